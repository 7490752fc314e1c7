using System.Text.Json.Nodes;
using AvatarStage.Serving;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.HostSim;

/// <summary>
/// Serves the files beside a request on 127.0.0.1 when its segment URLs are relative, as a lesson host's content
/// server would, so a request file and its audio can be played as they lie on disk. Flat names only.
/// </summary>
internal sealed class FolderServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private FolderServer(WebApplication app, Uri baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    public Uri BaseUrl { get; }

    public static async Task<FolderServer> StartAsync(string folder)
    {
        folder = Path.GetFullPath(folder);
        var app = Loopback.Build();
        app.MapGet("/{name}", (RequestDelegate)(context => // a plain handler: the delegate-binding one needs reflection
        {
            string name = (string)context.Request.RouteValues["name"]!;
            string path = Path.Combine(folder, name);
            var result = name.StartsWith('.') || name.Contains('/') || name.Contains('\\') || !File.Exists(path)
                ? Results.NotFound()
                : Results.File(path, name.EndsWith(".flac", StringComparison.OrdinalIgnoreCase) ? "audio/flac" : "application/octet-stream");
            return result.ExecuteAsync(context);
        }));
        await app.StartAsync().ConfigureAwait(false);
        return new FolderServer(app, new Uri(Loopback.BaseUrl(app) + "/"));
    }

    /// <summary>True when some segment's URL is not absolute.</summary>
    public static bool NeedsServing(string requestJson) =>
        Segments(requestJson).Any(s => s["audioUrl"]?.GetValue<string>() is { Length: > 0 } url && !Uri.TryCreate(url, UriKind.Absolute, out _));

    /// <summary>The request with relative segment URLs made absolute against this server.</summary>
    public string Rewrite(string requestJson)
    {
        var root = JsonNode.Parse(requestJson)!;
        foreach (var segment in Segments(root))
        {
            if (segment["audioUrl"]?.GetValue<string>() is { Length: > 0 } url && !Uri.TryCreate(url, UriKind.Absolute, out _))
                segment["audioUrl"] = new Uri(BaseUrl, url).AbsoluteUri;
        }
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private static IEnumerable<JsonObject> Segments(string json)
    {
        try { return Segments(JsonNode.Parse(json)); }
        catch (System.Text.Json.JsonException) { return []; }
    }

    private static IEnumerable<JsonObject> Segments(JsonNode? root) =>
        root is JsonObject o && o["voiceInfo"] is JsonArray a ? a.OfType<JsonObject>() : [];

    public ValueTask DisposeAsync() => _app.DisposeAsync();
}
