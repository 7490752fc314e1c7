using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Tasks;

/// <summary>
/// Handle of a running frame task: a routine that runs across frames on the main thread, suspended on waits.
/// It ends when its routine ends, throws, is stopped, or its component is destroyed or its object deactivated.
/// </summary>
public sealed class FrameTask : IWaitable
{
    internal FrameTask(Component owner, IEnumerator<Wait> routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>The component that started the task.</summary>
    public Component Owner { get; }

    internal IEnumerator<Wait> Routine { get; }

    internal Wait Current;
    internal int ResumeAfterFrame;   // no resume in the frame the wait began
    internal double ResumeAt;        // engine or real time, for the timed waits
    internal TaskQueue Queue;
    internal int HeapIndex = -1;     // slot in its deadline queue while it sleeps there
    internal long SleepOrder;        // breaks ties between equal deadlines
    internal FrameTask? PrevOfOwner, NextOfOwner;

    /// <summary>True until the task has ended for any reason.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <inheritdoc />
    public bool IsDone => !IsRunning;

    internal void End()
    {
        if (!IsRunning) return;
        IsRunning = false;
        try { Routine.Dispose(); }
        catch (Exception) { } // finally blocks of a stopped routine must not break the stopper
    }

    /// <inheritdoc />
    public override string ToString() => $"task of {Owner.GetType().Name} ({(IsRunning ? "running" : "ended")})";
}

/// <summary>Where a waiting task is kept: looked at every pass, or asleep until an engine-time or real-time deadline.</summary>
internal enum TaskQueue : byte { None, Polled, EngineTime, RealTime }
