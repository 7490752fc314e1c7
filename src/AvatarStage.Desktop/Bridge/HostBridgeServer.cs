using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Logging;
using AvatarStage.Serving;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace AvatarStage.Desktop.Bridge;

/// <summary>
/// The host bridge: a WebSocket server on 127.0.0.1 through which an outside host process sends host messages
/// and hears host callbacks (and, with <c>log=1</c>, log lines). Takes a stage, not a window, so it serves the
/// headless run as well. Start and dispose on the main thread; the connections run on pool threads.
/// </summary>
public sealed class HostBridgeServer : IDisposable, IAsyncDisposable
{
    /// <summary>Most clients served at once: each may hold <see cref="BridgeClient.MaxQueuedBytes"/> of frames waiting.</summary>
    public const int MaxClients = 32;

    /// <summary>How long a client has to finish a message from its first byte before it is dropped.</summary>
    public static readonly TimeSpan MessageDeadline = TimeSpan.FromSeconds(10);

    // How long clients get to take their close frame before they are cut off when the bridge stops.
    private static readonly TimeSpan StopGrace = TimeSpan.FromMilliseconds(500);
    private readonly Stage _stage;
    private readonly byte[] _token;
    private readonly TaskCompletionSource _announced = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly CancellationTokenSource _stopping = new();
    private readonly Lock _clientsLock = new();
    private readonly BridgeActivity _activity;
    private volatile BridgeClient[] _clients = [];
    private WebApplication? _app;
    private int _nextId;
    private int _admitted;
    private int _refusing;
    private bool _disposed;

    private readonly TimeSpan _messageDeadline;

    private HostBridgeServer(Stage stage, string token, TimeSpan messageDeadline)
    {
        _stage = stage;
        _messageDeadline = messageDeadline;
        Token = token;
        _token = Encoding.UTF8.GetBytes(token);
        _activity = new BridgeActivity(stage, () => _clients);
    }

    /// <summary>The port the bridge listens on.</summary>
    public int Port { get; private set; }

    /// <summary>The session token a client must present.</summary>
    public string Token { get; }

    /// <summary>The URL a client connects to, token included.</summary>
    public string Url => HostWire.Url(Port, Token);

    /// <summary>Clients connected now. Any thread.</summary>
    public int ClientCount => _clients.Length;

    /// <summary>
    /// Starts listening on 127.0.0.1:<paramref name="port"/> (0: an ephemeral port), puts the bridge's host activity
    /// in the stage's slot and writes the one line "bridge ws://127.0.0.1:PORT/?token=TOKEN" to
    /// <paramref name="announce"/> before any connection is served. The token is <paramref name="token"/>, else
    /// the AVATARSTAGE_BRIDGE_TOKEN environment variable, else 128 random bits in hex. Throws
    /// <see cref="IOException"/> when the port cannot be had (in use, not permitted).
    /// </summary>
    public static HostBridgeServer Start(Stage stage, int port, string? token, TextWriter announce) =>
        Start(stage, port, token, announce, MessageDeadline);

    /// <summary>As <see cref="Start(Stage, int, string?, TextWriter)"/>, with a deadline of the caller's for each message.</summary>
    public static HostBridgeServer Start(Stage stage, int port, string? token, TextWriter announce, TimeSpan messageDeadline)
    {
        ArgumentNullException.ThrowIfNull(stage);
        ArgumentNullException.ThrowIfNull(announce);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        var server = new HostBridgeServer(stage, ResolveToken(token), messageDeadline);
        try
        {
            server.Listen(port);
        }
        catch
        {
            server.Dispose();
            throw;
        }
        stage.HostPlayer.CurrentActivity = server._activity;
        announce.WriteLine(HostWire.Announce(server.Port, server.Token));
        announce.Flush();
        server._announced.TrySetResult();
        stage.Log.Info($"Bridge: listening on 127.0.0.1:{server.Port}");
        return server;
    }

