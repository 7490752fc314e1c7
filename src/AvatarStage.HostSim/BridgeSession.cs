using System.Threading.Channels;
using AvatarStage.Client;
using AvatarStage.Engine.Host;

namespace AvatarStage.HostSim;

/// <summary>One frame from the bridge with the seconds since the session began.</summary>
internal readonly record struct Heard(double At, string Text, HostWireFrame Frame);

/// <summary>
/// A connection to the bridge, through the typed client every .NET host uses: sends host messages and yields what
/// comes back, stamped with the session's own clock. HostSim keeps the frames as the engine reads them, since it
/// records, replays and compares them whole. One reader of <see cref="Frames"/>; sends from one task at a time.
/// </summary>
internal sealed class BridgeSession : IAsyncDisposable
{
    private readonly StageClient _client;
    private readonly Channel<Heard> _frames = Channel.CreateUnbounded<Heard>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _pumping;
    private string? _dropped;

    private BridgeSession(StageClient client)
    {
        _client = client;
        _pumping = PumpAsync();
    }

    /// <summary>Seconds since the session began.</summary>
    public double Now => _client.Now;

    /// <summary>What the bridge sent, in order; completes when the connection ends.</summary>
    public ChannelReader<Heard> Frames => _frames.Reader;

    /// <summary>Why the connection ended, once it did.</summary>
    public string? EndReason => _dropped ?? _client.EndReason;

    /// <summary>Connects to the URL the app printed (the whole "bridge ws://…" line will do); <paramref name="log"/> asks for log lines too.</summary>
    public static async Task<BridgeSession> ConnectAsync(string url, bool log, CancellationToken ct)
    {
        try
        {
            return new BridgeSession(await StageClient.ConnectAsync(url, new StageClientOptions { Log = log }, ct).ConfigureAwait(false));
        }
        catch (StageClientException e)
        {
            throw new HostSimException(e.Message);
        }
    }

    /// <summary>Sends one host message.</summary>
    public Task SendAsync(HostMessage message, CancellationToken ct) => _client.SendAsync(message.ObjectName, message.Method, message.Arg, ct);

    private async Task PumpAsync()
    {
        try
        {
            await foreach (var e in _client.ReadEventsAsync().ConfigureAwait(false))
            {
                HostWireFrame frame;
                try { frame = HostWire.ParseFrame(e.Raw); }
                catch (FormatException ex) { frame = new HostWireError($"unreadable frame from the bridge: {ex.Message}"); }
                _frames.Writer.TryWrite(new Heard(e.ReceivedAt, e.Raw, frame));
            }
        }
        catch (ClientDroppedException e)
        {
            _dropped = e.Message;
        }
        finally
        {
            _frames.Writer.TryComplete();
        }
    }

    /// <summary>Closes politely, then lets go.</summary>
    public async ValueTask DisposeAsync()
    {
        await _client.DisposeAsync().ConfigureAwait(false);
        await _pumping.ConfigureAwait(false);
    }
}

/// <summary>A failure HostSim reports in a line and exits on.</summary>
internal sealed class HostSimException(string message) : Exception(message);
