using System.Net;
using System.Net.WebSockets;
using System.Text;
using AvatarStage.Desktop.Bridge;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;

namespace AvatarStage.Desktop.Tests.Bridge;

/// <summary>
/// A headless stage with the real bridge on an ephemeral port. The test thread is the stage's main thread and
/// pumps frames while the clients' socket work runs on the pool.
/// </summary>
internal sealed class BridgeRig : IDisposable
{
    public const string Token = "0123456789abcdef0123456789abcdef";
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    // A minute of engine time: what a pumped task waits for in frames (a lesson's playback) is done long before.
    private const int FrameLimit = 3600;

    public BridgeRig(Action<Stage>? setUp = null, TimeSpan? messageDeadline = null)
    {
        Host = new HeadlessHost(installActivity: false);
        Host.AudioOut.Record = false;
        setUp?.Invoke(Host.Stage);
        // As the app does: the bridge's activity is in place before the scene starts and looks it up.
        var announce = new StringWriter();
        Server = HostBridgeServer.Start(Host.Stage, 0, Token, announce, messageDeadline ?? HostBridgeServer.MessageDeadline);
        Announce = announce.ToString();
        Host.RunFrame();
    }

    public HeadlessHost Host { get; }

    public HostBridgeServer Server { get; }

    public string Announce { get; }

    public Uri Url(string? query = null) => new($"ws://127.0.0.1:{Server.Port}/{query}");

    /// <summary>
    /// Runs frames until the task is done; fails once both 20 s of wall time and a minute of frames have passed, so a
    /// loaded machine's slow frames cannot fail a wait that needs a number of them.
    /// </summary>
    public T Pump<T>(Task<T> task, string what)
    {
        Pump((Task)task, what);
        return task.Result;
    }

    public void Pump(Task task, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        for (int frames = 0; !task.Wait(1); frames++)
        {
            if (DateTime.UtcNow > deadline && frames >= FrameLimit)
                throw new TimeoutException($"{what}: not done within {Limit.TotalSeconds} s and {FrameLimit} frames");
            Host.RunFrame();
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>Connects with the token in the query (plus <paramref name="extraQuery"/>).</summary>
    public WireClient Connect(string extraQuery = "") =>
        Pump(WireClient.ConnectAsync(Url($"?token={Token}{extraQuery}")), "connect");

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
    }
}

/// <summary>A test host on the wire: sends messages, collects what the bridge sends until it closes.</summary>
internal sealed class WireClient : IDisposable
{
    private readonly List<string> _texts = [];
    private readonly Task _reading;
    private TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private WireClient(ClientWebSocket socket)
    {
        Socket = socket;
        _reading = Task.Run(ReadAsync);
    }

    public ClientWebSocket Socket { get; }

    /// <summary>Close status the bridge sent, once it closed.</summary>
    public WebSocketCloseStatus? CloseStatus => Socket.CloseStatus;

    public Task Closed => _reading;

    public static async Task<WireClient> ConnectAsync(Uri url, Action<ClientWebSocketOptions>? options = null)
    {
        var socket = new ClientWebSocket();
        options?.Invoke(socket.Options);
        await socket.ConnectAsync(url, CancellationToken.None);
        return new WireClient(socket);
    }

    /// <summary>The raw text frames so far.</summary>
    public string[] Texts
    {
        get { lock (_texts) return [.. _texts]; }
    }

    public IEnumerable<HostWireFrame> Frames => Texts.Select(HostWire.ParseFrame);

    /// <summary>How many text frames have arrived so far.</summary>
    public int Count
    {
        get { lock (_texts) return _texts.Count; }
    }

    public IEnumerable<HostCallback> Callbacks => Frames.OfType<HostWireCallback>().Select(c => c.Callback);

    public Task SendAsync(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendAsync(HostMessage message) =>
        Socket.SendAsync(HostWire.WriteMessage(message), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Completes once a frame from the <paramref name="from"/>th on satisfies <paramref name="match"/> (or the connection ends).</summary>
    public async Task<string> WaitForAsync(Func<string, bool> match, int from = 0)
    {
        int seen = from;
        while (true)
        {
            Task arrived;
            lock (_texts)
            {
                for (; seen < _texts.Count; seen++)
                {
                    if (match(_texts[seen])) return _texts[seen];
                }
                arrived = _arrived.Task;
            }
            if (_reading.IsCompleted) throw new InvalidOperationException($"connection ended ({CloseStatus}) without the frame; got: {string.Join(" | ", Texts)}");
            await Task.WhenAny(arrived, _reading);
        }
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await Socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (Socket.State == WebSocketState.CloseReceived)
                        await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage) continue;
                string text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
                message.SetLength(0);
                TaskCompletionSource done;
                lock (_texts)
                {
                    _texts.Add(text);
                    done = _arrived;
                    _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);
                }
                done.TrySetResult();
            }
        }
        catch (WebSocketException) { }
        catch (ObjectDisposedException) { } // disposed while reading: the test is done with it
        finally
        {
            lock (_texts) _arrived.TrySetResult();
        }
    }

    public void Dispose() => Socket.Dispose();
}

/// <summary>Tries an upgrade and returns the HTTP status the bridge answered with (101 when it accepted).</summary>
internal static class Upgrade
{
    public static async Task<HttpStatusCode> StatusAsync(Uri url, Action<ClientWebSocketOptions> options)
    {
        using var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        options(socket.Options);
        try
        {
            await socket.ConnectAsync(url, CancellationToken.None);
        }
        catch (WebSocketException) { }
        return socket.HttpStatusCode;
    }
}
