using AvatarStage.Serving;
using AvatarStage.Testing;
using AvatarStage.Stream;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.HostBridge;
using AvatarStage.Scenes.Definitions;
using AvatarStage.Voice;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.Benchmarks.Voice;

/// <summary>
/// The voice player headless on the main scene against a local Kestrel server, in virtual time: frames from the host
/// message to the first heard sample, what is heard where one segment meets the next, and a soak of requests mixed
/// with cancels that must leave nothing behind. Before each frame the network gets the wall time it needs, so the
/// frame counts are the player's own steps, not the loopback's. Run: <c>-- voice-player [soak requests]</c>.
/// </summary>
public static class PlayerBenchmarks
{
    private const double FrameSeconds = 1.0 / 60;

    public static void RunFromCommandLine(string[] args)
    {
        int soak = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        using var server = SegmentHost.Start();
        FirstSample(server);
        foreach (int type in new[] { 1, 0 })
            foreach (double latency in new[] { 0.0, 0.05, 0.1 })
                Joins(server, type, latency);
        Soak(server, soak);
    }

    // ---- from the host message to the first heard sample ----

    private static void FirstSample(SegmentHost server)
    {
        Console.WriteLine("== host message to first heard sample (frames of 1/60 s) ==");
        foreach (bool preloaded in new[] { false, true })
        {
            var frames = new List<int>();
            string steps = "";
            int fetches = 0;
            for (int run = 0; run < 20; run++)
            {
                using var stage = new Stage();
                string name = $"first-{preloaded}-{run}";
                string url = server.Put(name, Wav(0.5, 0.1));
                if (preloaded)
                {
                    stage.Player.PreloadAudio(url);
                    stage.RunUntil(() => stage.Player.IsCached(url), 600);
                }
                stage.Out.Record = true;
                stage.Out.ClearRecording();
                int posted = stage.FrameCount;
                stage.Request(1, url);
                stage.RunUntil(() => FirstHeard(stage.Out) >= 0, 600);
                int heardFrame = stage.Out.Blocks[BlockOf(stage.Out, FirstHeard(stage.Out))].FrameCount;
                frames.Add(heardFrame - posted);
                fetches += server.Hits(name);
                if (run == 0) steps = Steps(stage, posted, heardFrame);
            }
            Console.WriteLine($"{(preloaded ? "preloaded with PreloadAudio, then the request" : "first segment, fetched")}: " +
                $"{frames.Min()}–{frames.Max()} frames (median {Median(frames)}) over {frames.Count} runs; GETs of the segment: {fetches / (double)frames.Count:0.#} a run");
            Console.WriteLine("  frame by frame (frame after the message: step): " + steps);
        }
    }

    private static string Steps(Stage stage, int posted, int heardFrame)
    {
        (string Text, string Step)[] marks =
        [
            ("[AudioPlayer] 移除缓存", "the cancel empties the cache"),
            ("[性能跟踪] 开始处理请求", "message, cancel, checks, sequence task started"),
            ("[AudioPlayer] 开始处理音频序列", "sequence task's first step, segment task started"),
            ("[性能跟踪] 开始下载FLAC", "segment task's first step, download sent"),
            ("[性能跟踪] 下载完成", "download seen done"),
            ("[AudioPlayer] 播放FLAC音频", "clip set, start report, Play"),
        ];
        var parts = new List<string>();
        foreach (var (text, step) in marks)
        {
            var entry = stage.Host.LogEntries.FirstOrDefault(e => e.Frame > posted && e.Message.StartsWith(text, StringComparison.Ordinal));
            if (entry.Message is not null) parts.Add($"{entry.Frame - posted}: {step}");
        }
        parts.Add($"{heardFrame - posted}: first sample in the frame's pull");
        return string.Join("; ", parts);
    }

    private static long FirstHeard(VirtualAudioOutput output)
    {
        var heard = output.Heard;
        for (int i = 0; i < heard.Length; i++)
            if (Math.Abs(heard[i]) > 1e-5f) return i / output.Channels;
        return -1;
    }

