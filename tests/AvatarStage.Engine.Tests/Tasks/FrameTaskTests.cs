/*
 * Pins down when frame tasks start, resume and end, with an engine clock that moves only as the
 * host is stepped. Make supplies a host and an owner component; a test starts a local iterator on
 * the owner, runs frames, then reads what the iterator left in captured locals. A routine's first
 * step runs inside StartTask, so waits are reckoned from the frame of that call. Failures inside a
 * routine show up in the host's LogLines and not as exceptions in the test.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Tasks;
using AvatarStage.Engine.Tests.Scenes;

namespace AvatarStage.Engine.Tests.Tasks;

public sealed class FrameTaskTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using on
    /// the first line after the call. The default of 0.1 s a frame is what the expected frame
    /// numbers below are worked out from.
    /// </summary>
    private static (HeadlessHost Host, Component Owner) Make(double delta = 0.1)
    {
        var host = new HeadlessHost(frameDelta: delta);
        return (host, host.Stage.CreateObject("owner").AddComponent<LifecycleProbeHost>());
    }

    /// <summary>
    /// The task starts in frame 1, and each later frame adds 0.1 s. A wait of 0.25 s has seen 0.1
    /// in frame 2, 0.2 in frame 3 and 0.3 in frame 4, so it resumes in 4. A change to Make's
    /// default delta changes these numbers.
    /// </summary>
    public static TheoryData<string, Func<Func<bool>, Wait>, int> Waits => new()
    {
        // name, the wait (given a flag that turns true from frame 4), the frame the task resumes in
        { "next frame", _ => Wait.NextFrame, 2 },
        { "0.25 s of engine time at 0.1 s a frame", _ => Wait.Seconds(0.25), 4 },
        { "zero seconds still waits for the next frame", _ => Wait.Seconds(0), 2 },
        { "0.3 real seconds", _ => Wait.RealSeconds(0.3), 4 },
        { "until the flag", flag => Wait.Until(flag), 4 },
        { "while the flag is down", flag => Wait.While(() => !flag()), 4 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void Each_wait_resumes_in_the_expected_frame(string name, Func<Func<bool>, Wait> makeWait, int expectedFrame)
    {
        var (host, owner) = Make();
        using var _ = host;
        host.RunFrame(); // frame 1: the task starts here
        // Stays -1 if the task never resumes, which the failure message then shows.
        int resumed = -1;
        owner.StartTask(Routine());
        // Runs on to frame 7, past the latest expected frame, so a late resume is reported with
        // its real number.
        host.RunFrames(6);
        Assert.True(expectedFrame == resumed, $"{name}: resumed in frame {resumed}");

        IEnumerator<Wait> Routine()
        {
            yield return makeWait(() => host.Stage.Clock.FrameCount >= 4);
            resumed = host.Stage.Clock.FrameCount;
        }
    }

    [Fact]
    public void The_first_step_runs_before_StartTask_returns_and_waiting_for_another_task_works()
    {
        var (host, owner) = Make();
        using var _ = host;
        var steps = new List<string>();
        var inner = owner.StartTask(Inner());
        owner.StartTask(Outer(inner));
        // No frame has run yet, so both entries can only come from the StartTask calls themselves.
        Assert.Equal(["inner 1", "outer 1"], steps);
        host.RunFrames(4);
        Assert.Equal(["inner 1", "outer 1", "inner 2", "outer 2"], steps);

        IEnumerator<Wait> Inner()
        {
            steps.Add("inner 1");
            // Needs two frames of 0.1 s; the outer task may go on only after this one has ended,
            // which fixes the order of the last two steps.
            yield return Wait.Seconds(0.15);
            steps.Add("inner 2");
        }

        IEnumerator<Wait> Outer(FrameTask t)
        {
            steps.Add("outer 1");
            yield return Wait.For(t);
            steps.Add("outer 2");
        }
    }

    [Fact]
    public void StopAllTasks_during_a_wait_ends_every_task_and_runs_their_finally_blocks()
    {
        var (host, owner) = Make();
        using var _ = host;
        int cleaned = 0, finished = 0;
        var a = owner.StartTask(Long());
        var b = owner.StartTask(Long());
        host.RunFrames(2);
        owner.StopAllTasks();
        // 100 frames are 10 s, twice the wait, so a task that had survived the stop would have
        // raised finished by now.
        host.RunFrames(100);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        // The routines are suspended inside their try when stopped, so cleaned reaches 2 only if
        // stopping disposes the iterators.
        Assert.Equal(2, cleaned);
        Assert.Equal(0, finished);
        Assert.Equal(0, host.Stage.TaskCount);

        IEnumerator<Wait> Long()
        {
            try
            {
                yield return Wait.Seconds(5);
                finished++;
            }
            finally { cleaned++; }
        }
    }

    [Fact]
    public void Tasks_end_with_their_component_or_its_deactivated_object_but_not_a_disabled_component()
    {
        var (host, owner) = Make();
        using var _ = host;
        int ticks = 0;
        var task = owner.StartTask(Forever());
        // Disabling the component must leave its task running, whereas deactivating the object
        // below must end it.
        owner.Enabled = false;
        host.RunFrames(3);
        Assert.True(task.IsRunning);
        owner.SceneObject.SetActive(false);
        host.RunFrame();
        Assert.False(task.IsRunning);

        owner.SceneObject.SetActive(true);
        // The owner is still disabled here, so this also shows that a disabled component can start
        // a task.
        var second = owner.StartTask(Forever());
        host.Stage.Destroy(owner);
        host.RunFrames(2);
        Assert.False(second.IsRunning);
        // A snapshot taken after the destruction: if the routine were still stepped, two more
        // frames would raise ticks above it.
        int after = ticks;
        host.RunFrames(2);
        Assert.Equal(after, ticks);

        IEnumerator<Wait> Forever()
        {
            while (true)
            {
                ticks++;
                yield return Wait.NextFrame;
            }
        }
    }

    [Fact]
    public void A_throwing_task_ends_and_is_logged_with_its_component()
    {
        var (host, owner) = Make();
        using var _ = host;
        var task = owner.StartTask(Throws());
        host.RunFrames(2);
        Assert.False(task.IsRunning);
        Assert.Contains(host.LogLines, l => l.Contains("Frame task of 'owner' (LifecycleProbeHost) failed") && l.Contains("bad step"));

        static IEnumerator<Wait> Throws()
        {
            // Puts the throw in a later frame, so it is the host's stepping, not StartTask, that
            // has to catch and log it.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("bad step");
        }
    }

    // A task with a result: done with it at once when no wait is needed, readable by a waiter in the frame it
    // ends, and without one when stopped first.
    [Fact]
    public void A_task_with_a_result_hands_it_to_its_waiter_and_a_stopped_one_has_none()
    {
        var (host, owner) = Make();
        using var _ = host;
        // With no frames to wait for, Produce runs to its end inside StartTask, and the result is
        // there before any frame has run.
        var atOnce = owner.StartTask<int>(done => Produce(done, frames: 0, value: 7));
        Assert.True(atOnce.IsDone && atOnce.HasResult);
        Assert.Equal(7, atOnce.Result);

        // Produce yields twice, so it sets 9 in frame 2; the waiter must read it in that same
        // frame, hence the expected (9, 2).
        var later = owner.StartTask<int>(done => Produce(done, frames: 2, value: 9));
        int seen = -1, seenInFrame = -1;
        owner.StartTask(Waiter());
        var stopped = owner.StartTask<int>(done => Produce(done, frames: 5, value: 1));
        host.RunFrames(1);
        // Stopped after one of its five frames, so SetResult is never reached. IsDone is true all
        // the same, so a reader has to look at HasResult before taking a result.
        owner.StopTask(stopped.Task);
        host.RunFrames(3);
        Assert.Equal((9, 2), (seen, seenInFrame));
        Assert.True(stopped.IsDone);
        Assert.False(stopped.HasResult);
        var twice = owner.StartTask<int>(done => Twice(done));
        Assert.Equal(1, twice.Result); // the second result is a fault of the routine, which ends it
        Assert.Contains(host.LogLines, l => l.Contains("already set"));

        IEnumerator<Wait> Waiter()
        {
            yield return Wait.For(later);
            (seen, seenInFrame) = (later.Result, host.Stage.Clock.FrameCount);
        }

        static IEnumerator<Wait> Produce(FrameTask<int> done, int frames, int value)
        {
            for (int i = 0; i < frames; i++) yield return Wait.NextFrame;
            done.SetResult(value);
        }

        static IEnumerator<Wait> Twice(FrameTask<int> done)
        {
            done.SetResult(1);
            done.SetResult(2);
            // Without a yield somewhere in the body this would not compile as an iterator.
            yield break;
        }
    }

    [Fact]
    public void Invoke_calls_by_name_after_the_delay_and_can_be_cancelled()
    {
        using var host = new HeadlessHost(frameDelta: 0.1);
        var counter = host.Stage.CreateObject("c").AddComponent<Counter>();
        counter.Invoke("Bump", 0.25f);
        // Still pending when the first call has fired at 0.3 s; this is the one CancelInvoke has
        // to remove, and running 11 s takes the clock past its due time.
        counter.Invoke("Bump", 10f);
        host.RunFrames(2);
        Assert.Equal(0, counter.Count);
        host.RunFrames(1);
        Assert.Equal(1, counter.Count);
        counter.CancelInvoke("Bump");
        host.RunSeconds(11);
        Assert.Equal(1, counter.Count);
        counter.Invoke("Missing", 0);
        Assert.Contains(host.LogLines, l => l.Contains("no parameterless method 'Missing'"));
    }

    private sealed class Counter : Component
    {
        public int Count;
        /// <summary>
        /// Reached only through the string "Bump", so a rename here must be made in the Invoke and
        /// CancelInvoke calls too. It also shows that private methods can be invoked.
        /// </summary>
        private void Bump() => Count++;
    }
}
