using AvatarStage.Desktop;
using AvatarStage.Desktop.Demo;
using AvatarStage.Engine;
using AvatarStage.Scenes.Definitions;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Desktop;

/// <summary>
/// Frame time of the main avatar scene at 1280×720 in a real (hidden) window, uncapped, with and without the demo
/// panel, and the same scene's stage frame without drawing, so the differences are what rendering, painting and the
/// panel cost. Needs a display: run under `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class MainSceneFrameBenchmarks
{
    private DesktopHost? _window;
    private DemoLesson? _demo;
    private int _paced;
    private HeadlessHost? _headless;

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetupWindow() => OpenWindow(demo: false);

    [GlobalSetup(Target = nameof(WindowFrameWithDemoPanel))]
    public void SetupWindowWithPanel() => OpenWindow(demo: true);

    private void OpenWindow(bool demo)
    {
        if (DesktopHost.WhyNoWindow() is { } why) throw new InvalidOperationException(why);
        _window = new DesktopHost(new DesktopOptions { Hidden = true, UseAudioDevice = false, SplashFrames = 0, PaceToRefreshRate = false, LogEcho = TextWriter.Null });
        SceneCatalog.Register(_window.Stage);
        if (demo)
        {
            _demo = DemoLesson.Install(_window.Stage);
            _demo.Panel.startDelay = float.MaxValue; // the panel as it stands before the lesson: the same every frame
        }
        _window.Stage.Scenes.Load(MainScene.Name);
        _window.Open();
        for (int i = 0; i < 30; i++) _window.RunFrame();
        // The scene's behaviours set their own frame rate as they start (the avatar's asks for 30), so the cap is lifted
        // only after the warm-up frames; a frame that still waits for the pacer fails the run below.
        _window.Stage.Rendering.Settings.VSyncCount = 0;
        _window.Stage.Rendering.Settings.TargetFrameRate = -1;
        _window.RunFrame();
        _paced = _window.PacedFrames;
    }

    // Checked after every frame (one comparison), so a run that measures the pacer stops at once.
    private void FrameUnpaced()
    {
        _window!.RunFrame();
        if (_window.PacedFrames != _paced)
        {
            throw new InvalidOperationException(
                $"{_window.PacedFrames - _paced} frames waited for the pacer (target frame rate {_window.Stage.Rendering.Settings.TargetFrameRate}): the figure would be the pacer's period, not the frame's cost");
        }
    }

    [GlobalSetup(Target = nameof(StageFrameOnly))]
    public void SetupHeadless()
    {
        _headless = new HeadlessHost(installActivity: false);
        _headless.AudioOut.Record = false; // tests keep the heard audio; a running app does not
        SceneCatalog.Register(_headless.Stage);
        _headless.Stage.Scenes.Load(MainScene.Name);
        _headless.RunFrames(30);
    }

    [Benchmark(Description = "main scene frame in the window (update + render + GUI + swap)")]
    public void WindowFrame() => FrameUnpaced();

    [Benchmark(Description = "the same with the demo panel beside the avatar")]
    public void WindowFrameWithDemoPanel() => FrameUnpaced();

    [Benchmark(Description = "main scene stage frame, no drawing")]
    public void StageFrameOnly() => _headless!.RunFrame();

    /// <summary>
    /// <c>window-cpu [frames]</c>: CPU time of the whole process (our threads and the GL driver's) per uncapped frame of
    /// the main scene, with the demo panel and without it, each in a fresh process; the difference is what the panel
    /// costs in all. Run with <c>LP_NUM_THREADS=1</c> to give Mesa's software renderer one raster thread.
    /// </summary>
    public static void CpuFromCommandLine(string[] args)
    {
        if (args is ["once", var which, var count])
        {
            var bench = new MainSceneFrameBenchmarks();
            bench.OpenWindow(which == "panel");
            int frames = int.Parse(count);
            var process = System.Diagnostics.Process.GetCurrentProcess();
            var cpu = process.TotalProcessorTime;
            var wall = System.Diagnostics.Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) bench.FrameUnpaced();
            process.Refresh();
            double ms = (process.TotalProcessorTime - cpu).TotalMilliseconds / frames;
            Console.WriteLine($"{which}: {ms:0.00} ms CPU, {wall.Elapsed.TotalMilliseconds / frames:0.00} ms wall a frame");
            bench.Cleanup();
            return;
        }
        string frameCount = args is [var n] ? n : "600";
        foreach (string demo in new[] { "none", "panel", "none", "panel" }) Console.WriteLine(FreshProcess.Run($"window-cpu once {demo} {frameCount}"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _demo?.Dispose();
        _headless?.Dispose();
    }
}
