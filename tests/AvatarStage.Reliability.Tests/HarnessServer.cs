using AvatarStage.Serving;
using AvatarStage.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// A real Kestrel server on 127.0.0.1 serving voice segments, well and badly: /seg (a short FLAC), /near-bomb
/// (16 KB of FLAC that decodes to just under a clip's cap), /half-bomb (8 KB, just under a
/// stage's budget), /bomb (1 KB that decodes to 4 Mi samples), /high-rate (FLAC at 1 MHz), /slow (the segment after 300 ms), /trickle (the segment
/// 8 bytes at a time), /stall (half the segment, then nothing), /reset (half, then a reset), /truncated (half, then a clean
/// end), /lie (declares twice its length), /status/{code}, /lesson/{file} (the demo lesson's files).
/// </summary>
public sealed class HarnessServer : IAsyncLifetime
{
    /// <summary>0.17 s of 48 kHz mono: short enough that a request plays in a blink of wall time.</summary>
    public static readonly byte[] Segment = ConstantFlac.Build(1, blockSize: 8000);

    /// <summary>65,535 × 1,024 samples: the most one clip may hold, from 16 KB.</summary>
    public static readonly byte[] NearBomb = ConstantFlac.Build(1024);

    /// <summary>65,535 × 500 samples from 8 KB: just under the default budget of a stage's downloads together.</summary>
    public static readonly byte[] HalfBomb = ConstantFlac.Build(500);

    /// <summary>65,535 × 64 samples from 1 KB: a bomb for an in-process stage given a budget of <see cref="SmallBudget"/>.</summary>
    public static readonly byte[] SmallBomb = ConstantFlac.Build(64);

    /// <summary>
    /// The decoded-sample budget in-process stages get: one <see cref="SmallBomb"/> fits, two do not. The same
    /// rule at a sixteenth of the default's memory, since the test process runs many stages at once.
    /// </summary>
    public const long SmallBudget = 6L << 20;

    /// <summary>Valid FLAC at 1 MHz (FLAC allows up to 1,048,575 Hz), which no clip plays.</summary>
    public static readonly byte[] HighRate = ConstantFlac.Build(1, blockSize: 4096, sampleRate: 1_000_000);

    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    public async Task InitializeAsync()
    {
        var app = Loopback.Build();
        app.MapGet("/seg", (HttpContext ctx) => Send(ctx, Segment));
        app.MapGet("/seg/{n}", (HttpContext ctx) => Send(ctx, Segment)); // distinct URLs of the same audio
        app.MapGet("/near-bomb/{n}", (HttpContext ctx) => Send(ctx, NearBomb));
        app.MapGet("/bomb/{n}", (HttpContext ctx) => Send(ctx, SmallBomb));
        app.MapGet("/half-bomb/{n}", (HttpContext ctx) => Send(ctx, HalfBomb));
        app.MapGet("/high-rate", (HttpContext ctx) => Send(ctx, HighRate));
        app.MapGet("/slow", async (HttpContext ctx) =>
        {
            await Task.Delay(300, ctx.RequestAborted);
            await Send(ctx, Segment);
        });
        app.MapGet("/trickle", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = Segment.Length;
            for (int at = 0; at < Segment.Length; at += 8)
            {
                await ctx.Response.Body.WriteAsync(Segment.AsMemory(at, Math.Min(8, Segment.Length - at)), ctx.RequestAborted);
                await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
                await Task.Delay(30, ctx.RequestAborted);
            }
        });
        app.MapGet("/stall", async (HttpContext ctx) =>
        {
            await Half(ctx, Segment.Length);
            await Task.Delay(Timeout.Infinite, ctx.RequestAborted);
        });
        app.MapGet("/reset", async (HttpContext ctx) =>
        {
            await Half(ctx, Segment.Length);
            ctx.Abort();
        });
        app.MapGet("/truncated", (HttpContext ctx) => Half(ctx, null));
        app.MapGet("/lie", async (HttpContext ctx) =>
        {
            ctx.Response.ContentLength = 2L * Segment.Length;
            await ctx.Response.Body.WriteAsync(Segment, ctx.RequestAborted);
            await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
            ctx.Abort();
        });
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/lesson/{name}", (string name, HttpContext ctx) =>
        {
            string path = Path.Combine(Desktop.Demo.DemoLesson.FindLessonFolder(), Path.GetFileName(name));
            return File.Exists(path) ? Send(ctx, File.ReadAllBytes(path)) : Task.FromResult(ctx.Response.StatusCode = 404);
        });
        await app.StartAsync();
        BaseUrl = Loopback.BaseUrl(app);
        _app = app;
    }

    private static async Task Send(HttpContext ctx, byte[] body)
    {
        ctx.Response.ContentType = "audio/flac";
        ctx.Response.ContentLength = body.Length;
        await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
    }

    private static async Task Half(HttpContext ctx, long? declared)
    {
        ctx.Response.ContentLength = declared;
        await ctx.Response.Body.WriteAsync(Segment.AsMemory(0, Segment.Length / 2), ctx.RequestAborted);
        await ctx.Response.Body.FlushAsync(ctx.RequestAborted);
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
