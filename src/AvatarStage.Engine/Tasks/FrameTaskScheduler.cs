using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Tasks;

/// <summary>
/// Runs frame tasks. A pass resumes only the tasks that were waiting when it began, so a task started or
/// re-suspended during the pass is looked at in the next frame at the earliest. Main thread.
/// </summary>
internal sealed class FrameTaskScheduler(Clock clock, Log log)
{
    private readonly List<FrameTask> _tasks = new(capacity: 256);
    private bool _needsCompaction;

    public int Count => _tasks.Count;

    public FrameTask Start(Component owner, IEnumerator<Wait> routine)
    {
        var task = new FrameTask(owner, routine);
        // The first step runs at once, as part of the caller's own step.
        Step(task);
        if (task.IsRunning)
        {
            _tasks.Add(task);
            owner.TaskCount++;
        }
        return task;
    }

    public void Stop(FrameTask task)
    {
        if (!task.IsRunning) return;
        task.End();
        _needsCompaction = true;
    }

    public void StopAll(Component owner)
    {
        if (owner.TaskCount == 0) return;
        var tasks = _tasks;
        for (int i = 0; i < tasks.Count; i++)
        {
            if (ReferenceEquals(tasks[i].Owner, owner)) tasks[i].End();
        }
        _needsCompaction = true;
    }

    public void RunPass()
    {
        var tasks = _tasks;
        int count = tasks.Count;
        int frame = clock.FrameCount;
        for (int i = 0; i < count; i++)
        {
            var task = tasks[i];
            if (!task.IsRunning) { _needsCompaction = true; continue; }
            if (!task.Owner.TasksMayRun)
            {
                task.End();
                _needsCompaction = true;
                continue;
            }
            if (frame <= task.ResumeAfterFrame || !IsDue(task)) continue;
            Step(task);
            if (!task.IsRunning) _needsCompaction = true;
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

    private void Step(FrameTask task)
    {
        bool more;
        try { more = task.Routine.MoveNext(); }
        catch (Exception e)
        {
            Fail(task, e);
            return;
        }
        if (!task.IsRunning) return; // stopped itself during the step
        if (!more)
        {
            task.End();
            return;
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
    }

    private void Fail(FrameTask task, Exception e)
    {
        task.End();
        log.Exception(e, $"Frame task of {task.Owner.Describe()} failed");
    }

    private void Compact()
    {
        var tasks = _tasks;
        int kept = 0;
        for (int i = 0; i < tasks.Count; i++)
        {
            var t = tasks[i];
            if (t.IsRunning) tasks[kept++] = t;
            else t.Owner.TaskCount--;
        }
        tasks.RemoveRange(kept, tasks.Count - kept);
        _needsCompaction = false;
    }
}
