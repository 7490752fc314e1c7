using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Runtime;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using AvatarStage.Desktop.Bridge;
using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Net;
using AvatarStage.Flac;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Desktop;

/// <summary>
/// Readies what a host's first request goes through, on workers at start-up: in a fresh process the first segment
/// otherwise waits for the HTTP stack and the decoder to be compiled. It fetches a built-in FLAC clip from a loopback
/// server through the engine's own download and decode path, and (JIT builds) plays a request through a bridge of its
/// own. Every way the app runs calls it (the window, headless, the headless bridge), from <c>App.Prepare</c>. Any
/// thread; the work runs once per process.
/// </summary>
internal static class StartupWarmUp
{
    private const int TimeoutSeconds = 5;
    private static int _begun;

    /// <summary>
    /// Records which methods this run compiles and, from the next run on, compiles them ahead of use on spare cores
    /// (the runtime's multicore JIT), so the frames that take a fresh process's first request are not spent compiling
    /// the player's path. One profile per way of running (<paramref name="name"/>) in <paramref name="folder"/> (the
    /// user's data folder when null); a run that cannot write there goes without. Call first thing, main thread.
    /// </summary>
    public static void StartJitProfile(string name, string? folder = null)
    {
        try
        {
            folder ??= Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "AvatarStage", "startup");
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(name + ".jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Starts the warm-up on the pool (once; later calls return at once). The task never faults.</summary>
    public static Task Begin(Log log)
    {
        if (Interlocked.Exchange(ref _begun, 1) != 0) return Task.CompletedTask;
        return Task.Run(() => RunAsync(log));
    }

    private static async Task RunAsync(Log log)
    {
        try
        {
            long started = Stopwatch.GetTimestamp();
            // The decoder beside the fetch and the rehearsal: a host's first request needs all three at once, and
            // each compiles on a core of its own.
            var decoder = Task.Run(AudioFileDecoder.WarmUp);
            await FetchAsync(rehearse: RuntimeFeature.IsDynamicCodeCompiled).ConfigureAwait(false);
            await decoder.ConfigureAwait(false);
            log.Info($"Start-up warm-up: decoder and HTTP client ready in {Stopwatch.GetElapsedTime(started).TotalMilliseconds:0} ms");
        }
        catch (Exception e)
        {
            // A warm-up that fails costs only the first request's speed.
            log.Warning($"Start-up warm-up did not finish: {e.GetType().Name}: {e.Message}");
        }
    }

    private static async Task FetchAsync(bool rehearse)
    {
        byte[] body;
        using (var resource = typeof(FlacDecoder).Assembly.GetManifestResourceStream("WarmUp.stereo.flac")!)
        {
            body = new byte[resource.Length];
            resource.ReadExactly(body);
        }
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        using var served = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token);
        string url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/warm-up.flac";
        var serve = ServeAsync(listener, body, served.Token);
        var rehearsal = rehearse ? Task.Factory.StartNew(() => Rehearse(url, timeout.Token), timeout.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default) : Task.CompletedTask;
        try
        {
            using (var download = new AudioClipDownload(url, AudioType.Flac) { Timeout = TimeoutSeconds })
            {
                download.Send();
                while (!download.IsDone) await Task.Delay(1, timeout.Token).ConfigureAwait(false);
                if (download.Result != DownloadResult.Success) throw new IOException(download.Error);
            }
            await rehearsal.ConfigureAwait(false);
        }
        finally
        {
            served.Cancel();
            await serve.ConfigureAwait(false);
        }
    }

    // A JIT build compiles a request's whole path (the message, the player and its preload, the tracker, the mixer,
    // the word reports) when the first one comes; a throwaway stage in virtual time takes one first, here on the
    // worker, so that a host's first request finds it compiled. A native build has nothing to compile and skips it.
    private static void Rehearse(string url, CancellationToken cancel)
    {
        using var host = new HeadlessHost();
        host.AudioOut.Record = false;
        SceneCatalog.Register(host.Stage);
        host.Stage.Application.StartScene = MainScene.Name;
        string request = $$"""{"type":"1","voiceInfo":[{"audioUrl":"{{url}}","wordItems":[{"word":"a","startTime":0,"endTime":0.05}]},{"audioUrl":"{{url}}?next","wordItems":[{"word":"b","startTime":0,"endTime":0.05}]}]}""";
        host.Stage.HostMessages.Post("Avatar", "StartCoroutineFromAndroid", request);
        while (!cancel.IsCancellationRequested && !host.Activity.Calls.Any(c => c.Method == "onAudioProgressUpdated" && c.Args.Length > 3 && c.Args[3].AsString is { Length: > 0 }))
        {
            host.RunFrame();
            Thread.Sleep(1); // the segment's download runs in real time
        }
        cancel.ThrowIfCancellationRequested();
    }

    // Every connection until the warm-up is done: the fetch's, and the rehearsal's segment and the one it preloads.
    private static async Task ServeAsync(TcpListener listener, byte[] body, CancellationToken cancel)
    {
        var connections = new List<Task>();
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(cancel).ConfigureAwait(false);
                connections.Add(ServeOnceAsync(client, body, cancel));
            }
        }
        catch (OperationCanceledException)
        {
        }
        await Task.WhenAll(connections).ConfigureAwait(false);
    }

    private static async Task ServeOnceAsync(TcpClient client, byte[] body, CancellationToken cancel)
    {
        using (client)
        try
        {
            var stream = client.GetStream();
            var request = new byte[4096];
            int seen = 0;
            while (seen < request.Length && request.AsSpan(0, seen).IndexOf("\r\n\r\n"u8) < 0)
            {
                int n = await stream.ReadAsync(request.AsMemory(seen), cancel).ConfigureAwait(false);
                if (n == 0) return;
                seen += n;
            }
            byte[] head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: audio/flac\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(head, cancel).ConfigureAwait(false);
            await stream.WriteAsync(body, cancel).ConfigureAwait(false);
        }
        // A client that left, or the warm-up ending first: that fetch fails on its own side, if it matters at all.
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
        {
        }
    }
}
