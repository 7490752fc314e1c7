using AvatarStage.Engine.Audio;

namespace AvatarStage.Engine.Net;

/// <summary>
/// Downloads an audio file and decodes it off the main thread into a clip (FLAC, WAV or MP3, recognised from the
/// bytes; the declared type is only a hint). Main thread. The clip belongs to whoever calls <see cref="TakeClip"/>; a
/// clip never read is released with the download, and an aborted download never delivers one.
/// </summary>
public sealed class AudioClipDownload : WebDownload
{
    private int _taken;

    /// <summary>Creates a download of <paramref name="url"/>; call <see cref="WebDownload.Send"/> to start it.</summary>
    public AudioClipDownload(string url, AudioType declaredType = AudioType.Unknown) : base(url)
    {
        DeclaredType = declaredType;
    }

    /// <summary>The type the caller expects; used only to word errors, the bytes decide.</summary>
    public AudioType DeclaredType { get; }

    /// <summary>
    /// Largest clip accepted, in samples across all channels; a body that decodes to more ends with
    /// <see cref="DownloadResult.DataProcessingError"/>, found before the room is allocated. Set before <see cref="WebDownload.Send"/>.
    /// </summary>
    public long MaxDecodedSamples
    {
        get;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(value);
            field = value;
        }
    } = AudioFileDecoder.DefaultMaxSamples;

    /// <summary>The type found in the bytes, once the body has arrived. Any thread.</summary>
    public AudioType DetectedType { get; private set; }

    /// <summary>
    /// Takes the decoded clip (loaded, named after the URL's last segment), which from now on is the caller's to
    /// release; null unless the download succeeded. Main thread.
    /// </summary>
    public AudioClip? TakeClip()
    {
        if (Payload is not AudioClip clip) return null;
        Volatile.Write(ref _taken, 1);
        return clip.IsReleased ? null : clip;
    }

    private protected override object? Process(byte[] body, int length, string? contentType, CancellationToken cancel)
    {
        var data = body.AsSpan(0, length);
        DetectedType = AudioFileDecoder.Sniff(data);
        if (DetectedType == AudioType.Unknown)
        {
            string declared = DeclaredType == AudioType.Unknown ? "" : $" (declared {DeclaredType})";
            throw new AudioFormatException($"Not audio{declared}: found {AudioFileDecoder.Describe(data)} at 0 in {length} bytes of {contentType ?? "untyped"} data");
        }
        long cap = MaxDecodedSamples;
        DecodedSampleBudget.Reservation? room = null;
        long? estimate = EstimateSamples(data, DetectedType);
        // Past the clip's own cap the decoder refuses before it allocates, and says so in its own words.
        if (Stage?.Downloads.DecodedSamples is { } budget && !(estimate > cap))
        {
            cap = Math.Max(1, Math.Min(cap, estimate ?? budget.Left));
            room = budget.TryReserve(cap, out long inUse)
                ?? throw new AudioFormatException($"Decoded audio of up to {cap} samples refused: the clips held and being decoded already take {inUse} of the {budget.MaxSamples} samples allowed at once");
        }
        AudioClip? clip = null;
        try
        {
            // A FLAC header's total sets the first reservation only: the decode asks for more as its samples come.
            long limit = room is not null && DetectedType == AudioType.Flac ? MaxDecodedSamples : cap;
            var log = Stage?.Log;
            try { clip = AudioFileDecoder.Decode(data, ClipName(), limit, cancel, log is null ? null : log.Warning, room is null ? null : room.TryCover); }
            catch (ArgumentOutOfRangeException e)
            {
                // A stream the decoder takes but a clip cannot hold (a sample rate of a megahertz, say) is bad data, not a lost connection.
                throw new AudioFormatException($"Audio a clip cannot hold: {e.Message}", e);
            }
            if (cancel.IsCancellationRequested)
            {
                clip.Release();
                cancel.ThrowIfCancellationRequested();
            }
            return clip;
        }
        finally
        {
            room?.Settle(clip);
        }
    }

    // The most samples the bytes can decode to, where the header tells before decoding: a FLAC stream's declared
    // length, or a WAV's size (at least a byte a sample). Null where only decoding tells.
    private static long? EstimateSamples(ReadOnlySpan<byte> data, AudioType type)
    {
        if (type == AudioType.Wav) return data.Length;
        if (type != AudioType.Flac) return null;
        try
        {
            var info = AvatarStage.Flac.FlacDecoder.ReadMetadata(data).StreamInfo;
            return info.TotalSamples > 0 ? info.TotalSamples * info.Channels : null;
        }
        catch (AvatarStage.Flac.FlacFormatException)
        {
            return null; // the decode says what is wrong, at which byte
        }
    }

    private protected override void Discard(object? payload) => (payload as AudioClip)?.Release();

    /// <inheritdoc />
    protected override void OnDisposed()
    {
        if (Volatile.Read(ref _taken) == 0 && Payload is AudioClip clip) clip.Release();
    }

    private string ClipName()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri)) return Url;
        string last = uri.Segments.Length > 0 ? Uri.UnescapeDataString(uri.Segments[^1].TrimEnd('/')) : "";
        return last.Length > 0 ? last : uri.Host;
    }
}
