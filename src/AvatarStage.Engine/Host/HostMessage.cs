using System.Collections.Concurrent;

namespace AvatarStage.Engine.Host;

/// <summary>An inbound host message: a method of a component on the named scene object, with an optional string argument.</summary>
public sealed record HostMessage(string ObjectName, string Method, string? Arg)
{
    /// <summary>Memory the message's texts hold, in bytes (UTF-16).</summary>
    internal long Bytes => 2L * (ObjectName.Length + Method.Length + (Arg?.Length ?? 0));
}

/// <summary>
/// One sender's share of the inbound queue (a bridge client's): its messages waiting are bounded on their own, so a
/// sender over its share is refused while one within it is never refused on its account. Any thread.
/// </summary>
public sealed class HostMessageSender
{
    private int _count;
    private long _bytes;

    /// <summary>This sender's messages waiting for delivery.</summary>
    public int Waiting => Volatile.Read(ref _count);

    internal bool TryReserve(long bytes)
    {
        int count = Interlocked.Increment(ref _count);
        long total = Interlocked.Add(ref _bytes, bytes);
        if (count <= HostMessageQueue.MaxWaitingPerSender && total <= HostMessageQueue.MaxWaitingBytesPerSender) return true;
        Release(bytes);
        return false;
    }

    internal void Release(long bytes)
    {
        Interlocked.Decrement(ref _count);
        Interlocked.Add(ref _bytes, -bytes);
    }
}

/// <summary>
/// Inbound host messages waiting for the next frame. Any thread may post; the stage delivers them on the main
/// thread between frames, in the order they were posted, at most <see cref="MaxPerFrame"/> a frame. Messages from
/// outside are bounded per sender (<see cref="HostMessageSender"/>), so one that floods waits on itself alone.
/// </summary>
public sealed class HostMessageQueue
{
    /// <summary>Most messages delivered in one frame: a flood then costs frames, not a frame that never ends.</summary>
    public const int MaxPerFrame = 256;

    /// <summary>Most messages of one sender waiting; <see cref="TryPost(HostMessage, HostMessageSender)"/> refuses beyond it.</summary>
    public const int MaxWaitingPerSender = 128;

    /// <summary>Most text of one sender waiting, in bytes (UTF-16): two messages at the bridge's frame cap fit.</summary>
    public const long MaxWaitingBytesPerSender = 4L << 20;

    private readonly ConcurrentQueue<(HostMessage Message, HostMessageSender? Sender)> _queue = new();
    private readonly HostMessageSender _outside = new();
    private readonly AutoResetEvent _arrived = new(false);

    /// <summary>Set when a message is queued, so a host that idles between frames can take it sooner. Any thread.</summary>
    public WaitHandle Arrived => _arrived;

    /// <summary>Messages waiting for delivery.</summary>
    public int Count => _queue.Count;

    /// <summary>The messages the coming frame delivers: those waiting now, up to <see cref="MaxPerFrame"/>.</summary>
    internal int DueThisFrame => Math.Min(_queue.Count, MaxPerFrame);

    /// <summary>Queues a message for the next frame, without a bound (for the stage's own hosts). Any thread.</summary>
    public void Post(string objectName, string method, string? arg = null) =>
        Post(new HostMessage(objectName ?? "", method ?? "", arg));

    /// <summary>Queues a message for the next frame, without a bound (for the stage's own hosts). Any thread.</summary>
    public void Post(HostMessage message)
    {
        _queue.Enqueue((Checked(message), null));
        _arrived.Set();
    }

    /// <summary>Queues a message from outside within the share of one sender common to every such call. Any thread.</summary>
    public bool TryPost(HostMessage message) => TryPost(message, _outside);

    /// <summary>
    /// Queues a message from <paramref name="sender"/> unless it has <see cref="MaxWaitingPerSender"/> messages or
    /// <see cref="MaxWaitingBytesPerSender"/> waiting already; false (and nothing queued) when its share is full.
    /// Any thread.
    /// </summary>
    public bool TryPost(HostMessage message, HostMessageSender sender)
    {
        ArgumentNullException.ThrowIfNull(sender);
        message = Checked(message);
        if (!sender.TryReserve(message.Bytes)) return false;
        _queue.Enqueue((message, sender));
        _arrived.Set();
        return true;
    }

    internal bool TryTake(out HostMessage message)
    {
        if (!_queue.TryDequeue(out var entry))
        {
            message = null!;
            return false;
        }
        entry.Sender?.Release(entry.Message.Bytes);
        message = entry.Message;
        return true;
    }

    private static HostMessage Checked(HostMessage message)
    {
        ArgumentNullException.ThrowIfNull(message); // refused here, or the frame that delivers it would fail
        return message.ObjectName is null || message.Method is null ? new HostMessage(message.ObjectName ?? "", message.Method ?? "", message.Arg) : message;
    }
}
