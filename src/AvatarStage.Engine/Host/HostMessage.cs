using System.Collections.Concurrent;

namespace AvatarStage.Engine.Host;

/// <summary>An inbound host message: a method of a component on the named scene object, with an optional string argument.</summary>
public sealed record HostMessage(string ObjectName, string Method, string? Arg);

/// <summary>
/// Inbound host messages waiting for the next frame. Any thread may post; the stage delivers them on the main
/// thread between frames, in the order they were posted.
/// </summary>
public sealed class HostMessageQueue
{
    private readonly ConcurrentQueue<HostMessage> _queue = new();

    /// <summary>Messages waiting for delivery.</summary>
    public int Count => _queue.Count;

    /// <summary>Queues a message for the next frame. Any thread.</summary>
    public void Post(string objectName, string method, string? arg = null) =>
        _queue.Enqueue(new HostMessage(objectName ?? "", method ?? "", arg));

    /// <summary>Queues a message for the next frame. Any thread.</summary>
    public void Post(HostMessage message)
    {
        ArgumentNullException.ThrowIfNull(message); // refused here, or the frame that delivers it would fail
        if (message.ObjectName is null || message.Method is null) message = new HostMessage(message.ObjectName ?? "", message.Method ?? "", message.Arg);
        _queue.Enqueue(message);
    }

    internal bool TryTake(out HostMessage message) => _queue.TryDequeue(out message!);
}
