using System.Net.WebSockets;
using System.Text.Json;
using AvatarStage.Desktop.Tests.Bridge;
using AvatarStage.Engine.Host;

namespace AvatarStage.Reliability.Tests;

/// <summary>A host on the bridge's wire, as the probes use it: the bridge tests' client with a time limit on every wait.</summary>
internal sealed class HostClient(WireClient wire) : IDisposable
{
    public ClientWebSocket Socket => wire.Socket;

    public string[] Texts => wire.Texts;

    /// <summary>Completes when the bridge has closed or dropped the connection.</summary>
    public Task Closed => wire.Closed;

    public static async Task<HostClient> ConnectAsync(Uri url, bool log = false)
    {
        var full = new UriBuilder(url) { Query = (url.Query + (log ? "&log=1" : "")).TrimStart('?') }.Uri;
        return new HostClient(await WireClient.ConnectAsync(full).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    public Task SendAsync(string objectName, string method, string? arg = null) => wire.SendAsync(new HostMessage(objectName, method, arg));

    public Task SendRawAsync(byte[] text) => Socket.SendAsync(text, WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>The first frame from the <paramref name="from"/>th on that matches; fails when the connection ends or the time is up.</summary>
    public async Task<string> WaitForAsync(Func<string, bool> match, TimeSpan within, string what, int from = 0)
    {
        try { return await wire.WaitForAsync(match, from).WaitAsync(within); }
        catch (TimeoutException) { throw new Xunit.Sdk.XunitException($"{what}: not within {within.TotalSeconds} s"); }
        catch (InvalidOperationException e) { throw new Xunit.Sdk.XunitException($"{what}: {e.Message}"); }
    }

    /// <summary>
    /// A goodbye rather than a reset: once the bridge answers it, every frame sent before has been taken, so none
    /// of them comes after a request sent later on another connection (a later request cancels an earlier).
    /// </summary>
    public async Task GoodbyeAsync(TimeSpan within)
    {
        try
        {
            await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).WaitAsync(within);
            await Closed.WaitAsync(within);
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException) { }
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
        wire.Dispose();
    }
}
