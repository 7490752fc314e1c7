using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Storage;
using AvatarStage.Engine.Timing;
using Raylib_cs;

namespace AvatarStage.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;
    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "AvatarStage";
    /// <summary>Keep the window off screen (tests, benchmarks); it still renders.</summary>
    public bool Hidden { get; init; }
    /// <summary>Font file for the GUI; the bundled one when null.</summary>
    public string? FontPath { get; init; }
    /// <summary>Open the sound device; false always uses the paced virtual output.</summary>
    public bool UseAudioDevice { get; init; } = true;
    /// <summary>Frames the splash shows unless something stops it sooner.</summary>
    public int SplashFrames { get; init; } = 30;
    /// <summary>Where log lines are echoed; stdout when null.</summary>
    public TextWriter? LogEcho { get; init; }
}

/// <summary>
/// Runs the stage in a raylib window in real time: the wall clock for time, the window's keyboard, mouse and
/// touches for input, the raylib renderer and GUI painter in the stage's render step, and the sound device
/// (or, without one, a wall-clock paced virtual output). Main thread.
/// </summary>
public sealed class DesktopHost : StageHost
{
    private readonly DesktopOptions _options;
    private readonly WallClock _clock;
    private readonly DesktopInput _input = new();
    private RaylibRenderer? _renderer;
    private GuiPainter? _painter;
    private bool _windowOpen;
    private double _lastFrameAt;
    private int _appliedSettings;
    private string? _screenshotPath;

    /// <summary>Creates the host; <see cref="Open"/> makes the window.</summary>
    public DesktopHost(DesktopOptions? options = null) : this(options ?? new DesktopOptions(), new WallClock()) { }

    private DesktopHost(DesktopOptions options, WallClock clock)
        : base(new StageOptions { RealTime = clock, Paths = AppPaths.ForDesktop() })
    {
        _options = options;
        _clock = clock;
        Stage.Log.Echo = options.LogEcho ?? Console.Out;
        Stage.Render = DrawFrame;
    }

    /// <summary>Null when a window can open here, else the reason (no X display, no X library).</summary>
    public static string? WhyNoWindow() => NativeDisplay.WhyNoWindow();

    /// <summary>Whether the GUI uses the bundled CJK font (false when it was missing).</summary>
    public bool FontLoaded => _painter?.FontLoaded ?? false;

    /// <summary>Whether sound goes to a real device (false: the paced virtual output).</summary>
    public bool HasAudioDevice => AudioOutput is RaylibAudioOutput;

    /// <summary>Objects the renderer drew in the last frame.</summary>
    public int DrawnObjects => _renderer?.DrawnObjects ?? 0;

