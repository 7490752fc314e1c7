using System.Collections.Concurrent;

namespace AvatarStage.Engine.Host;

/// <summary>An inbound host message: a method of a component on the named scene object, with an optional string argument.</summary>
public sealed record HostMessage(string ObjectName, string Method, string? Arg)
{
    /// <summary>Memory the message's texts hold, in bytes (UTF-16).</summary>
    internal long Bytes => 2L * (ObjectName.Length + Method.Length + (Arg?.Length ?? 0));
}

/// <summary>
/// Inbound host messages waiting for the next frame. Any thread may post; the stage delivers them on the main
/// thread between frames, in the order they were posted, at most <see cref="MaxPerFrame"/> a frame.
/// </summary>
public sealed class HostMessageQueue
{
    /// <summary>Most messages delivered in one frame: a flood then costs frames, not a frame that never ends.</summary>
    public const int MaxPerFrame = 256;

    /// <summary>Most messages waiting; <see cref="TryPost"/> refuses beyond it.</summary>
    public const int MaxWaiting = 4096;

    /// <summary>Most text waiting, in bytes; <see cref="TryPost"/> refuses beyond it (64 frames at the bridge's cap).</summary>
    public const long MaxWaitingBytes = 128L << 20;

    private readonly ConcurrentQueue<HostMessage> _queue = new();
    private readonly AutoResetEvent _arrived = new(false);
    private long _bytes;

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
        message = Checked(message);
        Interlocked.Add(ref _bytes, message.Bytes);
        _queue.Enqueue(message);
        _arrived.Set();
    }

    /// <summary>
    /// Queues a message from outside unless <see cref="MaxWaiting"/> messages or <see cref="MaxWaitingBytes"/> are
    /// already waiting; false (and nothing queued) when full. Any thread.
    /// </summary>
    public bool TryPost(HostMessage message)
    {
        message = Checked(message);
        long bytes = Interlocked.Add(ref _bytes, message.Bytes);
        if (_queue.Count >= MaxWaiting || bytes > MaxWaitingBytes)
        {
            Interlocked.Add(ref _bytes, -message.Bytes);
            return false;
        }
        _queue.Enqueue(message);
        _arrived.Set();
        return true;
    }

    internal bool TryTake(out HostMessage message)
    {
        if (!_queue.TryDequeue(out message!)) return false;
        Interlocked.Add(ref _bytes, -message.Bytes);
        return true;
    }

    private static HostMessage Checked(HostMessage message)
    {
        ArgumentNullException.ThrowIfNull(message); // refused here, or the frame that delivers it would fail
        return message.ObjectName is null || message.Method is null ? new HostMessage(message.ObjectName ?? "", message.Method ?? "", message.Arg) : message;
    }
}
