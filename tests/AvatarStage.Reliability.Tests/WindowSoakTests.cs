/*
 * Runs a desktop window against a bridge client for a set time and measures how the process grows.
 * Two loops work side by side: the test method pumps frames on its own thread, while DriveAsync,
 * on a pool task, sends requests and waits for the callbacks those frames bring about. Lesson
 * supplies both the request and the words it must yield. DriveAsync writes its samples to the log
 * and to a list; once it ends, ReportGrowth prints figures from the list, and the collected
 * problems are asserted empty.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using AvatarStage.Desktop;
using AvatarStage.Desktop.Bridge;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// The window in real time on a real sound device for as long as AVATARSTAGE_WINDOW_SOAK_SECONDS says
/// (window-soak.sh starts the display and a pulseaudio null sink and sets it): lesson requests, streams, pauses,
/// cancels and scene loads through the bridge, with the managed heap, RSS, threads and descriptors logged every
/// 30 s. Every request left to play reports every word once and in order. Skipped unless asked for: it is
/// wall-clock time by nature.
/// RSS alone cannot tell a leak from warm-up, so each sample also holds what the runtime itself has compiled:
/// warm-up ends when the JIT has settled (under 1 % more compiled methods over the next 10 minutes), and the
/// growth figure is a least-squares slope of RSS from there on.
/// </summary>
public sealed class WindowSoakTests(HarnessServer server) : IClassFixture<HarnessServer>
{
    [SkippableFact]
    public async Task The_window_plays_lessons_for_the_whole_soak_with_every_word_once_and_in_order()
    {
        Skip.IfNot(double.TryParse(Environment.GetEnvironmentVariable("AVATARSTAGE_WINDOW_SOAK_SECONDS"), CultureInfo.InvariantCulture, out double seconds),
            "the window soak runs only when AVATARSTAGE_WINDOW_SOAK_SECONDS is set (window-soak.sh)");
        string? noWindow = DesktopHost.WhyNoWindow();
        Skip.If(noWindow is not null, noWindow);
        string log = Environment.GetEnvironmentVariable("AVATARSTAGE_WINDOW_SOAK_LOG") ?? Path.Combine(Path.GetTempPath(), "window-soak.tsv");
        await using var writer = new StreamWriter(log) { AutoFlush = true };
        // The columns must keep the order in which DriveAsync joins its values. words_checked
        // holds the number of requests whose words all matched, not a number of words.
        await writer.WriteLineAsync("seconds\tmanaged_heap_kib\trss_kib\tthreads\tfds\trequests\twords_checked\tframes\trss_anon_kib\trss_file_kib\tgc_committed_kib\tjit_methods\tjit_il_kib");

        var (lesson, words) = Lesson();
        using var host = new DesktopHost(new DesktopOptions { SplashFrames = 0, LogEcho = TextWriter.Null });
        using var bridge = HostBridgeServer.Start(host.Stage, 0, StageProcess.Token, TextWriter.Null);
        SceneCatalog.Register(host.Stage);
        host.Stage.Scenes.Load(MainScene.Name);
        int outages = 0, returns = 0; // window-soak.sh's SOUND_OUTAGE_EVERY kills and restarts the sound server
        host.Stage.Log.Received += e =>
        {
            if (e.Message.Contains("the sound server went away")) outages++;
            else if (e.Message.Contains("the sound server is back")) returns++;
        };
        host.Open();
        Scale.Figure("window soak: sound device", host.HasAudioDevice ? "yes" : "no (the paced virtual output)");

        // The time starts here, after start-up. The driver looks at the token between actions, so
        // the run outlasts the limit until the action in hand has ended.
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        // Runs on the pool because this thread is taken by the frame loop below. That loop ends
        // with the driver, not with the token: a lesson still in progress needs frames to reach
        // its end.
        var driver = Task.Run(() => DriveAsync(new Uri(bridge.Url), lesson, words, host, writer, stop.Token));
        var watch = Stopwatch.StartNew();
        while (!driver.IsCompleted) host.RunFrame();
        var (requests, checkedRequests, problems, samples) = await driver;
        Scale.Figure("window soak: seconds", watch.Elapsed.TotalSeconds.ToString("0"));
        ReportGrowth(samples);
        var (faults, underflows) = host.DeviceTroubles;
        Scale.Figure("window soak: device faults / underflows", $"{faults} / {underflows?.ToString() ?? "not reported"}");
        Scale.Figure("window soak: requests / played through and checked", $"{requests} / {checkedRequests}");
        Scale.Figure("window soak: sound server outages / returns", $"{outages} / {returns}");
        // Word mismatches are gathered during the run and asserted last, so one bad lesson neither
        // cuts the soak short nor hides the figures.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private readonly record struct Sample(double Seconds, long RssKib, long JitMethods);

    private static void ReportGrowth(List<Sample> samples)
    {
        if (samples.Count < 2) return;
        // Finds the first sample whose method count is exceeded by no more than 1 % in the 600 s
        // after it. With 20000 methods at s, a sample 300 s later may hold at most 20200, while
        // one 700 s later is not looked at. Earlier samples pass as well, since the count does not
        // fall.
        int settled = samples.FindIndex(s => samples.All(later => later.Seconds > s.Seconds + 600 || later.JitMethods <= s.JitMethods * 1.01));
        Scale.Figure("window soak: RSS MiB at start / peak / end", $"{samples[0].RssKib >> 10} / {samples.Max(s => s.RssKib) >> 10} / {samples[^1].RssKib >> 10}");
        // The last sample has nothing after it to fail on, so an index turns up even while methods
        // are still being compiled; asking for three samples from there on rejects such a run. It
        // also gives the slope below differing times to divide by.
        if (settled < 0 || samples.Count - settled < 3)
        {
            Scale.Figure("window soak: warm-up", "the JIT had not settled by the end: no growth figure");
            return;
        }
        var after = samples[settled..];
        double meanT = after.Average(s => s.Seconds), meanR = after.Average(s => (double)s.RssKib);
        // Covariance of time and RSS over the variance of time, in KiB per second. It weighs every
        // sample after warm-up, so one spike at either end does not set the figure.
        double slope = after.Sum(s => (s.Seconds - meanT) * (s.RssKib - meanR)) / after.Sum(s => (s.Seconds - meanT) * (s.Seconds - meanT));
        Scale.Figure("window soak: warm-up ended at (s, JIT methods)", $"{after[0].Seconds:0}, {after[0].JitMethods}");
        Scale.Figure("window soak: RSS after warm-up, MiB at its start / end", $"{after[0].RssKib >> 10} / {after[^1].RssKib >> 10} over {(after[^1].Seconds - after[0].Seconds) / 60:0} min");
        // Times 1024 gives bytes, times 3600 an hour's worth, over 1e6 decimal megabytes: a slope
        // of 1 KiB/s prints 3.7.
        Scale.Figure("window soak: RSS growth after warm-up (least-squares, MB/h)", (slope * 1024 * 3600 / 1e6).ToString("0.0", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Each turn takes a sample if one is due, then carries one random action through. Of the ten
    /// draws, 0 to 5 play a lesson to its end, 6 cancels one, 7 cancels a stream, and 8 and 9
    /// change scenes.
    /// </summary>
    private async Task<(int Requests, int Checked, List<string> Problems, List<Sample> Samples)> DriveAsync(Uri url, string lesson, string[] words, DesktopHost host, StreamWriter log, CancellationToken stop)
    {
        var random = new Random(Scale.Seed + 5);
        var problems = new List<string>();
        int requests = 0, checkedRequests = 0;
        var started = Stopwatch.StartNew();
        var nextSample = TimeSpan.Zero;
        var samples = new List<Sample>();
        using var client = await HostClient.ConnectAsync(url);
        while (!stop.IsCancellationRequested)
        {
            // Samples fall between actions, so they can be late. The due time moves in steps from
            // the start, not from now: a sample due at 30 s but taken at 41 s is still followed by
            // one due at 60 s.
            if (started.Elapsed >= nextSample)
            {
                var gc = GC.GetGCMemoryInfo();
                long rss = Proc("VmRSS:") >> 10, jitMethods = System.Runtime.JitInfo.GetCompiledMethodCount();
                samples.Add(new Sample(started.Elapsed.TotalSeconds, rss, jitMethods));
                await log.WriteLineAsync(string.Join('\t', (int)started.Elapsed.TotalSeconds, gc.HeapSizeBytes >> 10,
                    rss, Process.GetCurrentProcess().Threads.Count, Directory.GetFiles("/proc/self/fd").Length,
                    requests, checkedRequests, host.Stage.Clock.FrameCount, Proc("RssAnon:") >> 10, Proc("RssFile:") >> 10,
                    gc.TotalCommittedBytes >> 10, jitMethods, System.Runtime.JitInfo.GetCompiledILBytes() >> 10));
                nextSample += TimeSpan.FromSeconds(30);
            }
            // Taken before sending, so that the wait and the word check below pass over messages
            // from earlier turns.
            int before = client.Texts.Length;
            int kind = random.Next(10);
            if (kind < 6) // a lesson left to play, sometimes paused and resumed on the way
            {
                requests++;
                await client.SendAsync("Avatar", "StartCoroutineFromAndroid", lesson);
                if (kind == 0)
                {
                    await Task.Delay(1500 + random.Next(3000));
                    await client.SendAsync("Avatar", "PauseAudio");
                    await Task.Delay(500 + random.Next(1500));
                    await client.SendAsync("Avatar", "PlayAudio");
                }
                await client.WaitForAsync(t => t.Contains("onStageCoroutineFinished"), TimeSpan.FromSeconds(120), "the lesson's end", before);
                // Progress callbacks without a word in their fourth argument are passed over.
                // SequenceEqual then catches a missing, repeated or swapped word: where [a, b] is
                // expected, [a, a, b] and [b, a] are both problems.
                var heard = client.Texts[before..].Select(Engine.Host.HostWire.ParseFrame).OfType<Engine.Host.HostWireCallback>()
                    .Where(c => c.Callback.Method == "onAudioProgressUpdated" && c.Callback.Args[3].AsString is { Length: > 0 })
                    .Select(c => c.Callback.Args[3].AsString!).ToArray();
                if (heard.SequenceEqual(words)) checkedRequests++;
                else problems.Add($"at {started.Elapsed.TotalSeconds:0} s, request {requests}: heard [{string.Join(" ", heard)}]");
            }
            else if (kind < 8) // a lesson cancelled on the way, or a stream
            {
                // Counted but not checked, as playback is cut off at a random point; requests
                // therefore exceeds checkedRequests even in a good run.
                requests++;
                if (kind == 6) await client.SendAsync("Avatar", "StartCoroutineFromAndroid", lesson);
                else await client.SendAsync("Avatar", "StartStreamFromAndroid", await File.ReadAllTextAsync(Path.Combine(Desktop.Demo.DemoLesson.FindLessonFolder(), "stream.json")));
                await Task.Delay(1000 + random.Next(4000));
                await client.SendAsync("Avatar", kind == 6 ? "CancelPlayback" : "CancelStream");
                // Callbacks of the cancelled request that arrive during this pause land before the
                // next turn's starting index, and so stay out of its word check.
                await Task.Delay(500);
            }
            else // a scene load and back
            {
                await client.SendAsync("ScenesManager", "LoadScene", "Fight");
                await Task.Delay(1000);
                int loaded = client.Texts.Length;
                await client.SendAsync("ScenesManager", "LoadScene", MainScene.Name);
                await client.WaitForAsync(t => t.Contains("onStageResourcesLoaded"), TimeSpan.FromSeconds(60), "the main scene back", loaded);
                await Task.Delay(500);
            }
        }
        return (requests, checkedRequests, problems, samples);
    }

    /// <summary>
    /// Points each segment's audioUrl at the fixture's server and collects the words of the
    /// segments in order. Both results come from one parsed tree, so the expected words are those
    /// of the request sent.
    /// </summary>
    private (string Request, string[] Words) Lesson()
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Desktop.Demo.DemoLesson.FindLessonFolder(), "lesson.json")))!;
        var words = new List<string>();
        foreach (var segment in root["voiceInfo"]!.AsArray())
        {
            segment!["audioUrl"] = server.Url("/lesson/" + segment["audioUrl"]!.GetValue<string>());
            words.AddRange(segment["wordItems"]!.AsArray().Select(w => w!["word"]!.GetValue<string>()));
        }
        return (root.ToJsonString(), [.. words]);
    }

    /// <summary>
    /// Returns bytes: a line "VmRSS: 2048 kB" gives 2097152, which callers shift back to KiB. The
    /// field must include its colon, or the number would not parse. A field that is not found gives
    /// 0.
    /// </summary>
    private static long Proc(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field, StringComparison.Ordinal)) return long.Parse(line[field.Length..].Trim().Split(' ')[0]) * 1024;
        }
        return 0;
    }
}
