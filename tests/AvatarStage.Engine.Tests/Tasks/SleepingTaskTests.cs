/*
 * Starts tasks that mostly make one timed wait through the Sleep helper, then runs counted frames
 * and compares which callbacks fired, in which order and in which frame. The callbacks write to
 * locals of the test: lists for order, counters for how often, and frame numbers that keep -1
 * until a task resumes. StartsInUpdate covers a task that begins inside a frame and sleeps again
 * and again.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Tasks;
using AvatarStage.Engine.Tests.Scenes;

namespace AvatarStage.Engine.Tests.Tasks;

/// <summary>
/// Tasks asleep on timed waits are kept by deadline rather than visited every frame; these prove that they still
/// resume in deadline order, leave at once when stopped or deactivated, and follow the time scale.
/// A frame step of 0.25 s keeps every deadline exact in binary.
/// </summary>
public sealed class SleepingTaskTests
{
    private static (HeadlessHost Host, Component Owner) Make(string name = "owner")
    {
        var host = new HeadlessHost(frameDelta: 0.25);
        return (host, host.Stage.CreateObject(name).AddComponent<LifecycleProbeHost>());
    }

    /// <summary>
    /// The resumed callback runs only when the wait ends by itself, while cleanup also runs when a
    /// stopped task's iterator is disposed. Comparing the two tells a finished sleep from a
    /// cancelled one.
    /// </summary>
    private static IEnumerator<Wait> Sleep(Wait wait, Action resumed, Action? cleanup = null)
    {
        try
        {
            yield return wait;
            resumed();
        }
        finally { cleanup?.Invoke(); }
    }

    [Fact]
    public void Equal_deadlines_resume_in_the_order_they_began_sleeping_and_earlier_deadlines_first()
    {
        var (host, owner) = Make();
        using var _ = host;
        var order = new List<string>();
        host.RunFrame(); // t = 0.25
        owner.StartTask(Sleep(Wait.Seconds(1.0), () => order.Add("long, first")));   // due at 1.25
        host.RunFrames(2); // t = 0.75
        // Each pass of the loop has its own name variable, so the callbacks add different letters.
        // These sleeps tie with the first one despite being shorter, which leaves the start of the
        // sleep to decide.
        foreach (var name in new[] { "a", "b", "c" }) owner.StartTask(Sleep(Wait.Seconds(0.5), () => order.Add(name))); // 1.25
        owner.StartTask(Sleep(Wait.Seconds(0.25), () => order.Add("short")));        // 1.0
        host.RunFrame();
        Assert.Equal(["short"], order);
        host.RunFrame();
        Assert.Equal(["short", "long, first", "a", "b", "c"], order);
        Assert.Equal(0, host.Stage.TaskCount);
    }

    [Fact]
    public void Stopped_sleepers_end_at_once_and_the_rest_still_resume_in_deadline_order()
    {
        var (host, owner) = Make();
        using var _ = host;
        var resumed = new List<int>();
        var cleaned = new List<int>();
        // Deadlines in scrambled order, enough for several levels of queue, so removals land in every part of it.
        int[] quarters = Enumerable.Range(1, 300).ToArray();
        new Random(7).Shuffle(quarters);
        // ToArray starts every task exactly once, at time 0, so the task for q is due in frame q.
        // tasks[i] belongs to quarters[i], which lets the stopped set be worked out from indexes.
        var tasks = quarters.Select(q => owner.StartTask(Sleep(Wait.Seconds(q * 0.25), () => resumed.Add(q), () => cleaned.Add(q)))).ToArray();
        var stopped = quarters.Where((_, i) => i % 3 == 0).ToHashSet();
        for (int i = 0; i < tasks.Length; i += 3) owner.StopTask(tasks[i]);
        owner.StopTask(tasks[0]); // a second stop is ignored

        // Checked before a frame runs, so the cleanup must have happened inside StopTask. A second
        // cleanup of tasks[0] would make the list longer than the set of 100.
        Assert.Equal(stopped.Order(), cleaned.Order());
        Assert.All(tasks.Where((_, i) => i % 3 == 0), t => Assert.False(t.IsRunning));
        Assert.Equal(quarters.Length - stopped.Count, host.Stage.TaskCount);
        host.RunFrames(310);
        Assert.Equal(quarters.Where(q => !stopped.Contains(q)).Order(), resumed);
    }

    [Theory]
    [InlineData("engine time", false)]
    [InlineData("real time", true)]
    public void Deactivating_a_sleepers_parent_ends_it_now_and_leaves_other_objects_sleepers(string what, bool real)
    {
        using var host = new HeadlessHost(frameDelta: 0.25);
        var parent = host.Stage.CreateObject("parent");
        var child = host.Stage.CreateObject("child");
        child.SetParent(parent);
        var onChild = child.AddComponent<LifecycleProbeHost>();
        var elsewhere = host.Stage.CreateObject("elsewhere").AddComponent<LifecycleProbeHost>();
        int childResumed = 0, childCleaned = 0, otherResumed = 0;
        Wait wait = real ? Wait.RealSeconds(1) : Wait.Seconds(1);
        var task = onChild.StartTask(Sleep(wait, () => childResumed++, () => childCleaned++));
        elsewhere.StartTask(Sleep(wait, () => otherResumed++));
        host.RunFrame();

        parent.SetActive(false);
        Assert.False(task.IsRunning, what);
        Assert.Equal(1, childCleaned);
        Assert.Equal(1, host.Stage.TaskCount);
        parent.SetActive(true);
        // The child's sleep would have been due in frame 4; running to frame 9 shows that
        // reactivating the parent does not bring the task back.
        host.RunFrames(8);
        Assert.Equal(0, childResumed);
        Assert.Equal(1, otherResumed);
    }

    /// <summary>
    /// One second at 0.25 s a frame: scale 2 moves engine time 0.5 s a frame and needs 2 frames,
    /// scale 0.5 moves it 0.125 s and needs 8. The real sleeper takes 4 in each case.
    /// </summary>
    [Theory]
    [InlineData(1.0, 4)]
    [InlineData(2.0, 2)]
    [InlineData(0.5, 8)]
    public void Engine_time_sleep_follows_the_time_scale_and_real_time_sleep_does_not(double scale, int engineFrames)
    {
        var (host, owner) = Make();
        using var _ = host;
        host.Stage.Clock.TimeScale = (float)scale;
        int engineAt = -1, realAt = -1;
        owner.StartTask(Sleep(Wait.Seconds(1), () => engineAt = host.Stage.Clock.FrameCount));
        owner.StartTask(Sleep(Wait.RealSeconds(1), () => realAt = host.Stage.Clock.FrameCount));
        host.RunFrames(10);
        Assert.Equal(engineFrames, engineAt);
        Assert.Equal(4, realAt);
    }

    [Fact]
    public void At_time_scale_zero_engine_time_sleepers_wait_until_time_moves_again()
    {
        var (host, owner) = Make();
        using var _ = host;
        int engineAt = -1, realAt = -1;
        owner.StartTask(Sleep(Wait.Seconds(1), () => engineAt = host.Stage.Clock.FrameCount));
        host.RunFrames(2); // half of the second has passed
        host.Stage.Clock.TimeScale = 0;
        // Real time stands at 0.5 s after frame 2, so this sleep is due at 1.5 s, in frame 6,
        // although engine time is stopped.
        owner.StartTask(Sleep(Wait.RealSeconds(1), () => realAt = host.Stage.Clock.FrameCount));
        host.RunFrames(100);
        Assert.Equal(-1, engineAt);
        Assert.Equal(6, realAt);
        host.Stage.Clock.TimeScale = 1;
        // Frame 102 was the last paused one; the missing 0.5 s takes frames 103 and 104.
        host.RunFrames(2);
        Assert.Equal(104, engineAt);
    }

    [Fact]
    public void A_task_that_sleeps_zero_seconds_in_a_loop_steps_once_a_frame_even_when_started_inside_a_frame()
    {
        using var host = new HeadlessHost(frameDelta: 0.25);
        var starter = host.Stage.CreateObject("starter").AddComponent<StartsInUpdate>();
        host.RunFrames(5);
        // Started in frame 1's Update: its first step runs there, then one step in each later frame.
        Assert.Equal([1, 2, 3, 4, 5], starter.Steps);
    }

    [Fact]
    public void A_task_begun_on_an_inactive_object_ends_at_the_next_pass_unless_the_object_is_activated_first()
    {
        using var host = new HeadlessHost(frameDelta: 0.25);
        var obj = host.Stage.CreateObject("sleeping");
        var owner = obj.AddComponent<LifecycleProbeHost>();
        obj.SetActive(false);
        int resumed = 0;
        var ended = owner.StartTask(Sleep(Wait.Seconds(0.5), () => resumed++));
        // One frame is 0.25 s, short of the 0.5 s sleep, so the task ends because its object is
        // inactive and not because it resumed.
        host.RunFrame();
        Assert.False(ended.IsRunning);

        var kept = owner.StartTask(Sleep(Wait.Seconds(0.5), () => resumed++));
        obj.SetActive(true);
        host.RunFrames(3);
        Assert.False(kept.IsRunning);
        Assert.Equal(1, resumed);
    }

    private sealed class StartsInUpdate : Component
    {
        public readonly List<int> Steps = [];

        protected override void Update()
        {
            if (Clock.FrameCount == 1) StartTask(Loop());
        }

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                // A zero sleep is due at once, so a frame number would appear twice here if the
                // same frame picked the task up again.
                Steps.Add(Clock.FrameCount);
                yield return Wait.Seconds(0);
            }
        }
    }
}
