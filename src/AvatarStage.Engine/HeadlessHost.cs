using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Storage;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine;

/// <summary>
/// Runs the stage without a window: each frame advances engine and real time by a fixed step, so a minute of
/// playback runs in milliseconds and every run is the same. Records host callbacks and log lines for tests.
/// </summary>
public sealed class HeadlessHost : StageHost
{
    private readonly VirtualRealTime _realTime;
    private readonly List<LogEntry> _log = [];

    /// <summary>Creates a headless host with a recording host activity in the host player's slot.</summary>
    public HeadlessHost(double frameDelta = 1.0 / 60, AppPaths? paths = null, bool installActivity = true)
        : this(new VirtualRealTime(), frameDelta, paths, installActivity) { }

    private HeadlessHost(VirtualRealTime realTime, double frameDelta, AppPaths? paths, bool installActivity)
        : base(new StageOptions { RealTime = realTime, Paths = paths })
    {
        _realTime = realTime;
        FrameDelta = frameDelta;
        Activity = new RecordingHostActivity(Stage.Clock);
        if (installActivity) Stage.HostPlayer.CurrentActivity = Activity;
        Stage.Log.ReceivedThreaded += entry => { lock (_log) _log.Add(entry); };
        AudioOut = new VirtualAudioOutput(Stage.Audio, Stage.Clock);
        AudioOutput = AudioOut;
    }

    /// <summary>The virtual sound device: pulls one frame's worth of samples after each frame and keeps them.</summary>
    public VirtualAudioOutput AudioOut { get; }

    /// <summary>Seconds each frame advances engine and real time by.</summary>
    public double FrameDelta
    {
        get => _frameDelta;
        set
        {
            if (!(value > 0) || double.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _frameDelta = value;
        }
    }

    private double _frameDelta;

    /// <summary>The recording host activity (installed in the host player's slot unless told otherwise).</summary>
    public RecordingHostActivity Activity { get; }

    /// <summary>Every log line so far, from any thread.</summary>
    public IReadOnlyList<LogEntry> LogEntries
    {
        get { lock (_log) return _log.ToArray(); }
    }

    /// <summary>The messages of the log lines so far.</summary>
    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ConvertAll(e => e.Message); }
    }

    /// <inheritdoc />
    protected override double NextDelta() => FrameDelta;

    /// <inheritdoc />
    protected override void BeforeFrame() => _realTime.Advance(FrameDelta);

    /// <summary>Never: a quit request is only recorded (<see cref="Application.StageApplication.QuitRequested"/>), so a test can go on.</summary>
    protected override bool ShouldStop() => false;

    /// <summary>Runs this many frames.</summary>
    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame();
    }

    /// <summary>
    /// Runs frames until engine time has moved on by at least this many seconds; fails after
    /// <paramref name="maxFrames"/>, by default ten times the frames it takes at full time scale (at least 6000),
    /// since engine time stands still at a time scale of 0.
    /// </summary>
    public int RunSeconds(double seconds, int? maxFrames = null)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        double end = Stage.Clock.TimeAsDouble + seconds - 1e-9;
        int bound = maxFrames ?? (int)Math.Min(int.MaxValue - 1, Math.Max(6000, 10 * Math.Ceiling(seconds / FrameDelta)));
        return RunUntil(() => Stage.Clock.TimeAsDouble >= end, bound, $"{seconds:0.###} s of engine time");
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (int n = 0; n <= maxFrames; n++)
        {
            if (condition()) return n;
            if (n < maxFrames) RunFrame();
        }
        throw new TimeoutException($"{what ?? "condition"} did not hold within {maxFrames} frames (frame {Stage.Clock.FrameCount}, t={Stage.Clock.TimeAsDouble:0.###} s)");
    }
}
