using AvatarStage.Serving;
using AvatarStage.Testing;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.Engine.Tests.Net;

/// <summary>
/// A real Kestrel server on 127.0.0.1 (ephemeral port) serving audio files, and misbehaving on request:
/// /status/{code}, /reset/{name} (half the body, then a reset), /trickle (a byte every 200 ms),
/// /hold/{name} (half the body, then waits until the client goes), /file/{name}?type=… (any content type),
/// /chunked/{size} (a body of that size without a length), /promise/{size} (declares that length, sends nothing and
/// waits until the client goes), /redirect?to=….
/// </summary>
public sealed class FaultServer : IAsyncLifetime
{
    /// <summary>
    /// Concurrent because tests may add files while request threads read them; a second Put under
    /// the same name replaces the body.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new();
    private WebApplication? _app;
    private int _abortedByClient;

    public string BaseUrl { get; private set; } = "";

    /// <summary>Requests that ended because the client closed the connection.</summary>
    public int AbortedByClient => Volatile.Read(ref _abortedByClient);

    public string Url(string path) => BaseUrl + path;

    public void Put(string name, byte[] body) => _files[name] = body;

    public async Task InitializeAsync()
    {
        if (SharedFlacFiles.Root is not null) Put("voice.flac", AudioFixtures.Flac); // the tests that ask for it skip without it
        Put("tone.wav", AudioFixtures.Wav(AudioFixtures.Tone(8000, 1), 1, 16000, 16));
        Put("silence.mp3", AudioFixtures.SilentMp3(20));
        Put("page.html", "<html><body>not found, but 200</body></html>"u8.ToArray());
        Put("bomb.flac", AvatarStage.Testing.ConstantFlac.Build(1025)); // 14 KB declaring 1 Mi samples over the default limit
        var hugeChunk = AudioFixtures.Wav(AudioFixtures.Tone(100, 1), 1, 16000, 16);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(hugeChunk.AsSpan(40), 0x8000_0000); // the 'LIST' chunk's size
        Put("huge-chunk.wav", hugeChunk);

        var app = Loopback.Build();
        app.MapGet("/file/{name}", (string name, string? type, HttpContext ctx) => Serve(ctx, name, type));
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/reset/{name}", async (string name, HttpContext ctx) =>
        {
            var body = _files[name];
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        });
        app.MapGet("/hold/{name}", async (string name, HttpContext ctx) =>
        {
            var body = _files[name];
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await ctx.Response.Body.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { Interlocked.Increment(ref _abortedByClient); }
        });
        app.MapGet("/trickle", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 1000;
            try
            {
                for (int i = 0; i < 1000; i++)
                {
                    await ctx.Response.Body.WriteAsync(new byte[] { (byte)'x' }, ctx.RequestAborted);
                    await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                    await Task.Delay(200, ctx.RequestAborted);
                }
            }
            catch (OperationCanceledException) { Interlocked.Increment(ref _abortedByClient); }
        });
        app.MapGet("/chunked/{size:int}", async (int size, HttpContext ctx) =>
        {
            var block = new byte[8192];
            for (int sent = 0; sent < size; sent += block.Length)
                await ctx.Response.Body.WriteAsync(block.AsMemory(0, Math.Min(block.Length, size - sent)), ctx.RequestAborted);
        });
        app.MapGet("/promise/{size:long}", async (long size, HttpContext ctx) =>
        {
            ctx.Response.ContentLength = size;
            await ctx.Response.Body.FlushAsync();
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { Interlocked.Increment(ref _abortedByClient); }
        });
        app.MapGet("/redirect", (string to) => Results.Redirect(to));
        await app.StartAsync();
        BaseUrl = Loopback.BaseUrl(app);
        _app = app;
    }

    private async Task Serve(HttpContext ctx, string name, string? type)
    {
        if (!_files.TryGetValue(name, out var body))
        {
            ctx.Response.StatusCode = 404;
            return;
        }
        ctx.Response.ContentType = type ?? "application/octet-stream";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body);
    }

    public async Task DisposeAsync()
    {
        // The field is null until InitializeAsync has run to its end, so there may be nothing to
        // stop.
        if (_app is not null) await _app.DisposeAsync();
    }
}
