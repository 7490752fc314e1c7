using AvatarStage.Desktop;
using AvatarStage.Engine;
using AvatarStage.Scenes.Definitions;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Desktop;

/// <summary>
/// Frame time of the main avatar scene at 1280×720 in a real (hidden) window, uncapped, and the same scene's
/// stage frame without drawing, so the difference is what rendering and painting cost. Needs a display:
/// run under `xvfb-run -a -s "-screen 0 1280x720x24"`.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class MainSceneFrameBenchmarks
{
    private DesktopHost? _window;
    private HeadlessHost? _headless;

    [GlobalSetup(Target = nameof(WindowFrame))]
    public void SetupWindow()
    {
        if (DesktopHost.WhyNoWindow() is { } why) throw new InvalidOperationException(why);
        _window = new DesktopHost(new DesktopOptions { Hidden = true, UseAudioDevice = false, SplashFrames = 0, PaceToRefreshRate = false, LogEcho = TextWriter.Null });
        _window.Stage.Rendering.Settings.VSyncCount = 0;
        _window.Stage.Rendering.Settings.TargetFrameRate = -1;
        SceneCatalog.Register(_window.Stage);
        _window.Stage.Scenes.Load(MainScene.Name);
        _window.Open();
        for (int i = 0; i < 30; i++) _window.RunFrame();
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
    public void WindowFrame() => _window!.RunFrame();

    [Benchmark(Description = "main scene stage frame, no drawing")]
    public void StageFrameOnly() => _headless!.RunFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _window?.Dispose();
        _headless?.Dispose();
    }
}
