using AvatarStage.Desktop.Audio;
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
    /// <summary>
    /// With no target frame rate set, keep to the monitor's refresh rate (60 fps where unknown) rather than run
    /// as fast as the machine allows; off for benchmarks that measure the bare frame.
    /// </summary>
    public bool PaceToRefreshRate { get; init; } = true;
    /// <summary>Where log lines are echoed; stdout when null.</summary>
    public TextWriter? LogEcho { get; init; }
}

/// <summary>
/// Runs the stage in a raylib window in real time: the wall clock for time, the window's keyboard, mouse and
/// touches for input, the raylib renderer and GUI painter in the stage's render step, and the sound device
/// (or, without one, a wall-clock paced virtual output). Frames are paced to the target frame rate, or to the
/// monitor's refresh rate when none is set, since vsync does not hold everywhere. Main thread.
/// </summary>
public sealed class DesktopHost : StageHost
{
    private const double DefaultRefreshRate = 60;
    private readonly DesktopOptions _options;
    private readonly WallClock _clock;
    private readonly DesktopInput _input = new();
    private readonly FramePacer _pacer = new();
    private RaylibRenderer? _renderer;
    private GuiPainter? _painter;
    private bool _windowOpen;
    private double _lastFrameAt;
    private double _framePeriod;
    private int _appliedSettings;
    private string? _screenshotPath;
    private int _screenshotAtFrame = -1;
    private string? _screenshotFile;
    private bool _devicePulled;
    private bool _firstFrameShown;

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
    public bool HasAudioDevice => AudioOutput is IDeviceOutput;

    /// <summary>
    /// The sound device's troubles so far: buffers silenced because the mixer threw, and times the device ran dry
    /// (null where it cannot tell). Zeros without a device.
    /// </summary>
    public (int Faults, int? Underflows) DeviceTroubles => AudioOutput is IDeviceOutput d ? (d.Faults, d.Underflows) : (0, 0);

    /// <summary>Frames that waited for the pacer (benchmarks of the bare frame check it stays 0).</summary>
    internal int PacedFrames { get; private set; }

    /// <summary>The GUI painter, once the window is open (layout checks in tests).</summary>
    internal GuiPainter? Painter => _painter;

    /// <summary>Objects the renderer drew in the last frame.</summary>
    public int DrawnObjects => _renderer?.DrawnObjects ?? 0;

    /// <summary>
    /// Opens the window, the renderer, the GUI font and the audio output; throws <see cref="WindowUnavailableException"/>
    /// when there is no display or the display refuses the window.
    /// </summary>
    public void Open()
    {
        if (_windowOpen) return;
        if (WhyNoWindow() is { } why) throw new WindowUnavailableException(why); // raylib would crash the process instead
        var settings = Stage.Rendering.Settings;
        var flags = ConfigFlags.ResizableWindow;
        if (settings.AntiAliasing >= 2) flags |= ConfigFlags.Msaa4xHint; // raylib offers only 4x
        if (settings.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        if (_options.Hidden) flags |= ConfigFlags.HiddenWindow;
        NativeLogs.RouteInto(Stage.Log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Rasterising thousands of glyphs takes as long as opening the window and needs no GL: both at once.
        string fontPath = _options.FontPath ?? GuiPainter.DefaultFontPath;
        var font = Task.Run(() => FontFile.Load(fontPath, Stage.Log));
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title);
        // The display can pass the check above and still refuse the window (it went away in between, or another
        // server took its number); raylib then returns without a context, and the first draw would crash.
        if (!Raylib.IsWindowReady())
        {
            font.ContinueWith(t => t.Result?.Dispose(), TaskScheduler.Default);
            throw new WindowUnavailableException(
                $"the display '{Environment.GetEnvironmentVariable("DISPLAY")}' refused the window (gone, or no OpenGL 3.3); {NativeDisplay.Suggestion}");
        }
        _windowOpen = true;
        // Escape is a device key the scenes handle (the back request); the window closes on its close button and on signals.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!MouseButtonEvents.TryInstall(out string noClicks))
            Stage.Log.Warning($"Input: a click shorter than a frame may be missed ({noClicks})");
        // OpenGL 3.3 copies between textures and render targets with framebuffer blits.
        Stage.Application.SupportsTextureCopy = true;
        ApplySettings(force: true);
        _renderer = new RaylibRenderer();
        _painter = new GuiPainter(Stage.Log, font.GetAwaiter().GetResult());
        OpenAudio();
        _lastFrameAt = _clock.Now;
    }

    private void OpenAudio()
    {
        int rate = Stage.Audio.SampleRate;
        if (_options.UseAudioDevice)
        {
            // The sound server says when each sample is heard; raylib's device only takes buffers, so its timing is a guess.
            var server = PulseAudioOutput.TryOpen(Stage.Audio, _clock, Stage.Log, out string why);
            if (server is not null)
            {
                AudioOutput = server;
                Stage.Log.Info($"Audio: {rate} Hz, {Stage.Audio.Channels} channels on the sound device through the sound server, which reports when each sample is heard");
                return;
            }
            Stage.Log.Warning($"Audio: the sound server cannot tell when a sample is heard ({why}); the heard position is estimated from buffer sizes");
        }
        // The device stream is stereo float; a mixer of another layout plays to the paced output instead.
        var device = _options.UseAudioDevice && Stage.Audio.Channels == RaylibAudioOutput.ChannelCount ? RaylibAudioOutput.TryOpen(Stage.Audio, _clock) : null;
        if (device is not null)
        {
            AudioOutput = device;
            Stage.Log.Info($"Audio: {rate} Hz stereo on the sound device, latency about {device.LatencySeconds * 1000:0} ms (estimated)");
            return;
        }
        Stage.Log.Warning(_options.UseAudioDevice
            ? "Audio: no sound device; playing to a silent output paced by the wall clock"
            : "Audio: sound device not used; playing to a silent output paced by the wall clock");
        AudioOutput = VirtualAudioOutput.PacedBy(Stage.Audio, _clock, Stage.Clock);
    }

    /// <summary>Saves the next rendered frame as a PNG.</summary>
    public void RequestScreenshot(string path) => _screenshotPath = Path.GetFullPath(path);

    /// <summary>
    /// Runs until the window closes or the application is asked to quit, or for <paramref name="frames"/> frames;
    /// saves the last one when asked. Returns the frames run.
    /// </summary>
    public int Run(int? frames = null, string? screenshotPath = null)
    {
        Open();
        if (screenshotPath is not null)
        {
            if (frames is > 0) (_screenshotAtFrame, _screenshotFile) = (FramesRun + frames.Value - 1, screenshotPath);
            else Stage.Log.Warning("--screenshot needs --frames: nothing saved");
        }
        double started = _clock.Now;
        int n = base.Run(frames);
        double seconds = _clock.Now - started;
        if (n > 0 && seconds > 0) Stage.Log.Info($"Desktop: {n} frames in {seconds:0.00} s, {n / seconds:0.0} fps");
        if (_screenshotAtFrame >= FramesRun) Stage.Log.Warning("The run ended before its last frame: no screenshot saved");
        (_screenshotAtFrame, _screenshotFile) = (-1, null);
        return n;
    }

    /// <inheritdoc />
    protected override double NextDelta()
    {
        if (!_windowOpen) throw new InvalidOperationException("Open the window first");
        ApplySettings(force: false);
        double wait = _pacer.WaitBefore(_clock.Now, _framePeriod);
        if (wait > 0) PacedFrames++;
        if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(Math.Ceiling(wait * 1000))); // whole milliseconds, rounded up: the schedule absorbs the rest
        double now = _clock.Now;
        double delta = Math.Min(now - _lastFrameAt, 0.25); // a stall must not fling the jump arc
        _lastFrameAt = now;
        return delta;
    }

