namespace AvatarStage.Engine.Audio;

/// <summary>What a device says the listener hears, at one moment.</summary>
/// <param name="At">When it was true: seconds of the host's real-time clock (monotonic).</param>
/// <param name="HeardFrame">The output frame (counted as the mixer delivers them) the listener heard at <paramref name="At"/>.</param>
/// <param name="Running">Whether the device was playing on: false while it waits to start, so the position holds.</param>
public readonly record struct DeviceReport(double At, double HeardFrame, bool Running = true);

/// <summary>
/// The device's latest report, handed from the device thread to the main thread without a lock: the writer bumps
/// a version around the write, the reader retries until it read the same even version on both sides.
/// </summary>
public sealed class DeviceReportSlot
{
    private int _version; // odd while a report is written
    private double _at;
    private double _frame;
    private bool _running;

    /// <summary>Publishes a report. One writer thread at a time (the device's); never waits.</summary>
    public void Publish(in DeviceReport report)
    {
        Interlocked.Increment(ref _version);
        _at = report.At;
        _frame = report.HeardFrame;
        _running = report.Running;
        Interlocked.Increment(ref _version);
    }

    /// <summary>The latest report; null before the first. Any thread.</summary>
    public DeviceReport? Latest
    {
        get
        {
            for (int attempt = 0; ; attempt++)
            {
                int v1 = Volatile.Read(ref _version);
                if (v1 == 0) return null;
                if ((v1 & 1) == 0)
                {
                    var report = new DeviceReport(_at, _frame, _running);
                    Interlocked.MemoryBarrier();
                    if (Volatile.Read(ref _version) == v1) return report;
                }
                if (attempt > 1000) return null; // a writer stopped mid-write: no report rather than a torn one
                Thread.SpinWait(4);
            }
        }
    }
}

/// <summary>
/// The heard position as the main thread reads it once a frame: from the device's reports, run on between them with
/// the monotonic clock, drawn toward each new report by running a little fast or slow rather than jumping, and
/// never going back. Pure: the caller hands in the time and what was delivered. Main thread.
/// </summary>
public sealed class HeardClock
{
    /// <summary>How much faster or slower than real time the clock may run to close a gap: 5 ms in 50 ms.</summary>
    public const double SlewRate = 0.1;

    /// <summary>A gap past this many seconds (a stall, a restart) is not slewed: forwards it jumps, backwards it holds.</summary>
    public const double JumpSeconds = 0.1;

    /// <summary>Longest a report is run on without a newer one: a device that stopped calling has stopped playing.</summary>
    public const double MaxRunOnSeconds = 0.25;

    private readonly int _rate;
    private double _at = double.NaN;
    private double _frame;
    private bool _wasRunning;

    /// <summary>A clock for an output of <paramref name="sampleRate"/> frames a second.</summary>
    public HeardClock(int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        _rate = sampleRate;
    }

    /// <summary>The position last read; 0 before the first.</summary>
    public double Frame => _frame;

    /// <summary>
    /// The output frame the listener hears at <paramref name="now"/>, given the latest report and the frames
    /// delivered so far (nobody hears what was not delivered).
    /// </summary>
    public double Read(double now, in DeviceReport report, long delivered)
    {
        double runOn = report.Running ? Math.Clamp(now - report.At, 0, MaxRunOnSeconds) : 0;
        double target = report.HeardFrame + runOn * _rate;
        double next;
        // The first report, or the device starting to play: nothing was heard until now, so nothing to smooth.
        if (double.IsNaN(_at) || !_wasRunning) next = target;
        else
        {
            double dt = Math.Max(0, now - _at);
            // Between reports the clock runs at the device's rate while the device runs; it stands with it.
            double predicted = _frame + (report.Running ? dt * _rate : 0);
            double gap = target - predicted;
            double jump = JumpSeconds * _rate;
            if (gap > jump) next = target;
            else if (gap < -jump) next = Math.Max(_frame, target);
            else
            {
                double slew = SlewRate * dt * _rate;
                next = predicted + Math.Clamp(gap, -slew, slew);
            }
        }
        next = Math.Min(next, delivered);
        if (next > _frame || double.IsNaN(_at)) _frame = Math.Max(next, 0);
        _at = now;
        _wasRunning = report.Running;
        return _frame;
    }

    /// <summary>Forgets the reports so far (another device): the next read starts from its report.</summary>
    public void Reset()
    {
        _at = double.NaN;
        _frame = 0;
    }
}
