namespace AvatarStage.Engine.Timing;

/// <summary>Where real time comes from: the wall clock on the desktop, a virtual clock headless.</summary>
public interface IRealTimeSource
{
    /// <summary>Seconds since start-up, read now. Any thread.</summary>
    double Now { get; }

    /// <summary>The local date and time, read now. Any thread.</summary>
    DateTime LocalNow { get; }
}

/// <summary>Real time that only moves when told to; the headless host advances it by one frame each frame.</summary>
public sealed class VirtualRealTime : IRealTimeSource
{
    /// <summary>The local date and time at start-up unless told otherwise: fixed, so runs stamp the same times.</summary>
    public static readonly DateTime DefaultStartDate = new(2026, 3, 2, 9, 0, 0, DateTimeKind.Local);

    private long _ticks; // 100 ns units, so concurrent readers never see a torn double
    private long _startTicks = DefaultStartDate.Ticks;

    /// <inheritdoc />
    public double Now => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>The local date and time at start-up; <see cref="LocalNow"/> runs on from it. Any thread.</summary>
    public DateTime StartDate
    {
        get => new(Interlocked.Read(ref _startTicks), DateTimeKind.Local);
        set => Interlocked.Exchange(ref _startTicks, value.Ticks);
    }

    /// <inheritdoc />
    public DateTime LocalNow => new(Interlocked.Read(ref _startTicks) + Interlocked.Read(ref _ticks), DateTimeKind.Local);

    /// <summary>Moves real time forward. Main thread.</summary>
    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
    }
}

/// <summary>Real time from a monotonic wall clock, for the desktop.</summary>
#pragma warning disable RS0030 // this is the wall clock the rest reads through the stage
public sealed class WallClock : IRealTimeSource
{
    private readonly long _start = System.Diagnostics.Stopwatch.GetTimestamp();

    /// <inheritdoc />
    public double Now => System.Diagnostics.Stopwatch.GetElapsedTime(_start).TotalSeconds;

    /// <inheritdoc />
    public DateTime LocalNow => DateTime.Now;
}
#pragma warning restore RS0030

/// <summary>
/// The stage's time. Logic reads time only from here, so the headless host is deterministic.
/// Main thread, except <see cref="RealTime"/> which any thread may read.
/// </summary>
public sealed class Clock
{
    private readonly IRealTimeSource _real;
    private double _time;
    private float _timeScale = 1f;

    /// <summary>Creates a clock over a real-time source.</summary>
    public Clock(IRealTimeSource real) => _real = real;

    /// <summary>Engine time of this frame, in seconds since start-up (scaled).</summary>
    public float Time => (float)_time;

    /// <summary>Engine time of this frame at full precision.</summary>
    public double TimeAsDouble => _time;

    /// <summary>Duration of the last frame in engine seconds (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Duration of the last frame in real seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Seconds since start-up, read directly from the host's clock (not frame-quantised).</summary>
    public double RealTime => _real.Now;

    /// <summary>
    /// The local date and time, read directly from the host's clock: the wall clock on the desktop, a fixed start
    /// date plus real time headless. For time stamps in log lines and records. Any thread.
    /// </summary>
    public DateTime LocalNow => _real.LocalNow;

    /// <summary>Where real time and the local date come from (the headless host's is a <see cref="VirtualRealTime"/>).</summary>
    public IRealTimeSource Source => _real;

    /// <summary>Frames begun so far; 1 during the first frame.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Factor from real to engine time; 0 freezes engine time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value));
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the host aims for; -1 leaves it to the host (vsync or as fast as it can).</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal void Advance(double unscaledDelta)
    {
        if (!(unscaledDelta >= 0) || double.IsInfinity(unscaledDelta)) unscaledDelta = 0;
        FrameCount++;
        UnscaledDeltaTime = (float)unscaledDelta;
        double scaled = unscaledDelta * _timeScale;
        DeltaTime = (float)scaled;
        _time += scaled;
    }
}