    /// <summary>The token given, else the environment's, else a fresh random one.</summary>
    public static string ResolveToken(string? token)
    {
        if (!string.IsNullOrEmpty(token)) return token;
        string? fromEnvironment = Environment.GetEnvironmentVariable(HostWire.TokenVariable);
        return string.IsNullOrEmpty(fromEnvironment) ? Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) : fromEnvironment;
    }

    private void Listen(int port)
    {
        var app = Loopback.Build(port);
        MaskedFrameGuard.Install(app, _messageDeadline);
        // A peer that answers no ping within the time-out is gone (reset, unplugged) even when no read has said so:
        // without it such a connection keeps its place among the clients for good.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(15), KeepAliveTimeout = TimeSpan.FromSeconds(15) });
        app.Run(ServeAsync);
        app.StartAsync().GetAwaiter().GetResult();
        _app = app;
        Port = new Uri(Loopback.BaseUrl(app)).Port;
        _stage.Log.ReceivedThreaded += ForwardLog;
    }

    private async Task ServeAsync(HttpContext context)
    {
        await _announced.Task.ConfigureAwait(false);
        if (Refusal(context.Request) is { } why)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            await context.Response.WriteAsync(why + "\n").ConfigureAwait(false);
            return;
        }
        if (context.Request.Path != "/")
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("WebSocket upgrade expected\n").ConfigureAwait(false);
            return;
        }
        if (Interlocked.Increment(ref _admitted) > MaxClients)
        {
            Interlocked.Decrement(ref _admitted);
            // Once per crowd, not once per knock: a host retrying in a loop must not flood the log.
            if (Interlocked.Exchange(ref _refusing, 1) == 0) _stage.Log.Warning($"Bridge: {MaxClients} clients connected; refusing more until one leaves");
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            await context.Response.WriteAsync($"{MaxClients} clients connected already\n").ConfigureAwait(false);
            return;
        }
        try
        {
            using var socket = await context.WebSockets.AcceptWebSocketAsync().ConfigureAwait(false);
            bool wantsLog = context.Request.Query["log"] == "1";
            var client = new BridgeClient(socket, _stage, wantsLog, Interlocked.Increment(ref _nextId));
            _activity.Admit(client, () => Add(client));
            _stage.Log.Info($"Bridge: client {client.Id} connected{(wantsLog ? " (with log)" : "")}");
            try
            {
                await client.RunAsync(_stopping.Token).ConfigureAwait(false);
            }
            finally
            {
                Remove(client);
                if (context.Items[typeof(MaskedFrameGuard)] is MaskedFrameGuard { MissedDeadline: true })
                    _stage.Log.Warning($"Bridge: client {client.Id} did not finish a message within {_messageDeadline.TotalSeconds:0.#} s of its first byte; dropped it");
                _stage.Log.Info($"Bridge: client {client.Id} left");
            }
        }
        finally
        {
            Interlocked.Decrement(ref _admitted);
            Volatile.Write(ref _refusing, 0);
        }
    }

    // Browsers always send Origin and a page could otherwise reach us on localhost; a host process sends none.
    private string? Refusal(HttpRequest request)
    {
        if (request.Headers.ContainsKey("Origin")) return "requests with an Origin header are refused";
        string? presented = request.Query["token"];
        if (string.IsNullOrEmpty(presented))
        {
            string auth = request.Headers.Authorization.ToString();
            if (auth.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) presented = auth["Bearer ".Length..].Trim();
        }
        if (string.IsNullOrEmpty(presented)) return "token required";
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(presented), _token) ? null : "wrong token";
    }

    private void ForwardLog(LogEntry entry)
    {
        var clients = _clients;
        byte[]? frame = null;
        foreach (var client in clients)
        {
            if (!client.WantsLog) continue;
            frame ??= HostWire.WriteLog(entry.Level, entry.Message);
            client.Enqueue(frame);
        }
    }

    private void Add(BridgeClient client)
    {
        lock (_clientsLock) _clients = [.. _clients, client];
    }

    private void Remove(BridgeClient client)
    {
        lock (_clientsLock) _clients = Array.FindAll(_clients, c => c != client);
    }

    /// <summary>Says goodbye to the clients, stops listening and takes the activity out of the stage's slot.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_disposed) return;
        _disposed = true;
        _stage.Log.ReceivedThreaded -= ForwardLog;
        if (_stage.HostPlayer.CurrentActivity == _activity) _stage.HostPlayer.CurrentActivity = null;
        _announced.TrySetResult();
        foreach (var client in _clients) client.Close(WebSocketCloseStatus.EndpointUnavailable, "stage stopping");
        if (_app is not null)
        {
            // A client that does not read never takes its close frame; it must not hold up the stop.
            _stopping.CancelAfter(StopGrace);
            using var grace = new CancellationTokenSource(2 * StopGrace);
            try { await _app.StopAsync(grace.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            _stopping.Cancel();
            await _app.DisposeAsync().ConfigureAwait(false);
        }
        _stopping.Dispose();
    }

    /// <inheritdoc />
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
