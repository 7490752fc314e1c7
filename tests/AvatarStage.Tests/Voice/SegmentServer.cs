using AvatarStage.Serving;
using AvatarStage.Testing;
using AvatarStage.Stream;
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.Tests.Voice;

/// <summary>
/// A real Kestrel server on 127.0.0.1 serving voice segments: /seg/{name} serves what was put under that name,
/// /status/{code} answers with that status, /hold/{name} sends nothing until the client goes away,
/// /reset/{name} declares the whole body, sends half and resets the connection, /gate/{name} serves its first request
/// only once the test opens the gate (the others at once).
/// Counts the requests of each path, and the responses it finished sending.
/// </summary>
public sealed class SegmentServer : IAsyncLifetime
{
    private readonly ConcurrentDictionary<string, byte[]> _bodies = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private readonly ConcurrentDictionary<string, int> _served = new();
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();
    private static readonly ConcurrentDictionary<(int, int), Lazy<byte[]>> Encoded = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    public string Url(string path) => BaseUrl + path;

    /// <summary>Puts a segment of <paramref name="seconds"/> of a 16 kHz mono tone under /seg/{name}, and returns its URL.</summary>
    public string Tone(string name, double seconds)
    {
        _bodies[name] = Wav((int)Math.Round(seconds * 16000), 16000);
        return Url("/seg/" + name);
    }

    public void Put(string name, byte[] body) => _bodies[name] = body;

    /// <summary>As <see cref="Tone"/>, under /gate/{name}: its first request is answered only after <see cref="Open"/>.</summary>
    public string GatedTone(string name, double seconds)
    {
        Tone(name, seconds);
        _gates[name] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return Url("/gate/" + name);
    }

    /// <summary>Lets the held first request of /gate/{name} be answered.</summary>
    public void Open(string name) => _gates[name].TrySetResult();

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    /// <summary>Responses of this path whose whole body has gone out.</summary>
    public int Served(string path) => _served.GetValueOrDefault(path);

    /// <summary>Why FLAC fixtures cannot be made here, or null when the <c>flac</c> tool is installed.</summary>
    public static string? FlacToolMissing =>
        AvatarStage.Testing.SystemTools.IsInstalled("flac") ? null : "the flac tool is not installed (apt-get install flac)";

    /// <summary>
    /// Puts a FLAC segment of <paramref name="seconds"/> of the tone under /seg/{name}, encoded by the <c>flac</c> tool
    /// from the same WAV that <see cref="Tone"/> serves, and returns its URL. Check <see cref="FlacToolMissing"/> first.
    /// </summary>
    public string FlacTone(string name, double seconds, int rate = 16000)
    {
        int samples = (int)Math.Round(seconds * rate);
        _bodies[name] = Encoded.GetOrAdd((samples, rate), k => new Lazy<byte[]>(() => EncodeFlac(Wav(k.Item1, k.Item2)))).Value;
        return Url("/seg/" + name);
    }

    private static byte[] EncodeFlac(byte[] wav)
    {
        string dir = Directory.CreateTempSubdirectory("segment-flac-").FullName;
        try
        {
            string input = Path.Combine(dir, "in.wav"), output = Path.Combine(dir, "out.flac");
            File.WriteAllBytes(input, wav);
            using var flac = Process.Start(new ProcessStartInfo("flac", ["-s", "-f", "-o", output, input]) { RedirectStandardError = true })!;
            string errors = flac.StandardError.ReadToEnd();
            flac.WaitForExit();
            if (flac.ExitCode != 0) throw new InvalidOperationException($"flac exited with {flac.ExitCode}: {errors}");
            return File.ReadAllBytes(output);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public async Task InitializeAsync()
    {
        var app = Loopback.Build();
        app.Use(async (ctx, next) =>
        {
            _hits.AddOrUpdate(ctx.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            await next();
            if (!ctx.RequestAborted.IsCancellationRequested) _served.AddOrUpdate(ctx.Request.Path.Value ?? "", 1, (_, n) => n + 1);
        });
        app.MapGet("/seg/{name}", (string name) =>
            _bodies.TryGetValue(name, out var body) ? Results.Bytes(body, "audio/flac") : Results.NotFound());
        app.MapGet("/status/{code:int}", (int code) => Results.StatusCode(code));
        app.MapGet("/hold/{name}", async (HttpContext ctx) =>
        {
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); }
            catch (OperationCanceledException) { }
        });
        app.MapGet("/gate/{name}", async (string name, HttpContext ctx) =>
        {
            if (_hits.GetValueOrDefault(ctx.Request.Path.Value ?? "") == 1) await _gates[name].Task.WaitAsync(ctx.RequestAborted);
            return Results.Bytes(_bodies[name], "audio/flac");
        });
        app.MapGet("/reset/{name}", async (string name, HttpContext ctx) =>
        {
            var body = _bodies[name];
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
        });
        await app.StartAsync();
        _app = app;
        BaseUrl = Loopback.BaseUrl(app);
    }

    public async Task DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }

    /// <summary>A 16-bit mono WAV of a quiet 220 Hz tone, written by the stream's own WAV encoder.</summary>
    public static byte[] Wav(int samples, int rate)
    {
        var tone = new float[samples];
        for (int i = 0; i < samples; i++) tone[i] = (float)(3000.0 / 32767 * Math.Sin(2 * Math.PI * 220 * i / rate));
        return WavCodec.Encode(tone, 1, rate);
    }
}
