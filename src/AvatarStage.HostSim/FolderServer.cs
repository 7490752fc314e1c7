using System.Text.Json.Nodes;
using AvatarStage.Serving;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.HostSim;

/// <summary>
/// Serves a request's segment files on 127.0.0.1, as a lesson host's content server would, so a request file and
/// its audio can be played as they lie on disk: the files beside it (flat names only), or the files a recorded
/// session names, each at a path of its own.
/// </summary>
internal sealed class FolderServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly Dictionary<string, string> _urls = [];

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
            var result = name.StartsWith('.') || name.Contains('/') || name.Contains('\\') || !File.Exists(path) ? Results.NotFound() : Serve(path);
            return result.ExecuteAsync(context);
        }));
        await app.StartAsync().ConfigureAwait(false);
        return new FolderServer(app, new Uri(Loopback.BaseUrl(app) + "/"));
    }

    /// <summary>Serves exactly these files; <see cref="UrlOf"/> gives each one's URL.</summary>
    public static async Task<FolderServer> StartAsync(IEnumerable<string> files)
    {
        var paths = files.Distinct().ToList();
        var app = Loopback.Build();
        app.MapGet("/{index:int}/{name}", (RequestDelegate)(context =>
        {
            int index = int.Parse((string)context.Request.RouteValues["index"]!, System.Globalization.CultureInfo.InvariantCulture);
            string name = (string)context.Request.RouteValues["name"]!;
            var result = index >= 0 && index < paths.Count && Path.GetFileName(paths[index]) == name && File.Exists(paths[index]) ? Serve(paths[index]) : Results.NotFound();
            return result.ExecuteAsync(context);
        }));
        await app.StartAsync().ConfigureAwait(false);
        var server = new FolderServer(app, new Uri(Loopback.BaseUrl(app) + "/"));
        for (int i = 0; i < paths.Count; i++) server._urls[paths[i]] = new Uri(server.BaseUrl, $"{i}/{Uri.EscapeDataString(Path.GetFileName(paths[i]))}").AbsoluteUri;
        return server;
    }

    public string? UrlOf(string file) => _urls.GetValueOrDefault(file);

    private static IResult Serve(string path) =>
        Results.File(path, path.EndsWith(".flac", StringComparison.OrdinalIgnoreCase) ? "audio/flac" : "application/octet-stream");

    /// <summary>True when some segment's URL is not absolute.</summary>
    public static bool NeedsServing(IEnumerable<RequestSegment> segments) => segments.Any(s => IsRelative(s.Url));

    public static bool IsRelative(string url) => url.Length > 0 && !Uri.TryCreate(url, UriKind.Absolute, out _);

    /// <summary>The request with relative segment URLs made absolute against this server.</summary>
    public string Rewrite(string requestJson) =>
        RewriteUrls(requestJson, url => IsRelative(url) ? new Uri(BaseUrl, url).AbsoluteUri : null);

    /// <summary>The request with each segment URL that <paramref name="map"/> gives a new one for replaced by it.</summary>
    public static string RewriteUrls(string requestJson, Func<string, string?> map)
    {
        var root = JsonNode.Parse(requestJson)!;
        if (root is JsonObject o && o["voiceInfo"] is JsonArray segments)
        {
            foreach (var segment in segments.OfType<JsonObject>())
            {
                if (segment["audioUrl"] is JsonValue v && v.TryGetValue(out string? url) && map(url) is string replaced)
                    segment["audioUrl"] = replaced;
            }
        }
        return root.ToJsonString(new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public ValueTask DisposeAsync() => _app.DisposeAsync();
}