    /// <summary>Opens the window, the renderer, the GUI font and the audio output. Call <see cref="WhyNoWindow"/> first.</summary>
    public void Open()
    {
        if (_windowOpen) return;
        if (WhyNoWindow() is { } why) throw new InvalidOperationException(why); // raylib would crash the process instead
        var settings = Stage.Rendering.Settings;
        var flags = ConfigFlags.ResizableWindow;
        if (settings.AntiAliasing >= 2) flags |= ConfigFlags.Msaa4xHint; // raylib offers only 4x
        if (settings.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        NativeLogs.RouteInto(Stage.Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be created (no OpenGL 3.3?)");
        _windowOpen = true;
        ApplySettings(force: true);
        _renderer = new RaylibRenderer();
        _painter = new GuiPainter(Stage.Log, _options.FontPath);
        OpenAudio();
        _lastFrameAt = _clock.Now;
    }

    private void OpenAudio()
    {
        int rate = Stage.Audio.SampleRate;
        PullAudio pull = PullMixer;
        // The device stream is stereo float; a mixer of another layout plays to the paced output instead.
        var device = _options.UseAudioDevice && Stage.Audio.Channels == RaylibAudioOutput.ChannelCount ? RaylibAudioOutput.TryOpen(pull, rate) : null;
        if (device is not null)
        {
            AudioOutput = device;
            ReportLatency(device.LatencySeconds);
            Stage.Log.Info($"Audio: {rate} Hz stereo on the sound device, latency about {device.LatencySeconds * 1000:0} ms");
            return;
        }
        Stage.Log.Warning(_options.UseAudioDevice
            ? "Audio: no sound device; playing to a silent output paced by the wall clock"
            : "Audio: sound device not used; playing to a silent output paced by the wall clock");
        AudioOutput = new PacedVirtualAudioOutput(pull, _clock, rate);
        ReportLatency(0);
    }

    private void PullMixer(Span<float> interleaved) => Stage.Audio.Read(interleaved);

    // Sources report heard time: the mixer subtracts what the device still holds.
    private void ReportLatency(double seconds) => Stage.Audio.OutputLatencyFrames = (int)Math.Round(seconds * Stage.Audio.SampleRate);

    /// <summary>Saves the next rendered frame as a PNG.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>Runs one real-time frame: input, the stage's frame (which renders), audio.</summary>
    public void RunFrame()
    {
        if (!_windowOpen) throw new InvalidOperationException("Open the window first");
        ApplySettings(force: false);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) Stage.Gui.SetScreenSize(w, h);
        _input.Feed(Stage.Input, Stage.Gui.ScreenHeight);
        double now = _clock.Now;
        double delta = Math.Min(now - _lastFrameAt, 0.25); // a stall must not fling the jump arc
        _lastFrameAt = now;
        Step(delta);
    }

    /// <summary>Runs until the window closes, or for <paramref name="frames"/> frames; saves the last one when asked.</summary>
    public int Run(int? frames = null, string? screenshotPath = null)
    {
        Open();
        int n = 0;
        while (!Raylib.WindowShouldClose() && (frames is null || n < frames))
        {
            if (screenshotPath is not null && frames is not null && n == frames - 1) RequestScreenshot(screenshotPath);
            RunFrame();
            n++;
        }
        if (screenshotPath is not null && frames is null) Stage.Log.Warning("--screenshot needs --frames: nothing saved");
        return n;
    }

    private void ApplySettings(bool force)
    {
        var s = Stage.Rendering.Settings;
        if (!force && s.Version == _appliedSettings) return;
        _appliedSettings = s.Version;
        if (s.VSyncCount > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(s.TargetFrameRate > 0 ? s.TargetFrameRate : 0);
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        try
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            _renderer!.Draw(Stage.Rendering, w, h);
            _painter!.Paint(Stage.Gui.DrawList);
            var splash = Stage.Rendering.Splash;
            if (splash.IsShowing && Stage.Clock.FrameCount <= _options.SplashFrames) DrawSplash(w, h);
            if (_screenshotPath is { } path)
            {
                _screenshotPath = null;
                SaveScreen(path);
            }
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    private static void DrawSplash(int w, int h)
    {
        Raylib.DrawRectangle(0, 0, w, h, new Color(20, 24, 32, 255));
        const string title = "AvatarStage";
        int size = Math.Max(24, h / 12);
        Raylib.DrawText(title, (w - Raylib.MeasureText(title, size)) / 2, (h - size) / 2, size, Color.RayWhite);
    }

    private void SaveScreen(string path)
    {
        Rlgl.DrawRenderBatchActive(); // the 2D batch is still pending at this point
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path)) Stage.Log.Error($"Screenshot: could not write {path}");
            else Stage.Log.Info($"Screenshot saved to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc />
    public override void Dispose()
    {
        if (AudioOutput is RaylibAudioOutput device)
        {
            Stage.Log.Info($"Audio: {device.FramesDelivered} frames delivered to the sound device, {device.Faults} faults");
        }
        base.Dispose(); // the audio output first, while the device is still open
        _painter?.Dispose();
        _renderer?.Dispose();
        if (_windowOpen) Raylib.CloseWindow();
        _windowOpen = false;
    }
}
