using System.Net;
using AvatarStage.Engine.Tasks;

namespace AvatarStage.Engine.Net;

/// <summary>How a download ended.</summary>
public enum DownloadResult
{
    /// <summary>Not done yet (or not sent).</summary>
    InProgress,
    /// <summary>The body arrived and was processed.</summary>
    Success,
    /// <summary>No usable response: bad URL, refused or reset connection, timeout, abort.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status.</summary>
    ProtocolError,
    /// <summary>The body arrived but could not be used: not audio, corrupt, too large.</summary>
    DataProcessingError,
}

/// <summary>
/// An HTTP(S) GET that runs on the thread pool and is watched from the main thread: set <see cref="Timeout"/>,
/// <see cref="Send"/>, then poll <see cref="IsDone"/> or wait for it in a frame task (<c>Wait.For(download)</c>).
/// The outcome (<see cref="Result"/>, <see cref="Error"/>, <see cref="ResponseCode"/> and the subclass's data) is
/// published whole when <see cref="IsDone"/> turns true. <see cref="Abort"/> and <see cref="Dispose"/> stop the
/// transfer at once. Members are for the main thread unless they say otherwise.
/// </summary>
public abstract class WebDownload : IWaitable, IDisposable
{
    /// <summary>Default cap on the body size: 64 MiB.</summary>
    public const long DefaultMaxBodyBytes = 64L << 20;

    private const int MaxRedirects = 5;
    // A declared length is a promise the server may not keep, so the body buffer starts here and grows with what arrives.
    private const int InitialBodyBytes = 64 * 1024;
    private readonly CancellationTokenSource _abort = new();
    private Outcome? _outcome;
    private int _sent;
    private long _received;
    private long _expected = -1;
    private volatile bool _disposed;

