namespace AvatarStage.Desktop.Tests;

/// <summary>
/// The window's pacing, on simulated time: each frame works for a while, and every sleep wakes up late, as real
/// sleeps do. The rate must still come out exact, and a stall must not be followed by a burst of frames.
/// </summary>
public sealed class FramePacerTests
{
    private static List<double> FrameStarts(int frames, double period, Func<int, double> work, double oversleep)
    {
        var pacer = new FramePacer();
        var starts = new List<double>();
        double now = 0;
        for (int i = 0; i < frames; i++)
        {
            double wait = pacer.WaitBefore(now, period);
            Assert.True(wait >= 0);
            if (wait > 0) now += wait + oversleep;
            starts.Add(now);
            now += work(i);
        }
        return starts;
    }

    [Theory]
    [InlineData(60, 0.002, 0.0)]      // light frames, exact sleeps
    [InlineData(60, 0.002, 0.0009)]   // sleeps that wake up to a millisecond late
    [InlineData(60, 0.015, 0.0009)]   // frames that take most of their slot
    [InlineData(30, 0.004, 0.0005)]
    public void Frames_keep_the_rate_on_average_however_late_the_sleeps_wake(int rate, double work, double oversleep)
    {
        var starts = FrameStarts(601, 1.0 / rate, _ => work, oversleep);
        double measured = 600 / (starts[^1] - starts[0]);
        Assert.InRange(measured, rate * 0.995, rate * 1.005);
    }

    [Fact]
    public void After_a_stall_the_schedule_starts_afresh_instead_of_catching_up()
    {
        var starts = FrameStarts(10, 1.0 / 60, i => i == 3 ? 0.5 : 0.002, 0);
        var gaps = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal(0.5, gaps[3], 6);
        Assert.All(gaps.Skip(4), g => Assert.Equal(1.0 / 60, g, 6));
    }

    [Fact]
    public void Without_a_period_frames_are_not_held()
    {
        var starts = FrameStarts(5, 0, _ => 0.001, 0.001);
        Assert.Equal([0, 0.001, 0.002, 0.003, 0.004], starts.Select(s => Math.Round(s, 6)));
    }
}
