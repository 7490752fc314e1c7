/*
 * Checks the clock's two time lines by running a headless host for a counted number of frames:
 * engine time, which TimeScale stretches or stops, and real time, which also drives LocalNow. Two
 * tasks waiting equally long, one on each line, show that the scale reaches waits as well.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Tasks;
using AvatarStage.Engine.Tests.Scenes;

namespace AvatarStage.Engine.Tests.Timing;

public sealed class ClockTests
{
    [Fact]
    public void Time_scale_slows_engine_time_and_engine_waits_but_not_real_time()
    {
        using var host = new HeadlessHost(frameDelta: 0.1);
        var clock = host.Stage.Clock;
        var owner = host.Stage.CreateObject("o").AddComponent<LifecycleProbeHost>();
        bool engineWaitDone = false, realWaitDone = false;
        owner.StartTask(After(Wait.Seconds(0.5), () => engineWaitDone = true));
        owner.StartTask(After(Wait.RealSeconds(0.5), () => realWaitDone = true));

        clock.TimeScale = 0.5f;
        host.RunFrames(6);
        // Six frames of 0.1 s give 0.6 s of real time but 6 * 0.05 = 0.3 s of engine time, so only
        // the real 0.5 s wait is over.
        Assert.Equal((6, 0.3, 0.05f, 0.1f), (clock.FrameCount, Math.Round(clock.TimeAsDouble, 6), clock.DeltaTime, clock.UnscaledDeltaTime));
        Assert.Equal(0.6, clock.RealTime, 6);
        Assert.True(realWaitDone);
        Assert.False(engineWaitDone);

        clock.TimeScale = 0;
        host.RunFrames(100);
        Assert.False(engineWaitDone);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = -1);
    }

    [Fact]
    public void Headless_local_time_starts_at_a_fixed_settable_date_and_runs_with_real_time_not_engine_time()
    {
        using var host = new HeadlessHost(frameDelta: 0.5);
        var clock = host.Stage.Clock;
        var real = Assert.IsType<Engine.Timing.VirtualRealTime>(clock.Source);
        Assert.Equal(Engine.Timing.VirtualRealTime.DefaultStartDate, clock.LocalNow);
        clock.TimeScale = 0;
        host.RunFrames(3);
        Assert.Equal("[09:00:01]", string.Format("[{0:HH:mm:ss}]", clock.LocalNow));

        // A new start date keeps the 1.5 s already run, so 23:59:59 becomes 00:00:00.5 of the next
        // year. The date assigned here has no Kind set, yet LocalNow reports Local.
        real.StartDate = new DateTime(2027, 12, 31, 23, 59, 59);
        Assert.Equal(new DateTime(2028, 1, 1, 0, 0, 0, 500), clock.LocalNow);
        Assert.Equal(DateTimeKind.Local, clock.LocalNow.Kind);
    }

    private static IEnumerator<Wait> After(Wait wait, Action then)
    {
        yield return wait;
        then();
    }
}
