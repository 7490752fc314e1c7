using System.Text;
using AvatarStage.Engine.Net;
using AvatarStage.Engine.Storage;
using AvatarStage.Engine.Tasks;

namespace AvatarStage.Engine.Assets;

/// <summary>
/// Reads a file under the shipped-assets folder off the main thread, watched from it like a download:
/// <see cref="Send"/>, then poll <see cref="IsDone"/> or wait for it in a frame task (<c>Wait.For(request)</c>).
/// The outcome is published whole when <see cref="IsDone"/> turns true: <see cref="DownloadResult.Success"/> with
/// the bytes, <see cref="DownloadResult.ConnectionError"/> when the file is missing or unreadable, or
/// <see cref="DownloadResult.DataProcessingError"/> when it is over <see cref="MaxBytes"/>. Members are for the
/// main thread unless they say otherwise.
/// </summary>
public sealed class StreamingAssetRequest : IWaitable, IDisposable
{
    private sealed record Outcome(DownloadResult Result, string? Error, byte[]? Bytes);

    private readonly CancellationTokenSource _abort = new();
    private Outcome? _outcome;
    private int _sent;
    private bool _disposed;

    /// <summary>A request for a file given relative to the shipped-assets folder; nothing is read until <see cref="Send"/>.</summary>
    /// <exception cref="ArgumentException">The path would lead out of the folder.</exception>
    public StreamingAssetRequest(AppPaths paths, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(paths);
        Path = paths.StreamingAssetPath(relativePath);
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    /// <summary>Largest file read; a larger one fails with a clear error rather than filling memory.</summary>
    public long MaxBytes { get; set; } = WebDownload.DefaultMaxBodyBytes;

    /// <summary>True once the read is over, whatever its outcome. Any thread.</summary>
    public bool IsDone => Volatile.Read(ref _outcome) is not null;

    /// <summary>How the read ended (<see cref="DownloadResult.InProgress"/> until it has). Any thread.</summary>
    public DownloadResult Result => Volatile.Read(ref _outcome)?.Result ?? DownloadResult.InProgress;

    /// <summary>Why the read failed, or null. Any thread.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The file's bytes after a successful read, else null.</summary>
    public byte[]? Bytes => Volatile.Read(ref _outcome)?.Bytes;

    /// <summary>The bytes as UTF-8 text (a byte-order mark dropped), or null.</summary>
    public string? Text => Bytes is { } b ? Encoding.UTF8.GetString(b.AsSpan(b.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0)) : null;

    /// <summary>Starts the read on the thread pool; returns at once. Sending twice is refused.</summary>
    public void Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Interlocked.Exchange(ref _sent, 1) != 0) throw new InvalidOperationException("the request was already sent");
        if (IsDone) return; // aborted before it was sent
        long cap = MaxBytes;
        var token = _abort.Token;
        _ = Task.Run(() => ReadAsync(cap, token));
    }

    /// <summary>Stops the read; the request is done with a connection error. A finished request is left as it is.</summary>
    public void Abort()
    {
        Finish(new Outcome(DownloadResult.ConnectionError, "Request aborted", null));
        _abort.Cancel();
    }

    /// <summary>Aborts a read in flight; a finished request keeps its outcome.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Abort(); // the token source holds no timer, so it needs no disposal of its own
    }

    private async Task ReadAsync(long cap, CancellationToken token)
    {
        try
        {
            var info = new FileInfo(Path);
            if (!info.Exists)
            {
                Finish(new Outcome(DownloadResult.ConnectionError, $"File not found: {Path}", null));
                return;
            }
            if (info.Length > cap)
            {
                Finish(new Outcome(DownloadResult.DataProcessingError, $"File of {info.Length} bytes is over the {cap}-byte limit: {Path}", null));
                return;
            }
            byte[] bytes = await File.ReadAllBytesAsync(Path, token).ConfigureAwait(false);
            // The file may have grown between the size check and the read.
            Finish(bytes.LongLength > cap
                ? new Outcome(DownloadResult.DataProcessingError, $"File of {bytes.LongLength} bytes is over the {cap}-byte limit: {Path}", null)
                : new Outcome(DownloadResult.Success, null, bytes));
        }
        catch (OperationCanceledException) { } // aborted: the outcome is already published
        catch (Exception e)
        {
            // Whatever went wrong, the request must end, or a task waiting for it would wait for ever.
            Finish(new Outcome(DownloadResult.ConnectionError, $"Cannot read {Path}: {e.Message}", null));
        }
    }

    private void Finish(Outcome outcome) => Interlocked.CompareExchange(ref _outcome, outcome, null);

    /// <inheritdoc />
    public override string ToString() => $"{nameof(StreamingAssetRequest)} {Path} ({Result})";
}
