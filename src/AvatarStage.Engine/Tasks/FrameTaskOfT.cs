using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Tasks;

/// <summary>
/// A frame task that ends with a value: its routine is given this handle and sets the result once; whoever waits
/// for the task reads it when the task is done. A task stopped before it set one has none. Main thread.
/// </summary>
public sealed class FrameTask<T> : IWaitable
{
    private FrameTask? _task;
    private T _result = default!;

    internal FrameTask() { }

    /// <summary>Whether the routine set its result.</summary>
    public bool HasResult { get; private set; }

    /// <summary>The result, or the type's default when the task ended without one.</summary>
    public T Result => _result;

    /// <inheritdoc />
    public bool IsDone => _task is { IsDone: true };

    /// <summary>The running task, for stopping it; null during its first step.</summary>
    public FrameTask? Task => _task;

    /// <summary>Sets the result; the routine calls it once, before it ends. Later calls are a fault.</summary>
    public void SetResult(T value)
    {
        if (HasResult) throw new InvalidOperationException("the task's result is already set");
        _result = value;
        HasResult = true;
    }

    internal void Bind(FrameTask task) => _task = task;
}

/// <summary>Starts frame tasks that end with a value.</summary>
public static class FrameTaskResults
{
    /// <summary>
    /// Starts <paramref name="routine"/> as a task of <paramref name="owner"/>, handing it its own handle to set the
    /// result on. As with <see cref="Component.StartTask"/>, the first step runs before this returns, so a routine
    /// that needs no wait is done (with its result) at once. Main thread.
    /// </summary>
    public static FrameTask<T> StartTask<T>(this Component owner, Func<FrameTask<T>, IEnumerator<Wait>> routine)
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(routine);
        var handle = new FrameTask<T>();
        handle.Bind(owner.StartTask(routine(handle)));
        return handle;
    }
}