    /// <inheritdoc />
    protected override void BeforeFrame()
    {
        if (FramesRun == _screenshotAtFrame && _screenshotFile is not null) RequestScreenshot(_screenshotFile);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) Stage.Gui.SetScreenSize(w, h);
        ReportGraphicsMemory(w, h);
        _input.Feed(Stage.Input, Stage.Gui.ScreenHeight);
    }

    // GL tells no memory figure portably, so count what this window owns: two colour buffers and a depth buffer
    // (times the multisample count) and the font atlas.
    private void ReportGraphicsMemory(int width, int height)
    {
        int samples = Math.Max(1, Stage.Rendering.Settings.AntiAliasing);
        long framebuffers = (long)width * height * 4 * 3 * samples;
        Stage.Device.ReportGraphicsMemory(framebuffers + (_painter?.TextureBytes ?? 0));
    }

    /// <inheritdoc />
    protected override void AfterFrame()
    {
        if (!_firstFrameShown)
        {
            _firstFrameShown = true;
            Stage.Log.Info("Desktop: first frame shown"); // its time stamp is what the start-up benchmark reads
        }
        if (!_devicePulled && AudioOutput is IDeviceOutput { FramesDelivered: > 0 })
        {
            _devicePulled = true;
            Stage.Log.Info($"Audio: the sound device took its first buffer {_clock.Now:0.00} s after start-up");
        }
    }

    /// <inheritdoc />
    protected override bool ShouldStop() => base.ShouldStop() || Raylib.WindowShouldClose();

    private void ApplySettings(bool force)
    {
        var s = Stage.Rendering.Settings;
        if (!force && s.Version == _appliedSettings) return;
        _appliedSettings = s.Version;
        if (s.VSyncCount > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(0); // the pacer keeps the rate, one schedule for both cases
        _framePeriod = s.TargetFrameRate > 0 ? 1.0 / s.TargetFrameRate : _options.PaceToRefreshRate ? 1.0 / RefreshRate() : 0;
    }

    // Where vsync holds it already waits for the refresh, and pacing to the same rate then costs no wait.
    private static double RefreshRate()
    {
        int hz = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return hz > 0 ? hz : DefaultRefreshRate;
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
        if (AudioOutput is IDeviceOutput device)
        {
            Stage.Log.Info($"Audio: {device.FramesDelivered} frames delivered to the sound device, {device.Faults} faults"
                + (device.Underflows is int dry ? $", {dry} underflows" : ""));
        }
        base.Dispose(); // the audio output first, while the device is still open
        _painter?.Dispose();
        _renderer?.Dispose();
        if (_windowOpen)
        {
            Raylib.CloseWindow();
            MouseButtonEvents.Forget();
        }
        _windowOpen = false;
    }
}
