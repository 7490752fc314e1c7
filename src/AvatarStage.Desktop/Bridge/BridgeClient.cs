using System.Buffers;
using System.Net.WebSockets;
using System.Threading.Channels;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;

namespace AvatarStage.Desktop.Bridge;

/// <summary>
/// One connected host: a receive loop that posts its messages onto the stage, and a send loop that drains an
/// outbound queue, so the frame loop only ever enqueues. Pool threads, except <see cref="Enqueue"/> (any thread).
/// </summary>
internal sealed class BridgeClient
{
    // A client this far behind is not reading; dropping it keeps the frame loop and memory safe. Counted in bytes,
    // since one frame may be a 1 MiB answer or a 60-byte word report.
    public const int MaxQueuedBytes = 4 << 20;
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan CloseFlush = TimeSpan.FromMilliseconds(200);

    private readonly WebSocket _socket;
    private readonly Stage _stage;
    private readonly Channel<Outbound> _outbound = Channel.CreateUnbounded<Outbound>(new UnboundedChannelOptions { SingleReader = true });
    private long _queuedBytes;
    private readonly CancellationTokenSource _abort = new();
    private readonly HostMessageSender _share = new();
    private int _closing;

    public BridgeClient(WebSocket socket, Stage stage, bool wantsLog, int id)
    {
        _socket = socket;
        _stage = stage;
        WantsLog = wantsLog;
        Id = id;
    }

    public bool WantsLog { get; }

    public int Id { get; }

    /// <summary>Queues a text frame; a client whose queue is full is dropped rather than let the caller wait. Any thread.</summary>
    public void Enqueue(byte[] frame)
    {
        if (Volatile.Read(ref _closing) != 0) return;
        long queued = Interlocked.Add(ref _queuedBytes, frame.Length);
        if (queued <= MaxQueuedBytes)
        {
            if (!_outbound.Writer.TryWrite(new Outbound(frame, null, null))) Interlocked.Add(ref _queuedBytes, -frame.Length);
            return;
        }
        // Closed before the warning is written: the warning goes out to log clients, this one among them.
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        Abort();
        _stage.Log.Warning($"Bridge: client {Id} stopped reading ({queued - frame.Length} bytes waiting); dropping it");
    }

    /// <summary>Sends the close frame after what is queued; the receive loop then waits for the client's answer.</summary>
    public void Close(WebSocketCloseStatus status, string reason)
    {
        if (Interlocked.Exchange(ref _closing, 1) != 0) return;
        if (!_outbound.Writer.TryWrite(new Outbound(null, status, reason))) Abort();
        _outbound.Writer.TryComplete();
    }

    public void Abort()
    {
        Volatile.Write(ref _closing, 1);
        _outbound.Writer.TryComplete();
        try { _abort.Cancel(); } catch (ObjectDisposedException) { }
        _socket.Abort();
    }

    /// <summary>Runs both loops until the connection ends.</summary>
    public async Task RunAsync(CancellationToken stopping)
    {
        using var link = CancellationTokenSource.CreateLinkedTokenSource(stopping, _abort.Token);
        var send = SendLoopAsync(link.Token);
        bool refused = false;
        try
        {
            await ReceiveLoopAsync(link.Token);
            // Give the close handshake its time, then let go.
            await send.WaitAsync(CloseWait, link.Token).ConfigureAwait(false);
        }
        // The socket refused a frame (invalid UTF-8, reserved bits, an unmasked frame), sent its close and aborted itself.
        catch (WebSocketException e) when (e.WebSocketErrorCode == WebSocketError.Faulted) { refused = true; }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or TimeoutException) { }
        finally
        {
            // That close needs a moment on the wire before the connection ends, or the peer may get a bare reset
            // and never read why it was closed.
            if (refused || _socket.State == WebSocketState.CloseSent) await Task.Delay(CloseFlush, CancellationToken.None).ConfigureAwait(false);
            Abort();
            try { await send.ConfigureAwait(false); } catch { }
            _abort.Dispose();
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken ct)
    {
        var chunk = new byte[16 * 1024];
        var message = new ArrayBufferWriter<byte>(chunk.Length);
        while (_socket.State == WebSocketState.Open)
        {
            var result = await _socket.ReceiveAsync(chunk.AsMemory(), ct).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                Close(WebSocketCloseStatus.NormalClosure, "");
                return;
            }
            if (result.MessageType == WebSocketMessageType.Binary)
            {
                Close(WebSocketCloseStatus.InvalidMessageType, "text frames only");
                break;
            }
            if (message.WrittenCount + result.Count > HostWire.MaxFrameBytes)
            {
                Close(WebSocketCloseStatus.MessageTooBig, "frame above 1 MiB");
                break;
            }
            message.Write(chunk.AsSpan(0, result.Count));
            if (!result.EndOfMessage) continue;
            Take(message.WrittenMemory);
            message.ResetWrittenCount();
        }
        await DrainUntilCloseAsync(chunk, ct).ConfigureAwait(false);
    }

    // After our close frame the client may still be mid-message; read and drop until its close arrives.
    private async Task DrainUntilCloseAsync(byte[] chunk, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(CloseWait);
        while (_socket.State is WebSocketState.Open or WebSocketState.CloseSent)
        {
            var result = await _socket.ReceiveAsync(chunk.AsMemory(), timeout.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close) return;
        }
    }

    private void Take(ReadOnlyMemory<byte> frame)
    {
        var message = HostWire.ParseMessage(frame, out string? error);
        if (message is null)
        {
            Enqueue(HostWire.WriteError(error!));
            return;
        }
        // A host that sends faster than the frames take messages is told so, rather than given memory without end;
        // its share is its own, so the other hosts are still heard.
        if (!_stage.HostMessages.TryPost(message, _share))
            Enqueue(HostWire.WriteError(BusyError));
    }

    /// <summary>The answer to a message refused because the stage's queue is full.</summary>
    public const string BusyError = "busy: this client has too many messages waiting for the stage; this one was refused, send it again later";

    private async Task SendLoopAsync(CancellationToken ct)
    {
        try
        {
            await foreach (var item in _outbound.Reader.ReadAllAsync(ct).ConfigureAwait(false))
            {
                if (item.Frame is { } frame)
                {
                    await _socket.SendAsync(frame, WebSocketMessageType.Text, true, ct).ConfigureAwait(false);
                    Interlocked.Add(ref _queuedBytes, -frame.Length);
                    continue;
                }
                if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                    await _socket.CloseOutputAsync(item.Status!.Value, item.Reason, ct).ConfigureAwait(false);
                return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }

    private readonly record struct Outbound(byte[]? Frame, WebSocketCloseStatus? Status, string? Reason);
}
