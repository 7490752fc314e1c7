using System.Buffers;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;

namespace AvatarStage.Desktop.Bridge;

/// <summary>
/// The host activity the bridge puts in the stage's slot: every callback goes to every connected client with its
/// frame and engine time. With no client connected a report is simply not heard, as with a host that is not
/// looking. Main thread; it only serialises and enqueues, so a slow client never holds up the frame.
/// </summary>
internal sealed class BridgeActivity(Stage stage, Func<BridgeClient[]> clients) : IHostActivity
{
    private readonly ArrayBufferWriter<byte> _buffer = new(512);
    private readonly Lock _lock = new();

    /// <inheritdoc />
    public void Call(string method, params HostValue[] args)
    {
        ArgumentNullException.ThrowIfNull(method);
        var targets = clients();
        if (targets.Length == 0) return;
        byte[] frame;
        lock (_lock) // the contract says main thread; a stray caller elsewhere must still not tear the buffer
        {
            _buffer.ResetWrittenCount();
            HostWire.WriteCallback(_buffer, method, args ?? [], stage.Clock.FrameCount, stage.Clock.TimeAsDouble);
            frame = _buffer.WrittenSpan.ToArray();
        }
        foreach (var client in targets) client.Enqueue(frame);
    }
}