    /// <summary>Creates a download of <paramref name="url"/>; nothing is sent until <see cref="Send"/>.</summary>
    protected WebDownload(string url)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
    }

    /// <summary>
    /// The stage whose <see cref="Engine.Stage.Downloads"/> counts this transfer while it runs; a download without one
    /// is counted by no stage. Set before <see cref="Send"/>.
    /// </summary>
    public Stage? Stage { get; init; }

    /// <summary>The URL, as given.</summary>
    public string Url { get; }

    /// <summary>
    /// Limit in whole seconds on the whole download: connection, body and processing (the decode of an audio clip).
    /// 0, the default, means none: a server that stalls then holds the transfer until <see cref="Abort"/> or
    /// <see cref="Dispose"/>. Set before <see cref="Send"/>.
    /// </summary>
    public int Timeout
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            field = value;
        }
    }

    /// <summary>Largest body accepted; a larger one ends with <see cref="DownloadResult.DataProcessingError"/>.</summary>
    public long MaxBodyBytes
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = DefaultMaxBodyBytes;

    /// <summary>True once the outcome is ready, whatever it is. Any thread.</summary>
    public bool IsDone => Volatile.Read(ref _outcome) is not null;

    /// <summary>How it ended; <see cref="DownloadResult.InProgress"/> until <see cref="IsDone"/>.</summary>
    public DownloadResult Result => Volatile.Read(ref _outcome)?.Result ?? DownloadResult.InProgress;

    /// <summary>What went wrong, or null.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The HTTP status code of the response, or 0 without one.</summary>
    public long ResponseCode => Volatile.Read(ref _outcome)?.Code ?? Volatile.Read(ref _liveCode);

    private long _liveCode;

    /// <summary>Fraction of the body received (0 while the size is unknown), 1 when done. Any thread.</summary>
    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long expected = Volatile.Read(ref _expected);
            return expected > 0 ? Math.Clamp((float)Volatile.Read(ref _received) / expected, 0f, 1f) : 0f;
        }
    }

    /// <summary>Body bytes received so far. Any thread.</summary>
    public long DownloadedBytes => Volatile.Read(ref _received);

    /// <summary>Starts the transfer on the thread pool; returns at once. Sending twice is refused.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("the download was already sent");
        if (IsDone) return; // aborted before it was sent
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Finish(new Outcome(DownloadResult.ConnectionError, $"Malformed URL: '{Url}'", 0, null));
            return;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            Finish(new Outcome(DownloadResult.ConnectionError, $"Unsupported protocol '{uri.Scheme}' (http and https only)", 0, null));
            return;
        }
        var counter = Stage?.Downloads;
        counter?.Begin();
        int timeout = Timeout;
        long cap = MaxBodyBytes;
        _ = Task.Run(() => RunAsync(uri, timeout, cap, counter));
    }

    /// <summary>Stops the transfer now; the download is done with a connection error and delivers nothing. Done downloads are left as they are.</summary>
    public void Abort()
    {
        if (IsDone) return;
        Finish(new Outcome(DownloadResult.ConnectionError, "Request aborted", Volatile.Read(ref _liveCode), null));
        _abort.Cancel();
    }

    /// <summary>Aborts a transfer in flight and drops data not taken. Main thread.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort();
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    /// <summary>Called once by <see cref="Dispose"/>, after the abort: release what was not handed out.</summary>
    protected virtual void OnDisposed() { }

    /// <summary>
    /// Makes the download's data from the whole body, on the worker thread. Throw <see cref="InvalidDataException"/> or
    /// <see cref="Audio.AudioFormatException"/> for unusable data; return the payload kept by the subclass.
    /// </summary>
    private protected abstract object? Process(byte[] body, int length, string? contentType, CancellationToken cancel);

    /// <summary>Drops a payload that will never be delivered (the download was aborted meanwhile). Worker thread.</summary>
    private protected virtual void Discard(object? payload) { }

    /// <summary>The payload of a successful download, or null.</summary>
    private protected object? Payload => Volatile.Read(ref _outcome)?.Payload;

    private async Task RunAsync(Uri uri, int timeoutSeconds, long cap, DownloadTransfers? counter)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_abort.Token);
        if (timeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        Outcome outcome;
        try
        {
            outcome = await TransferAsync(uri, cap, cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            outcome = new Outcome(DownloadResult.ConnectionError, "Request aborted", _liveCode, null);
        }
        catch (OperationCanceledException)
        {
            outcome = new Outcome(DownloadResult.ConnectionError, $"Request timeout: no complete response within {timeoutSeconds} s", _liveCode, null);
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(DownloadResult.ConnectionError, ConnectionText(e), _liveCode, null);
        }
        catch (IOException e)
        {
            outcome = new Outcome(DownloadResult.ConnectionError, "Connection lost while receiving data: " + Inner(e), _liveCode, null);
        }
        catch (Exception e)
        {
            outcome = new Outcome(DownloadResult.ConnectionError, e.GetType().Name + ": " + e.Message, _liveCode, null);
        }
        finally
        {
            counter?.End();
        }
        if (!Finish(outcome)) Discard(outcome.Payload);
    }

    private async Task<Outcome> TransferAsync(Uri uri, long cap, CancellationToken cancel)
    {
        HttpResponseMessage response;
        for (int redirects = 0; ; redirects++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            response = await SharedHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) break;
            // Followed here rather than by the handler, so that only http and https are ever reached.
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            string? refused = next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps ? $"Redirect to unsupported protocol '{next.Scheme}' (http and https only)"
                : uri.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp ? "Redirect from https to http refused"
                : redirects >= MaxRedirects ? $"More than {MaxRedirects} redirects" : null;
            if (refused is not null)
            {
                long status = (long)response.StatusCode;
                response.Dispose();
                return new Outcome(DownloadResult.ProtocolError, refused, status, null);
            }
            response.Dispose();
            uri = next;
        }
        using var _ = response;
        long code = (long)response.StatusCode;
        Volatile.Write(ref _liveCode, code);
        if (!response.IsSuccessStatusCode)
            return new Outcome(DownloadResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase ?? response.StatusCode.ToString()}", code, null);
        long? declared = response.Content.Headers.ContentLength;
        if (declared > cap)
            return new Outcome(DownloadResult.DataProcessingError, $"Body of {declared} bytes exceeds the limit of {cap} bytes", code, null);
        Volatile.Write(ref _expected, declared ?? -1);
        cap = Math.Min(cap, Array.MaxLength);
        long full = Math.Min(declared ?? cap, cap); // the size the buffer may grow to before it must check for more
        var body = new byte[(int)Math.Clamp(full, 1, InitialBodyBytes)];
        int length = 0;
        await using (var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
        {
            while (true)
            {
                if (length == body.Length)
                {
                    if (length >= full)
                    {
                        // One byte more tells a body at the declared size or the cap from one that goes on.
                        var probe = new byte[1];
                        if (await stream.ReadAsync(probe, cancel).ConfigureAwait(false) == 0) break;
                        if (length >= cap)
                            return new Outcome(DownloadResult.DataProcessingError, $"Body exceeds the limit of {cap} bytes", code, null);
                        full = cap;
                        Array.Resize(ref body, (int)Math.Min(Math.Max(body.Length * 2L, 4096), full));
                        body[length++] = probe[0];
                        Volatile.Write(ref _received, length);
                        continue;
                    }
                    Array.Resize(ref body, (int)Math.Min(Math.Max(body.Length * 2L, 4096), full));
                }
                int n = await stream.ReadAsync(body.AsMemory(length), cancel).ConfigureAwait(false);
                if (n == 0) break;
                length += n;
                Volatile.Write(ref _received, length);
            }
        }
        if (declared is { } d && length < d)
            return new Outcome(DownloadResult.ConnectionError, $"Connection closed after {length} of {d} bytes", code, null);
        cancel.ThrowIfCancellationRequested();
        try
        {
            var payload = Process(body, length, response.Content.Headers.ContentType?.MediaType, cancel);
            return new Outcome(DownloadResult.Success, null, code, payload);
        }
        catch (Exception e) when (e is InvalidDataException or Audio.AudioFormatException or System.Text.DecoderFallbackException)
        {
            return new Outcome(DownloadResult.DataProcessingError, e.Message, code, null);
        }
    }

    private static string ConnectionText(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host: " + Inner(e),
        HttpRequestError.ConnectionError => "Cannot connect to destination host: " + Inner(e),
        HttpRequestError.SecureConnectionError => "Secure connection failed: " + Inner(e),
        HttpRequestError.ResponseEnded => "Connection closed before the response was complete",
        _ => e.Message,
    };

    private static string Inner(Exception e)
    {
        while (e.InnerException is { } inner) e = inner;
        return e.Message;
    }

    private bool Finish(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null) is null;

    private sealed record Outcome(DownloadResult Result, string? Error, long Code, object? Payload);

    /// <inheritdoc />
    public override string ToString() => $"{GetType().Name} {Url} ({Result})";
}

/// <summary>The one HTTP client of the engine: no cookies, redirects left to the download, no overall timeout (each download sets its own).</summary>
internal static class SharedHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
