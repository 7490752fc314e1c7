using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Tasks;

/// <summary>
/// Runs frame tasks. A pass resumes only the tasks that were waiting when it began, so a task started or
/// re-suspended during the pass is looked at in the next frame at the earliest. Tasks on a timed wait sleep in
/// queues ordered by deadline, so a pass costs what is due and what polls, not what sleeps. Main thread.
/// </summary>
internal sealed class FrameTaskScheduler(Clock clock, Log log)
{
    private readonly List<FrameTask> _polled = new(capacity: 256);
    private readonly DeadlineQueue _engineTime = new();
    private readonly DeadlineQueue _realTime = new();
    private readonly List<FrameTask> _due = [];
    private readonly Dictionary<Component, FrameTask> _firstOfOwner = new(ReferenceEqualityComparer.Instance);
    private bool _needsCompaction;

    /// <summary>Running tasks.</summary>
    public int Count { get; private set; }

    public FrameTask Start(Component owner, IEnumerator<Wait> routine)
    {
        var task = new FrameTask(owner, routine);
        LinkToOwner(task);
        Count++;
        // The first step runs at once, as part of the caller's own step.
        if (!Step(task)) return task;
        // A task begun on an inactive object ends at the next pass unless the object is activated before it.
        if (owner.InPlay) Enqueue(task);
        else EnqueuePolled(task);
        return task;
    }

    public void Stop(FrameTask task)
    {
        if (!task.IsRunning) return;
        Finish(task);
    }

    public void StopAll(Component owner)
    {
        if (owner.TaskCount == 0) return;
        while (_firstOfOwner.TryGetValue(owner, out var task)) Finish(task);
    }

    public void RunPass()
    {
        int frame = clock.FrameCount;
        int polledCount = _polled.Count;

        // Take what is due before stepping anything, so a task that sleeps again during the pass (even for 0 s)
        // is not taken twice.
        var due = _due;
        _engineTime.TakeDue(clock.TimeAsDouble, due);
        _realTime.TakeDue(clock.RealTime, due);
        for (int i = 0; i < due.Count; i++)
        {
            var task = due[i];
            if (!task.IsRunning) continue;
            if (frame <= task.ResumeAfterFrame)
            {
                // Began sleeping in this frame, before the pass: the wait starts counting from the next one.
                (task.Queue == TaskQueue.EngineTime ? _engineTime : _realTime).Restore(task);
                continue;
            }
            if (!task.Owner.InPlay) { Finish(task); continue; }
            task.Queue = TaskQueue.None;
            if (Step(task)) Enqueue(task);
        }
        due.Clear();

        var polled = _polled;
        for (int i = 0; i < polledCount; i++)
        {
            var task = polled[i];
            if (!task.IsRunning || task.Queue != TaskQueue.Polled) continue;
            if (!task.Owner.InPlay) { Finish(task); continue; }
            if (frame <= task.ResumeAfterFrame || !IsDue(task)) continue;
            if (!Step(task)) continue;
            if (IsTimed(task.Current))
            {
                task.Queue = TaskQueue.None;
                _needsCompaction = true;
                Enqueue(task);
            }
        }
        if (_needsCompaction) Compact();
    }

    private bool IsDue(FrameTask task)
    {
        ref readonly var wait = ref task.Current;
        try
        {
            return wait.Kind switch
            {
                Wait.WaitKind.NextFrame => true,
                Wait.WaitKind.Seconds => clock.TimeAsDouble >= task.ResumeAt,
                Wait.WaitKind.RealSeconds => clock.RealTime >= task.ResumeAt,
                Wait.WaitKind.Until => wait.Condition!(),
                Wait.WaitKind.While => !wait.Condition!(),
                _ => wait.Target!.IsDone,
            };
        }
        catch (Exception e)
        {
            Fail(task, e);
            return false;
        }
    }

    private static bool IsTimed(in Wait wait) => wait.Kind is Wait.WaitKind.Seconds or Wait.WaitKind.RealSeconds;

    /// <summary>Runs the routine to its next wait; false once the task has ended.</summary>
    private bool Step(FrameTask task)
    {
        bool more;
        try { more = task.Routine.MoveNext(); }
        catch (Exception e)
        {
            Fail(task, e);
            return false;
        }
        if (!task.IsRunning) return false; // stopped itself during the step
        if (!more)
        {
            Finish(task);
            return false;
        }
        var wait = task.Routine.Current;
        task.Current = wait;
        task.ResumeAfterFrame = clock.FrameCount;
        task.ResumeAt = wait.Kind switch
        {
            Wait.WaitKind.Seconds => clock.TimeAsDouble + wait.Duration,
            Wait.WaitKind.RealSeconds => clock.RealTime + wait.Duration,
            _ => 0,
        };
        return true;
    }

    /// <summary>Files a task that has just stepped and is in no queue.</summary>
    private void Enqueue(FrameTask task)
    {
        switch (task.Current.Kind)
        {
            case Wait.WaitKind.Seconds:
                task.Queue = TaskQueue.EngineTime;
                _engineTime.Add(task);
                break;
            case Wait.WaitKind.RealSeconds:
                task.Queue = TaskQueue.RealTime;
                _realTime.Add(task);
                break;
            default:
                EnqueuePolled(task);
                break;
        }
    }

    private void EnqueuePolled(FrameTask task)
    {
        task.Queue = TaskQueue.Polled;
        _polled.Add(task);
    }

    private void Fail(FrameTask task, Exception e)
    {
        Finish(task);
        log.Exception(e, $"Frame task of {task.Owner.Describe()} failed");
    }

    /// <summary>Ends a task and takes it out of every list; the routine's finally blocks run last, so they may start or stop tasks.</summary>
    private void Finish(FrameTask task)
    {
        if (!task.IsRunning) return;
        switch (task.Queue)
        {
            case TaskQueue.EngineTime: _engineTime.Remove(task); break;
            case TaskQueue.RealTime: _realTime.Remove(task); break;
            case TaskQueue.Polled: _needsCompaction = true; break;
        }
        task.Queue = TaskQueue.None;
        UnlinkFromOwner(task);
        Count--;
        task.End();
    }

    private void LinkToOwner(FrameTask task)
    {
        var owner = task.Owner;
        if (_firstOfOwner.TryGetValue(owner, out var first))
        {
            task.NextOfOwner = first;
            first.PrevOfOwner = task;
        }
        _firstOfOwner[owner] = task;
        owner.TaskCount++;
    }

    private void UnlinkFromOwner(FrameTask task)
    {
        var owner = task.Owner;
        if (task.PrevOfOwner is { } prev) prev.NextOfOwner = task.NextOfOwner;
        else if (task.NextOfOwner is { } next) _firstOfOwner[owner] = next;
        else _firstOfOwner.Remove(owner);
        if (task.NextOfOwner is { } after) after.PrevOfOwner = task.PrevOfOwner;
        task.PrevOfOwner = task.NextOfOwner = null;
        owner.TaskCount--;
    }

    private void Compact()
    {
        var polled = _polled;
        int kept = 0;
        for (int i = 0; i < polled.Count; i++)
        {
            var t = polled[i];
            if (t.IsRunning && t.Queue == TaskQueue.Polled) polled[kept++] = t;
        }
        polled.RemoveRange(kept, polled.Count - kept);
        _needsCompaction = false;
    }
}
