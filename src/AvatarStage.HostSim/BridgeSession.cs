using System.Diagnostics;
using System.Net.WebSockets;
using System.Threading.Channels;
using AvatarStage.Engine.Host;

namespace AvatarStage.HostSim;

/// <summary>One frame from the bridge with the seconds since the session began.</summary>
internal readonly record struct Heard(double At, string Text, HostWireFrame Frame);

/// <summary>
/// A connection to the bridge: sends host messages and yields what comes back, stamped with the session's own
/// clock. One reader of <see cref="Frames"/>; sends may come from any one task at a time.
/// </summary>
internal sealed class BridgeSession : IAsyncDisposable
{
    private readonly ClientWebSocket _socket = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Channel<Heard> _frames = Channel.CreateUnbounded<Heard>(new UnboundedChannelOptions { SingleReader = true });
    private Task? _reading;

    /// <summary>Seconds since the session began.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>What the bridge sent, in order; completes when the connection ends.</summary>
    public ChannelReader<Heard> Frames => _frames.Reader;

    /// <summary>Why the connection ended, once it did.</summary>
    public string? EndReason { get; private set; }

    /// <summary>Connects to the URL the app printed (the whole "bridge ws://…" line will do); <paramref name="log"/> asks for log lines too.</summary>
    public static async Task<BridgeSession> ConnectAsync(string url, bool log, CancellationToken ct)
    {
        var uri = HostWire.UrlFromAnnounce(url);
        if (log) uri = new Uri(uri + (uri.Query.Length > 0 ? "&" : "?") + "log=1");
        var session = new BridgeSession();
        session._socket.Options.CollectHttpResponseDetails = true;
        try
        {
            await session._socket.ConnectAsync(uri, ct).ConfigureAwait(false);
        }
        catch (WebSocketException e)
        {
            int status = (int)session._socket.HttpStatusCode;
            await session.DisposeAsync().ConfigureAwait(false);
            throw new HostSimException(status == 401
                ? "the bridge refused the connection (401): wrong or missing token"
                : $"cannot reach the bridge at {uri.GetLeftPart(UriPartial.Path)}: {e.Message}");
        }
        session._reading = session.ReadAsync();
        return session;
    }

    /// <summary>Sends one host message.</summary>
    public Task SendAsync(HostMessage message, CancellationToken ct) =>
        _socket.SendAsync(HostWire.WriteMessage(message), WebSocketMessageType.Text, true, ct);

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await _socket.ReceiveAsync(buffer, CancellationToken.None).ConfigureAwait(false);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    EndReason = $"the bridge closed the connection ({_socket.CloseStatus} {_socket.CloseStatusDescription})".TrimEnd();
                    if (_socket.State == WebSocketState.CloseReceived)
                        await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                    break;
                }
                message.Write(buffer, 0, result.Count);
                if (message.Length > HostWire.MaxFrameBytes) throw new HostSimException("the bridge sent a frame above 1 MiB");
                if (!result.EndOfMessage) continue;
                var bytes = message.ToArray();
                message.SetLength(0);
                string text = System.Text.Encoding.UTF8.GetString(bytes);
                HostWireFrame frame;
                try { frame = HostWire.ParseFrame(bytes); }
                catch (FormatException e) { frame = new HostWireError($"unreadable frame from the bridge: {e.Message}"); }
                _frames.Writer.TryWrite(new Heard(Now, text, frame));
            }
        }
        catch (Exception e) when (e is WebSocketException or HostSimException or ObjectDisposedException)
        {
            EndReason = $"connection lost: {e.Message}";
        }
        finally
        {
            _frames.Writer.TryComplete();
        }
    }

    /// <summary>Closes politely, then lets go.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            // The read loop takes the bridge's answering close; wait for it a little, not forever.
            try
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                if (_reading is not null) await _reading.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException) { }
        }
        _socket.Abort();
        if (_reading is not null) await _reading.ConfigureAwait(false);
        _socket.Dispose();
    }
}

/// <summary>A failure HostSim reports in a line and exits on.</summary>
internal sealed class HostSimException(string message) : Exception(message);
