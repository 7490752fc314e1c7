using AvatarStage.Common;

namespace AvatarStage.AuxClients;

/// <summary>
/// Runs actions that other threads hand over on the stage's main thread, each frame, in the order they came. The
/// queue holds at most <see cref="MaxQueued"/> actions: <see cref="ExecuteOnMainThread"/> refuses what does not fit
/// (it returns false and the action never runs), <see cref="EnqueueAsync"/> waits for room, so a fast producer slows
/// down instead of filling memory. Nothing is lost without a word: refused actions are counted in
/// <see cref="DroppedCount"/> and logged as a warning with their number, at most once a second, and actions still
/// queued when the dispatcher is destroyed are logged with their number as they are discarded.
/// One per stage; <see cref="Instance(Stage)"/> makes one when the scenes hold none.
/// </summary>
public sealed class MainThreadDispatcher : Singleton<MainThreadDispatcher>
{
    /// <summary>Most actions waiting at once.</summary>
    public const int MaxQueued = 4096;

    /// <summary>Name of the object <see cref="Instance(Stage)"/> creates.</summary>
    public const string ObjectName = "MainThreadDispatcher";

    private readonly Queue<Action> _executionQueue = new();
    private readonly Lock _queueLock = new();
    private readonly SemaphoreSlim _room = new(MaxQueued, MaxQueued);
    private readonly CancellationTokenSource _closed = new();
    private long _dropped;
    private long _droppedReported;
    private double _lastDropWarning = double.NegativeInfinity;

    /// <summary>Least engine time between two warnings about refused actions, in seconds.</summary>
    public const double DropWarningInterval = 1.0;

    /// <summary>Actions waiting for the next frame. Any thread.</summary>
    public int QueuedCount
    {
        get { lock (_queueLock) return _executionQueue.Count; }
    }

    /// <summary>Actions refused because the queue was full or the dispatcher gone. Any thread.</summary>
    public long DroppedCount => Interlocked.Read(ref _dropped);

    /// <summary>
    /// The stage's live dispatcher; when there is none, a new object "MainThreadDispatcher" that survives scene loads
    /// is made to hold one. Main thread.
    /// </summary>
    public static MainThreadDispatcher GetOrCreate(Stage stage)
    {
        if (Instance(stage) is { } live) return live;
        var obj = stage.CreateObject(ObjectName);
        stage.DontDestroyOnLoad(obj);
        return obj.AddComponent<MainThreadDispatcher>();
    }

    /// <summary>
    /// Queues an action for the next frame; a null action is ignored. Returns false, dropping the action, when the
    /// queue is full or the dispatcher has been destroyed. Any thread; never blocks.
    /// </summary>
    public bool ExecuteOnMainThread(Action? action)
    {
        if (action is null) return true;
        if (_closed.IsCancellationRequested || !_room.Wait(0))
        {
            Interlocked.Increment(ref _dropped);
            return false;
        }
        Add(action);
        return true;
    }

    /// <summary>
    /// Queues an action, waiting while the queue is full. Completes false (dropping the action) if the dispatcher is
    /// destroyed meanwhile; throws <see cref="OperationCanceledException"/> when <paramref name="cancel"/> fires first.
    /// Any thread.
    /// </summary>
    public async Task<bool> EnqueueAsync(Action action, CancellationToken cancel)
    {
        ArgumentNullException.ThrowIfNull(action);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(cancel, _closed.Token);
        try
        {
            await _room.WaitAsync(both.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            Interlocked.Increment(ref _dropped);
            return false;
        }
        Add(action);
        return true;
    }

    private void Add(Action action)
    {
        lock (_queueLock) _executionQueue.Enqueue(action);
    }

    /// <inheritdoc />
    /// <remarks>
    /// Runs what is queued, including what running actions queue, but no more than <see cref="MaxQueued"/> actions a
    /// frame, so an action that queues itself again cannot hold the frame forever. Actions run outside the lock: a
    /// producer never waits for one to finish. An action that throws ends this frame's pass (the engine logs it);
    /// those behind it run in the next frame.
    /// </remarks>
    protected override void Update()
    {
        WarnOfDrops();
        for (int n = 0; n < MaxQueued; n++)
        {
            Action action;
            lock (_queueLock)
            {
                if (!_executionQueue.TryDequeue(out action!)) return;
            }
            _room.Release();
            action();
        }
    }

    private void WarnOfDrops()
    {
        long dropped = DroppedCount;
        if (dropped == _droppedReported || Clock.TimeAsDouble - _lastDropWarning < DropWarningInterval) return;
        Log.Warning($"主线程调度队列已满，丢弃了 {dropped - _droppedReported} 个动作（上限 {MaxQueued}，共丢弃 {dropped} 个）", this);
        _droppedReported = dropped;
        _lastDropWarning = Clock.TimeAsDouble;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _closed.Cancel(); // wakes producers waiting for room
        int discarded;
        lock (_queueLock)
        {
            discarded = _executionQueue.Count;
            _executionQueue.Clear();
        }
        if (discarded > 0)
        {
            Interlocked.Add(ref _dropped, discarded);
            Log.Warning($"主线程调度器已销毁，丢弃了 {discarded} 个未执行的动作", this);
        }
        base.OnDestroy();
    }
}
