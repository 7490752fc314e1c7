using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Threading.Channels;

namespace AvatarStage.Client;

/// <summary>How <see cref="StageClient.ConnectAsync"/> connects.</summary>
public sealed record StageClientOptions
{
    /// <summary>Also hear the stage's log lines (<see cref="LogLine"/>).</summary>
    public bool Log { get; init; }
}

/// <summary>
/// A host's connection to the stage's bridge: typed requests out, typed events in. Sends may come from any one
/// task at a time; <see cref="ReadEventsAsync"/> has one reader.
/// </summary>
public sealed class StageClient : IAsyncDisposable
{
    /// <summary>The largest frame the bridge takes or sends (1 MiB).</summary>
    public const int MaxFrameBytes = 1 << 20;

    private static readonly JsonWriterOptions Writer = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ClientWebSocket _socket;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Channel<StageEvent> _events = Channel.CreateUnbounded<StageEvent>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _reading;

    private StageClient(ClientWebSocket socket)
    {
        _socket = socket;
        _reading = ReadAsync();
    }

    /// <summary>Seconds since the client connected, on its own clock.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>Why the connection ended, once it did; null while it is open.</summary>
    public string? EndReason { get; private set; }

    /// <summary>
    /// Connects to the bridge at <paramref name="bridge"/>: the line the app printed ("bridge ws://127.0.0.1:PORT/?token=…")
    /// or the URL in it. Throws <see cref="BridgeRefusedException"/> when the bridge refuses, <see cref="StageClientException"/>
    /// when it cannot be reached.
    /// </summary>
    public static async Task<StageClient> ConnectAsync(string bridge, StageClientOptions? options = null, CancellationToken ct = default)
    {
        var url = BridgeUrl(bridge);
        if (options?.Log == true) url = new Uri(url + (url.Query.Length > 0 ? "&" : "?") + "log=1");
        var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        try
        {
            await socket.ConnectAsync(url, ct).ConfigureAwait(false);
        }
        catch (WebSocketException e)
        {
            var status = socket.HttpStatusCode;
            socket.Dispose();
            throw status switch
            {
                HttpStatusCode.Unauthorized => new BridgeRefusedException(status, "the bridge refused the connection (401): wrong or missing token"),
                HttpStatusCode.ServiceUnavailable => new BridgeRefusedException(status, "the bridge refused the connection (503): it has as many clients as it takes"),
                0 => new StageClientException($"cannot reach the bridge at {url.GetLeftPart(UriPartial.Path)}: {e.Message}", e),
                _ => new BridgeRefusedException(status, $"the bridge refused the connection ({(int)status})"),
            };
        }
        return new StageClient(socket);
    }

    /// <summary>The URL in a bridge line, or the text itself when it is already a ws:// URL.</summary>
    public static Uri BridgeUrl(string bridge)
    {
        string s = bridge.Trim();
        if (s.StartsWith("bridge ", StringComparison.Ordinal)) s = s["bridge ".Length..].Trim();
        if (!Uri.TryCreate(s, UriKind.Absolute, out var url) || (url.Scheme != "ws" && url.Scheme != "wss"))
            throw new FormatException($"not a bridge URL: '{bridge}'");
        return url;
    }

    /// <summary>Speaks the segments in turn (a voice request); <paramref name="longAudio"/> caches and preloads them.</summary>
    public Task SpeakAsync(IEnumerable<VoiceSegment> segments, bool longAudio = true, CancellationToken ct = default) =>
        SendAsync("Avatar", "StartCoroutineFromAndroid", VoiceRequest(segments, longAudio), ct);

    /// <summary>
    /// Speaks the segments and waits for the request's end. Throws <see cref="StageBusyException"/> when the stage
    /// refused the request, <see cref="ClientDroppedException"/> when the connection ends first. Reads the events
    /// itself: do not read <see cref="ReadEventsAsync"/> at the same time; <paramref name="seen"/> hears each one.
    /// </summary>
    public async Task<RequestFinished> SpeakAndWaitAsync(IEnumerable<VoiceSegment> segments, bool longAudio = true, Action<StageEvent>? seen = null, CancellationToken ct = default)
    {
        await SpeakAsync(segments, longAudio, ct).ConfigureAwait(false);
        await foreach (var e in ReadEventsAsync(ct).ConfigureAwait(false))
        {
            seen?.Invoke(e);
            if (e is RequestFinished finished) return finished;
            if (e is BridgeError { Busy: true } busy) throw new StageBusyException(busy.Message);
        }
        throw new ClientDroppedException(0, EndReason ?? "the connection ended before the request did");
    }

    /// <summary>Sends records of streamed speech (any order, any number of calls).</summary>
    public Task StreamAsync(IEnumerable<StreamRecord> records, CancellationToken ct = default) =>
        SendAsync("Avatar", "StartStreamFromAndroid", StreamRecords(records), ct);

    /// <summary>Pauses the voice.</summary>
    public Task PauseAsync(CancellationToken ct = default) => SendAsync("Avatar", "PauseAudio", null, ct);

