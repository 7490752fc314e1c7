using System.Text.RegularExpressions;
using AvatarStage.Serving;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.Desktop.Demo;

/// <summary>
/// The demo's content server: the lesson folder's files over HTTP on 127.0.0.1 (ephemeral port), as a lesson
/// host's own server would serve them. Flat names only, so a request can never leave the folder.
/// </summary>
public sealed partial class LessonServer : IDisposable, IAsyncDisposable
{
    private readonly string _folder;
    private WebApplication? _app;

    private LessonServer(string folder) => _folder = Path.GetFullPath(folder);

    /// <summary>"http://127.0.0.1:PORT/", to which file names are appended.</summary>
    public Uri BaseUrl { get; private set; } = new("http://127.0.0.1/");

    /// <summary>Starts serving <paramref name="folder"/>. Throws when it does not exist.</summary>
    public static LessonServer Start(string folder)
    {
        if (!Directory.Exists(folder)) throw new DirectoryNotFoundException($"lesson folder not found: {folder}");
        var server = new LessonServer(folder);
        var app = Loopback.Build();
        // A plain handler: the delegate-binding one needs reflection.
        app.MapGet("/{name}", (RequestDelegate)(context => server.Serve((string)context.Request.RouteValues["name"]!).ExecuteAsync(context)));
        app.StartAsync().GetAwaiter().GetResult();
        server._app = app;
        server.BaseUrl = new Uri(Loopback.BaseUrl(app) + "/");
        return server;
    }

    private IResult Serve(string name)
    {
        if (!SafeName().IsMatch(name)) return Results.NotFound();
        string path = Path.Combine(_folder, name);
        if (!File.Exists(path)) return Results.NotFound();
        string type = Path.GetExtension(name).ToLowerInvariant() switch
        {
            ".flac" => "audio/flac",
            ".wav" => "audio/wav",
            ".json" => "application/json; charset=utf-8",
            _ => "application/octet-stream",
        };
        return Results.File(path, type);
    }

    [GeneratedRegex("^[A-Za-z0-9_-][A-Za-z0-9._-]*$")]
    private static partial Regex SafeName();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        if (_app is null) return;
        var app = _app;
        _app = null;
        await app.DisposeAsync().ConfigureAwait(false);
    }

    /// <inheritdoc />
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