    private static int BlockOf(VirtualAudioOutput output, long frame)
    {
        var blocks = output.Blocks;
        for (int i = 0; i < blocks.Count; i++)
            if (frame < blocks[i].FirstFrame + blocks[i].Frames) return i;
        return blocks.Count - 1;
    }

    // ---- where one segment meets the next ----

    private static void Joins(SegmentHost server, int type, double latency)
    {
        Console.WriteLine($"== joins of consecutive segments of a request of audio type {type} ({(type > 0 ? "long: preloaded, from the cache" : "short: each fetched while the one before plays")}), device latency {latency * 1000:0} ms ==");
        const int n = 20;
        var lengths = new double[n];
        var urls = new string[n];
        var rng = new Random(3);
        for (int i = 0; i < n; i++)
        {
            lengths[i] = 0.4 + rng.NextDouble() * 0.6;
            // Alternate loudness, so the heard output shows where each segment starts and stops.
            urls[i] = server.Put($"join-{type}-{latency}-{i}", Wav(lengths[i], i % 2 == 0 ? 0.1 : 0.3));
        }
        using var stage = new Stage();
        stage.Out.LatencySeconds = latency;
        stage.Out.Record = true;
        stage.Out.ClearRecording();
        stage.Request(type, urls);
        stage.RunUntil(() => stage.Finished > 0, 6000);
        stage.Host.RunFrames(30);

        var heard = stage.Out.Channel(0);
        int rate = stage.Out.SampleRate;
        var runs = Runs(heard, rate);
        int window = rate / 200;
        var silence = new List<double>();
        for (int i = 1; i < runs.Count; i++)
        {
            // Silent samples around the join, counted one by one (the tone's own samples never come this close to 0).
            long from = Math.Max(0, runs[i - 1].End - window), to = Math.Min(heard.Length, runs[i].Start + window);
            int quiet = 0;
            for (long k = from; k < to; k++) if (Math.Abs(heard[k]) < 1e-4f) quiet++;
            silence.Add(quiet * 1000.0 / rate);
        }
        // From the first sound to the last, to the sample: against the segments' lengths it is what the joins added
        // (silence) or took (cut tails) in all.
        int first = Array.FindIndex(heard, x => Math.Abs(x) >= 1e-4f), last = Array.FindLastIndex(heard, x => Math.Abs(x) >= 1e-4f);
        double span = (last - first + 1) / (double)rate, total = lengths.Sum(l => Math.Round(l * 16000) / 16000);
        Console.WriteLine($"segments heard: {runs.Count} of {n}");
        Console.WriteLine($"silence at a join: {silence.Min():0.0}–{silence.Max():0.0} ms (median {Median(silence):0.0} ms; a frame is {FrameSeconds * 1000:0.0} ms)");
        double added = Math.Round((span - total) * 1000, 1);
        Console.WriteLine($"first to last sound: {span:0.0000} s for {total:0.0000} s of segments ({added:+0.0;-0.0;0.0} ms)");
    }

    /// <summary>
    /// Runs of sound, split where it falls silent or its loudness steps between the two levels. The level of a sample
    /// is the peak over one period of the tone around it, so a step is placed within half a period (about 1 ms);
    /// a run shorter than 20 ms (a filter's ringing at an edge, never a segment) joins the run before it.
    /// </summary>
    private static List<(long Start, long End)> Runs(float[] heard, int rate)
    {
        int half = (int)Math.Ceiling(rate / 220.0 / 2);
        var peak = SlidingPeak(heard, half);
        var runs = new List<(long Start, long End, int Level)>();
        int level = 0;
        long start = 0;
        for (long i = 0; i <= heard.Length; i++)
        {
            int now = i == heard.Length ? 0 : peak[i] < 1e-4f ? 0 : peak[i] < 0.2f ? 1 : 2;
            if (now == level) continue;
            if (level != 0) runs.Add((start, i, level));
            start = i;
            level = now;
        }
        long shortest = rate / 50;
        var kept = new List<(long Start, long End, int Level)>();
        foreach (var r in runs)
        {
            if (r.End - r.Start >= shortest) kept.Add(r);
            else if (kept.Count > 0 && r.Start - kept[^1].End < shortest) kept[^1] = kept[^1] with { End = r.End };
        }
        // Two runs of one level with only an artefact between them are one segment.
        var merged = new List<(long Start, long End)>();
        for (int i = 0; i < kept.Count; i++)
        {
            if (i > 0 && kept[i].Level == kept[i - 1].Level && kept[i].Start - merged[^1].End < shortest) merged[^1] = (merged[^1].Start, kept[i].End);
            else merged.Add((kept[i].Start, kept[i].End));
        }
        return merged;
    }

