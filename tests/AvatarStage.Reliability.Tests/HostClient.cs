using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using AvatarStage.Engine.Host;

namespace AvatarStage.Reliability.Tests;

/// <summary>A host on the bridge's wire: sends messages, and (unless it is one that never reads) collects what comes back.</summary>
internal sealed class HostClient : IDisposable
{
    private readonly List<string> _texts = [];
    private readonly Task _reading;
    private TaskCompletionSource _arrived = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private HostClient(ClientWebSocket socket, bool read)
    {
        Socket = socket;
        _reading = read ? Task.Run(ReadAsync) : Task.CompletedTask;
    }

    public ClientWebSocket Socket { get; }

    public static async Task<HostClient> ConnectAsync(Uri url, bool read = true, bool log = false)
    {
        var socket = new ClientWebSocket();
        string query = url.Query + (log ? "&log=1" : "");
        await socket.ConnectAsync(new UriBuilder(url) { Query = query.TrimStart('?') }.Uri, CancellationToken.None)
            .WaitAsync(TimeSpan.FromSeconds(30));
        return new HostClient(socket, read);
    }

    public string[] Texts
    {
        get { lock (_texts) return [.. _texts]; }
    }

    public Task SendAsync(string objectName, string method, string? arg = null) =>
        Socket.SendAsync(HostWire.WriteMessage(new HostMessage(objectName, method, arg)), WebSocketMessageType.Text, true, CancellationToken.None);

    public Task SendRawAsync(byte[] text) => Socket.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>
    /// The first frame from the <paramref name="from"/>th on that matches, once it has come; fails when the
    /// connection ends or the time is up.
    /// </summary>
    public async Task<string> WaitForAsync(Func<string, bool> match, TimeSpan within, string what, int from = 0)
    {
        using var limit = new CancellationTokenSource(within);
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
            if (_reading.IsCompleted) throw new Xunit.Sdk.XunitException($"{what}: the connection ended ({Socket.CloseStatus}) first");
            try { await arrived.WaitAsync(limit.Token); }
            catch (OperationCanceledException) { throw new Xunit.Sdk.XunitException($"{what}: not within {within.TotalSeconds} s"); }
        }
    }

    /// <summary>Completes when the bridge has closed or dropped the connection.</summary>
    public Task Closed => _reading;

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await Socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close) return;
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
        catch (ObjectDisposedException) { }
        finally
        {
            lock (_texts) _arrived.TrySetResult();
        }
    }

    /// <summary>A voice request of one short-audio segment with one word.</summary>
    public static string VoiceRequest(string url, string word = "你好") => JsonSerializer.Serialize(new
    {
        type = "0",
        voiceInfo = new[] { new { audioUrl = url, wordItems = new[] { new { word, startTime = 0.0f, endTime = 0.05f } } } },
    });

    public void Dispose()
    {
        Socket.Abort();
        Socket.Dispose();
    }
}
