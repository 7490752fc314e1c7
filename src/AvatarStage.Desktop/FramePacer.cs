namespace AvatarStage.Desktop;

/// <summary>
/// Keeps frames on a fixed schedule of start times, so the average rate is exact even though sleeps wake late.
/// A frame that starts a little late keeps the schedule; one that fell behind by more than a period starts a new
/// schedule instead of rushing frames out to catch up. Main thread.
/// </summary>
internal sealed class FramePacer
{
    private double _next = double.NaN;

    /// <summary>
    /// Seconds to wait before a frame that could start at <paramref name="now"/>, at one frame per
    /// <paramref name="period"/> seconds; a period of 0 or less means unpaced (no wait).
    /// </summary>
    public double WaitBefore(double now, double period)
    {
        if (!(period > 0) || double.IsNaN(_next) || now - _next > period)
        {
            _next = period > 0 ? now + period : double.NaN;
            return 0;
        }
        double start = Math.Max(now, _next);
        _next += period;
        return start - now;
    }
}
