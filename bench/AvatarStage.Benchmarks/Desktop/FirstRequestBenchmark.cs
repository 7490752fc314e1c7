using System.Diagnostics;
using AvatarStage.Desktop;
using AvatarStage.Desktop.Demo;
using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Benchmarks.Desktop;

/// <summary>
/// Wall time from a host's first voice request to its first heard sample, each run in a fresh process: the main scene
/// on the headless host stepped at 60 fps in real time (as the headless bridge runs it), the request posted at a
/// random point of a frame 0.5 s after start-up, the lesson's segments served from another process (this one), so
/// nothing of the HTTP stack is compiled in the measured process beforehand. Three start-ups, taken in turn: none
/// warmed, the decoder warmed (what the window path did before), and the app's start-up (decoder and one loopback
/// fetch through the engine's download on a worker, and the multicore JIT profile of an earlier run, recorded by one
/// unmeasured run first). Outside BenchmarkDotNet: one figure per process.
/// </summary>
public static class FirstRequestBenchmark
{
    private const double FramePeriod = 1.0 / 60, IdleSeconds = 0.5, GiveUpSeconds = 5;
    private static readonly string[] Modes = ["none", "decoder", "start-up"];
    private static readonly string ProfileFolder = Path.Combine(Path.GetTempPath(), "avatarstage-first-request-profile");

    /// <summary><c>first-request [runs]</c>: the comparison; <c>first-request-once URL MODE SEED</c>: one run (a child).</summary>
    public static void RunFromCommandLine(string[] args)
    {
        if (args is ["once", var url, var startUp, var seed])
        {
            Console.WriteLine(Once(new Uri(url), startUp, int.Parse(seed)).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        int runs = args is [var n] ? int.Parse(n) : 15;
        using var server = LessonServer.Start(DemoLesson.FindLessonFolder());
        var times = Modes.ToDictionary(m => m, _ => new List<double>());
        if (Directory.Exists(ProfileFolder)) Directory.Delete(ProfileFolder, recursive: true);
        Child(server.BaseUrl, "start-up", -1); // records the start-up's JIT profile, as the app's first run on a machine does

        for (int run = 0; run < runs; run++)
        {
            foreach (string mode in Modes) times[mode].Add(Child(server.BaseUrl, mode, run));
        }
        Console.WriteLine($"== host message to first heard sample, fresh process, {runs} runs each (ms) ==");
        foreach (string mode in Modes)
        {
            var t = times[mode].Order().ToList();
            Console.WriteLine($"{mode,-9} median {t[t.Count / 2]:0.0}  min {t[0]:0.0}  max {t[^1]:0.0}");
        }
    }

    private static double Child(Uri url, string mode, int seed) =>
        double.Parse(FreshProcess.Run($"first-request once {url} {mode} {seed}"), System.Globalization.CultureInfo.InvariantCulture);

    private static double Once(Uri url, string mode, int seed)
    {
        if (mode == "start-up") StartupWarmUp.StartJitProfile("first-request", ProfileFolder);
        using var host = new HeadlessHost();
        if (mode == "decoder") _ = Task.Run(AudioFileDecoder.WarmUp);
        if (mode == "start-up") _ = StartupWarmUp.Begin(host.Stage.Log);
        SceneCatalog.Register(host.Stage);
        host.Stage.Scenes.Load(MainScene.Name);
        var lesson = LessonScript.Parse(File.ReadAllText(Path.Combine(DemoLesson.FindLessonFolder(), DemoLesson.RequestFile)), url);

        var wall = Stopwatch.StartNew();
        double last = 0, next = 0;
        int scanned = 0;
        void Frame()
        {
            next += FramePeriod;
            double wait = next - wall.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            double now = wall.Elapsed.TotalSeconds;
            host.FrameDelta = Math.Clamp(now - last, 1e-4, 0.25);
            last = now;
            host.RunFrame();
        }
        while (wall.Elapsed.TotalSeconds < IdleSeconds) Frame();

        Frame();
        Thread.Sleep(TimeSpan.FromSeconds(new Random(seed).NextDouble() * FramePeriod * 0.9)); // a host's message comes at any time
        host.Stage.HostMessages.Post(DemoHost.AvatarObject, "StartCoroutineFromAndroid", lesson.RequestJson);
        double posted = wall.Elapsed.TotalSeconds;
        int postedFrame = host.Stage.Clock.FrameCount;
        while (wall.Elapsed.TotalSeconds - posted < GiveUpSeconds)
        {
            Frame();
            var heard = host.AudioOut.Heard;
            for (; scanned < heard.Length; scanned++)
            {
                if (Math.Abs(heard[scanned]) > 1e-5f)
                {
                    Console.WriteLine($"first sample in the pull of frame {host.Stage.Clock.FrameCount - postedFrame} after the message");
                    return (wall.Elapsed.TotalSeconds - posted) * 1000;
                }
            }
        }
        throw new TimeoutException("no sample heard");
    }
}
