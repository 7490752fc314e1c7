using AvatarStage.Serving;
using AvatarStage.Testing;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace AvatarStage.Tests.AuxClients;

/// <summary>
/// A real Kestrel server on 127.0.0.1. POST /sse/{name} answers a script: pieces of body, each flushed and followed
/// by a short pause so the client reads them apart, then an end (close, stall until the client goes, or a reset once
/// the test calls <see cref="Reset"/>).
/// GET /file/{name} serves bytes put under that name; /status/{code} answers with that status.
/// </summary>
public sealed class AuxServer : IAsyncLifetime
{
    public enum End { Close, Stall, Reset }

    public sealed record Script(string ContentType, byte[][] Pieces, End End = End.Close, int Status = 200);

    private readonly ConcurrentDictionary<string, Script> _scripts = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _resets = new();
    private readonly ConcurrentDictionary<string, (byte[] Body, string Type)> _files = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public string Sse(string name, Script script)
    {
        _scripts[name] = script;
        _resets.TryRemove(name, out _);
        return BaseUrl + "/sse/" + name;
    }

    /// <summary>
    /// Lets the script of that name reset its connection. A reset throws away what the server has not yet put on the
    /// socket, so only the test knows when the client has read what came before.
    /// </summary>
    public void Reset(string name) => ResetSignal(name).TrySetResult();

    private TaskCompletionSource ResetSignal(string name) =>
        _resets.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public string File(string name, byte[] body, string type = "application/octet-stream")
    {
        _files[name] = (body, type);
        return BaseUrl + "/file/" + name;
    }

    public string Status(int code) => BaseUrl + "/status/" + code;

    public async Task InitializeAsync()
    {
        var app = Loopback.Build();
        app.MapPost("/sse/{name}", async (string name, HttpContext ctx) =>
        {
            if (!_scripts.TryGetValue(name, out var script)) { ctx.Response.StatusCode = 404; return; }
            ctx.Response.StatusCode = script.Status;
            ctx.Response.ContentType = script.ContentType;
            ctx.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
            try
            {
                foreach (var piece in script.Pieces)
                {
                    await ctx.Response.Body.WriteAsync(piece, ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(15, ctx.RequestAborted);
                }
                if (script.End == End.Stall) await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
                if (script.End == End.Reset)
                {
                    await ResetSignal(name).Task.WaitAsync(ctx.RequestAborted);
                    ctx.Abort();
                }
            }
            catch (OperationCanceledException) { }
        });
        app.MapGet("/file/{name}", (string name) =>
            _files.TryGetValue(name, out var f) ? Results.Bytes(f.Body, f.Type) : Results.NotFound());
        app.MapMethods("/status/{code:int}", ["GET", "POST"], (int code) => Results.StatusCode(code));
        await app.StartAsync();
        _app = app;
        BaseUrl = Loopback.BaseUrl(app);
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