    // The largest magnitude within half samples either side of each sample, in one pass (a monotone queue).
    private static float[] SlidingPeak(float[] x, int half)
    {
        var peak = new float[x.Length];
        var queue = new int[x.Length + 1];
        int head = 0, tail = 0, next = 0;
        for (int i = 0; i < x.Length; i++)
        {
            for (; next < x.Length && next <= i + half; next++)
            {
                while (tail > head && Math.Abs(x[queue[tail - 1]]) <= Math.Abs(x[next])) tail--;
                queue[tail++] = next;
            }
            while (queue[head] < i - half) head++;
            peak[i] = Math.Abs(x[queue[head]]);
        }
        return peak;
    }

    // ---- a soak of requests mixed with cancels ----

    private static void Soak(SegmentHost server, int requests)
    {
        Console.WriteLine($"== {requests} requests in a row mixed with cancels ==");
        var urls = Enumerable.Range(0, 6).Select(i => server.Put($"soak-{i}", Wav(0.05 + 0.05 * i, 0.1))).ToArray();
        using var stage = new Stage();
        stage.Quiet();
        var rng = new Random(11);
        var live = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        int maxLive = 0, finished = 0, cancelled = 0, replaced = 0;
        void Watch()
        {
            if (stage.Parts.Voice.Clip is { } clip) live.Add(clip);
            if (stage.Player.QueuedSegmentClip is { } queued) live.Add(queued);
            live.RemoveWhere(c => c.IsReleased);
            maxLive = Math.Max(maxLive, live.Count);
        }
        void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                stage.Frame();
                Watch();
            }
        }

        stage.Player.CancelPlayback();
        Step(2);
        int restTasks = stage.Host.Stage.TaskCount;
        long before = 0;
        int logsBefore = 0;
        for (int r = -20; r < requests; r++) // twenty to warm up
        {
            if (r == 0)
            {
                stage.Host.Activity.Clear();
                before = GC.GetTotalMemory(true);
                logsBefore = stage.Host.LogEntries.Count;
            }
            int type = rng.Next(2);
            var segments = Enumerable.Range(0, rng.Next(1, 4)).Select(_ => urls[rng.Next(urls.Length)]).ToArray();
            int done = stage.Finished;
            stage.Request(type, segments);
            switch (rng.Next(3))
            {
                case 0: // plays to its end
                    stage.RunUntil(() => stage.Finished > done, 3000, Watch);
                    if (r >= 0) finished++;
                    break;
                case 1: // a host cancel at any point: during the fetch, the decode or the play
                    Step(rng.Next(1, 30));
                    stage.Send("CancelPlayback");
                    Step(1);
                    if (r >= 0) cancelled++;
                    break;
                default: // the next request comes while this one runs
                    Step(rng.Next(1, 30));
                    if (r >= 0) replaced++;
                    break;
            }
            stage.Host.Activity.Clear();
        }
        stage.Send("CancelPlayback");
        Step(2);
        stage.RunUntil(() => stage.Host.Stage.TaskCount == restTasks && stage.Player.ActiveRequestCount == 0, 600, Watch);
        SpinWait.SpinUntil(() => stage.Host.Stage.Downloads.Running == 0, 5000);
        stage.Host.Activity.Clear();
        long after = GC.GetTotalMemory(true);
        int logsAfter = stage.Host.LogEntries.Count;
        Console.WriteLine($"ended: {finished} played to the end, {cancelled} cancelled by the host, {replaced} replaced by the next request");
        Console.WriteLine($"left: {live.Count} live clips (at most {maxLive} at once), {stage.Player.CachedClipCount} cached, " +
            $"{stage.Player.ActiveRequestCount} downloads of the player, {stage.Host.Stage.Downloads.Running} transfers, " +
            $"{stage.Host.Stage.TaskCount} tasks ({restTasks} at rest)");
        Console.WriteLine($"managed memory: {before / 1024.0:0} KiB before, {after / 1024.0:0} KiB after ({(after - before) / 1024.0:+0;-0} KiB); " +
            $"log lines the headless host kept meanwhile: {logsAfter - logsBefore}");
    }

    // ---- the stage ----

    private sealed class Stage : IDisposable
    {
        private int _finished;

        public Stage()
        {
            Host = new HeadlessHost(FrameSeconds);
            Host.Stage.Registry.Add(MainScene.Name, scene => Parts = MainScene.Build(scene));
            Host.Stage.Scenes.Load(MainScene.Name);
            Host.RunFrame();
            Host.AudioOut.Record = false;
            Host.Activity.Called += c => { if (c.Method == HostCallbacks.StageCoroutineFinished) _finished++; };
        }

        public HeadlessHost Host { get; }

        public MainSceneParts Parts { get; private set; } = null!;

        public RuntimeAudioClipPlayer Player => Parts.Player;

        public VirtualAudioOutput Out => Host.AudioOut;

        public int FrameCount => Host.Stage.Clock.FrameCount;

        public int Finished => _finished;

        /// <summary>Turns off the log lines of the player, the tracker and the stream player, which the headless host keeps.</summary>
        public void Quiet()
        {
            Player.showDebugLogs = false;
            Player.enablePerformanceTracking = false;
            Parts.Tracker.enableDebugLogs = false;
            Parts.Streaming.ShowLog = false;
        }

        public void Send(string method, string? arg = null) => Host.Stage.HostMessages.Post("Avatar", method, arg);

        public void Request(int type, params string[] urls) => Send("StartCoroutineFromAndroid", JsonSerializer.Serialize(new
        {
            type = type.ToString(CultureInfo.InvariantCulture),
            voiceInfo = urls.Select(u => new { audioUrl = u, wordItems = Array.Empty<object>() }).ToArray(),
        }));

        /// <summary>One frame, after the downloads in flight have had up to two seconds of wall time to arrive.</summary>
        public void Frame()
        {
            SpinWait.SpinUntil(() => Player.DownloadsSettled, 2000);
            Host.RunFrame();
        }

        public void RunUntil(Func<bool> condition, int maxFrames, Action? afterFrame = null)
        {
            for (int i = 0; !condition(); i++)
            {
                if (i == maxFrames) throw new TimeoutException($"no end within {maxFrames} frames");
                Frame();
                afterFrame?.Invoke();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    // ---- the server and its segments ----

    private sealed class SegmentHost : IDisposable
    {
        private readonly ConcurrentDictionary<string, byte[]> _bodies = new();
        private readonly ConcurrentDictionary<string, int> _hits = new();
        private WebApplication _app = null!;
        private string _base = "";

        public static SegmentHost Start()
        {
            var host = new SegmentHost();
            var app = Loopback.Build();
            app.MapGet("/seg/{name}", (string name) =>
            {
                host._hits.AddOrUpdate(name, 1, (_, n) => n + 1);
                return host._bodies.TryGetValue(name, out var body) ? Results.Bytes(body, "audio/flac") : Results.NotFound();
            });
            app.StartAsync().GetAwaiter().GetResult();
            host._app = app;
            host._base = Loopback.BaseUrl(app);
            return host;
        }

        public string Put(string name, byte[] body)
        {
            _bodies[name] = body;
            return _base + "/seg/" + name;
        }

        public int Hits(string name) => _hits.GetValueOrDefault(name);

        public void Dispose() => _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>A 16 kHz mono 16-bit WAV of a 220 Hz tone at this peak (of full scale), starting at its peak so its first sample is heard.</summary>
    private static byte[] Wav(double seconds, double peak)
    {
        const int rate = 16000;
        var tone = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < tone.Length; i++) tone[i] = (float)(peak * Math.Cos(2 * Math.PI * 220 * i / rate));
        return WavCodec.Encode(tone, 1, rate);
    }

    private static double Median(List<int> values) => Median(values.ConvertAll(v => (double)v));

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
