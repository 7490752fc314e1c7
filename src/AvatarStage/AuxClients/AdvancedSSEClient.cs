using System.Net.Http.Headers;
using System.Text;
using AvatarStage.Engine.Host;

namespace AvatarStage.AuxClients;

/// <summary>
/// A test client of an event server: when it first becomes active it POSTs an empty JSON body to
/// <see cref="serverUrl"/>, reads the response body line by line as it arrives, on a pool thread, and hands each
/// "audioData: " payload to the stage's <see cref="MainThreadDispatcher"/>, which logs it on the main thread.
/// Destruction cancels the read and releases the connection; there is no reconnection.
/// </summary>
public sealed class AdvancedSSEClient : Component
{
    /// <summary>The field prefix of a payload line: the word, a colon and one space.</summary>
    public const string PayloadPrefix = "audioData: ";

    /// <summary>Event server address (a development machine; the port and path are the server's).</summary>
    public string serverUrl = "http://127.0.0.1:8018/testsse";

    /// <summary>Longest line accepted, in bytes; a longer one ends the connection with an error.</summary>
    public int maxLineBytes = SseLineSplitter.DefaultMaxLineBytes;

    /// <summary>Writes the per-line trace ("PROFirst", "PROTWO").</summary>
    public bool enableDebugLogs = true;

    /// <summary>Created when the component first becomes active; disposed at destruction.</summary>
    public HttpClient? httpClient;

    /// <summary>Created with the client; cancelled at destruction. Main thread.</summary>
    public CancellationTokenSource? cancellationTokenSource;

    private MainThreadDispatcher? _dispatcher;
    private Log? _log;
    private bool _connected;

    /// <summary>The connection task, once started: done when the stream ended, failed or was cancelled. Any thread.</summary>
    public Task? Connection { get; private set; }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (_connected) return;
        _connected = true;
        httpClient = new HttpClient { Timeout = Timeout.InfiniteTimeSpan }; // an event stream has no natural end
        cancellationTokenSource = new CancellationTokenSource();
        // Read once here: without a dispatcher in the scene nothing would ever run the payloads.
        _dispatcher = MainThreadDispatcher.GetOrCreate(Stage);
        _log = Log;
        StartSSEConnection();
    }

    /// <summary>Starts the connection task and returns at once; a second call while one runs is refused. Main thread.</summary>
    public void StartSSEConnection()
    {
        if (httpClient is not { } client || cancellationTokenSource is not { } cts || _dispatcher is not { } dispatcher || _log is not { } log)
        {
            Log.Warning("SSE连接错误: the client is not set up (it connects when it first becomes active)", this);
            return;
        }
        if (Connection is { IsCompleted: false })
        {
            Log.Warning("SSE连接错误: a connection is already open", this);
            return;
        }
        var token = cts.Token;
        string url = serverUrl;
        int cap = maxLineBytes;
        Connection = Task.Run(() => PostSSEAsync(client, url, cap, dispatcher, log, token));
    }

    private async Task PostSSEAsync(HttpClient client, string url, int cap, MainThreadDispatcher dispatcher, Log log, CancellationToken token)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new StringContent("", Encoding.UTF8, "application/json"),
            };
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            response.EnsureSuccessStatusCode();
            CheckContentType(response.Content.Headers.ContentType);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            log.Info("line");
            var splitter = new SseLineSplitter(cap);
            var lines = new List<string>();
            var buffer = new byte[16 * 1024];
            bool ended = false;
            while (!ended)
            {
                int n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                ended = n == 0;
                // A server that closes right after its last line, without the line end, still sent that line.
                if (ended) splitter.Flush(lines.Add);
                else splitter.Feed(buffer.AsSpan(0, n), lines.Add);
                foreach (var line in lines)
                {
                    token.ThrowIfCancellationRequested();
                    await ProcessSSELineAsync(line, dispatcher, log, token).ConfigureAwait(false);
                }
                lines.Clear();
            }
        }
        catch (Exception e)
        {
            log.Error("SSE连接错误: " + e.Message);
        }
    }

    // Event streams are text; a body of another kind (audio, an HTML error page served as octet-stream) is refused.
    private static void CheckContentType(MediaTypeHeaderValue? type)
    {
        string? media = type?.MediaType;
        if (media is null || media.StartsWith("text/", StringComparison.OrdinalIgnoreCase)
            || media.Equals("application/json", StringComparison.OrdinalIgnoreCase)) return;
        throw new InvalidDataException($"the response is '{media}', not an event stream (text/event-stream)");
    }

    /// <summary>Handles one line as the connection task does, queueing without waiting. Any thread.</summary>
    public void ProcessSSELine(string? line)
    {
        if (_dispatcher is { } dispatcher && _log is { } log) ProcessSSELineAsync(line, dispatcher, log, CancellationToken.None).GetAwaiter().GetResult();
    }

    private async Task ProcessSSELineAsync(string? line, MainThreadDispatcher dispatcher, Log log, CancellationToken token)
    {
        if (enableDebugLogs) log.Info("PROFirst " + LogText.Cut(line));
        if (string.IsNullOrEmpty(line)) return;
        if (enableDebugLogs) log.Info("PROTWO " + LogText.Cut(line));
        if (!line.StartsWith(PayloadPrefix, StringComparison.Ordinal)) return;
        string payload = line[PayloadPrefix.Length..];
        if (payload.Trim() == "[DONE]")
        {
            log.Info("SSE流结束");
            return;
        }
        void Show()
        {
            try { log.Info("收到数据: " + payload); }
            catch (Exception e) { log.Error("数据处理错误: " + e.Message); }
        }
        if (token.CanBeCanceled)
        {
            // Waits while the dispatcher is full: the server is slowed down rather than the queue grown.
            if (!await dispatcher.EnqueueAsync(Show, token).ConfigureAwait(false))
                throw new InvalidOperationException("the main-thread dispatcher is gone");
        }
        else if (!dispatcher.ExecuteOnMainThread(Show))
        {
            log.Warning("数据处理错误: the main-thread dispatcher is full or gone; payload dropped");
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        cancellationTokenSource?.Cancel();
        httpClient?.Dispose();
    }
}