    /// <summary>Resumes a paused voice.</summary>
    public Task ResumeAsync(CancellationToken ct = default) => SendAsync("Avatar", "PlayAudio", null, ct);

    /// <summary>Stops the voice clip.</summary>
    public Task StopAsync(CancellationToken ct = default) => SendAsync("Avatar", "StopAudio", null, ct);

    /// <summary>Ends the voice request, its downloads and cached clips.</summary>
    public Task CancelAsync(CancellationToken ct = default) => SendAsync("Avatar", "CancelPlayback", null, ct);

    /// <summary>Ends the stream.</summary>
    public Task CancelStreamAsync(CancellationToken ct = default) => SendAsync("Avatar", "CancelStream", null, ct);

    /// <summary>Loads a scene by name ("MainScene", "1", …).</summary>
    public Task LoadSceneAsync(string scene, CancellationToken ct = default) => SendAsync("ScenesManager", "LoadScene", scene, ct);

    /// <summary>
    /// Sends any host message: a scene object, a public method of a component on it, and its argument (none when
    /// null). A message above <see cref="MaxFrameBytes"/> is the bridge's to refuse: it closes the connection (1009).
    /// </summary>
    public Task SendAsync(string obj, string method, string? arg, CancellationToken ct = default)
    {
        var frame = new ArrayBufferWriter<byte>(64 + (arg?.Length ?? 0) * 3);
        using (var w = new Utf8JsonWriter(frame, Writer))
        {
            w.WriteStartObject();
            w.WriteString("object", obj);
            w.WriteString("method", method);
            if (arg is not null) w.WriteString("arg", arg);
            w.WriteEndObject();
        }
        return _socket.SendAsync(frame.WrittenMemory, WebSocketMessageType.Text, true, ct).AsTask();
    }

    /// <summary>
    /// What the stage says, in order, until the connection ends: then the enumeration ends when the client or
    /// the stage closed politely, and throws <see cref="ClientDroppedException"/> when the bridge dropped the client.
    /// </summary>
    public async IAsyncEnumerable<StageEvent> ReadEventsAsync([EnumeratorCancellation] CancellationToken ct = default)
    {
        while (await _events.Reader.WaitToReadAsync(ct).ConfigureAwait(false))
        {
            while (_events.Reader.TryRead(out var e)) yield return e;
        }
        if (_socket.CloseStatus is { } status and not WebSocketCloseStatus.NormalClosure)
            throw new ClientDroppedException((int)status, EndReason ?? $"the bridge closed the connection ({(int)status})");
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var message = new ArrayBufferWriter<byte>(64 * 1024);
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
                    return;
                }
                message.Write(buffer.AsSpan(0, result.Count));
                if (message.WrittenCount > MaxFrameBytes) throw new StageClientException("the bridge sent a frame above 1 MiB");
                if (!result.EndOfMessage) continue;
                _events.Writer.TryWrite(Frames.Read(message.WrittenMemory, Now));
                message.ResetWrittenCount();
            }
        }
        catch (Exception e) when (e is WebSocketException or StageClientException or ObjectDisposedException)
        {
            EndReason ??= $"connection lost: {e.Message}";
        }
        finally
        {
            _events.Writer.TryComplete();
        }
    }

    /// <summary>Closes politely (waiting up to 2 s for the bridge's answer), then lets go.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                await _reading.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException) { }
        }
        _socket.Abort();
        await _reading.ConfigureAwait(false);
        _socket.Dispose();
    }

    private static string VoiceRequest(IEnumerable<VoiceSegment> segments, bool longAudio)
    {
        var json = new ArrayBufferWriter<byte>(1024);
        using (var w = new Utf8JsonWriter(json, Writer))
        {
            w.WriteStartObject();
            w.WriteString("type", longAudio ? "1" : "0");
            w.WriteStartArray("voiceInfo");
            foreach (var segment in segments)
            {
                w.WriteStartObject();
                w.WriteString("audioUrl", segment.AudioUrl);
                w.WriteStartArray("wordItems");
                foreach (var word in segment.Words)
                {
                    w.WriteStartObject();
                    w.WriteString("word", word.Word);
                    w.WriteNumber("startTime", word.StartTime);
                    w.WriteNumber("endTime", word.EndTime);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(json.WrittenSpan);
    }

    private static string StreamRecords(IEnumerable<StreamRecord> records)
    {
        var json = new ArrayBufferWriter<byte>(4096);
        using (var w = new Utf8JsonWriter(json, Writer))
        {
            w.WriteStartArray();
            foreach (var r in records)
            {
                w.WriteStartObject();
                w.WriteNumber("id", r.Id);
                w.WriteNumber("sortId", r.SortId);
                w.WriteString("text", r.Text);
                w.WriteBase64String("audioData", r.Pcm.Span);
                w.WriteBoolean("isFinal", r.IsFinal);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(json.WrittenSpan);
    }
}
