using System.Buffers;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.HostBridge;

namespace AvatarStage.Desktop.Bridge;

/// <summary>
/// The host activity the bridge puts in the stage's slot: every callback goes to every connected client with its
/// frame and engine time. With no client connected a report is simply not heard, as with a host that is not
/// looking; only the last scene-ready notice is kept, and each client that connects hears it first, marked as a
/// replay, since the stage is ready before any host can connect. Main thread; it only serialises and enqueues, so a
/// slow client never holds up the frame.
/// </summary>
internal sealed class BridgeActivity(Stage stage, Func<BridgeClient[]> clients) : IHostActivity
{
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Lock _lock = new();
    private byte[]? _readyReplay;

    /// <inheritdoc />
    public void Call(string method, params HostValue[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        bool ready = method == HostCallbacks.StageResourcesLoaded;
        BridgeClient[] targets;
        byte[] frame;
        lock (_lock) // the contract says main thread; a stray caller elsewhere must still not tear the buffer
        {
            targets = clients();
            if (targets.Length == 0 && !ready) return;
            frame = Write(method, args ?? [], replay: false);
            if (ready) _readyReplay = Write(method, args ?? [], replay: true);
        }
        foreach (var client in targets) client.Enqueue(frame);
    }

    /// <summary>
    /// Queues the kept scene-ready notice for a client that just connected, then lets <paramref name="add"/> make it
    /// one of the clients; under the lock, so a notice made meanwhile reaches it either fresh or as the replay. Any thread.
    /// </summary>
    public void Admit(BridgeClient client, Action add)
    {
        lock (_lock)
        {
            if (_readyReplay is { } replay) client.Enqueue(replay);
            add();
        }
    }

    private byte[] Write(string method, HostValue[] args, bool replay)
    {
        _buffer.ResetWrittenCount();
        HostWire.WriteCallback(_buffer, method, args, stage.Clock.FrameCount, stage.Clock.TimeAsDouble, replay);
        return _buffer.WrittenSpan.ToArray();
    }
}
