using AvatarStage.Flac.Decoding;

namespace AvatarStage.Flac;

/// <summary>
/// Decodes a whole FLAC file held in memory. Safe to call from any thread; calls share nothing.
/// Every frame's CRCs, the declared total and the STREAMINFO MD5 are checked; a failure throws
/// <see cref="FlacFormatException"/>. A few kilobytes of FLAC can describe gigabytes of audio, so the
/// whole-file decoders stop at a limit on decoded samples (all channels together) that the caller may
/// change; <see cref="FlacStreamReader"/> needs none, it holds one frame at a time.
/// </summary>
public static class FlacDecoder
{
    /// <summary>
    /// Default limit on decoded samples across all channels: 64 Mi, 256 MiB as floats, over 11 minutes of
    /// 48 kHz stereo; far more than any voice clip.
    /// </summary>
    public const long DefaultMaxSamples = 64L << 20;

    /// <summary>Reads only the metadata blocks.</summary>
    public static FlacMetadata ReadMetadata(ReadOnlySpan<byte> file) => MetadataParser.Read(file, out _);

    /// <summary>
    /// Decodes to interleaved float samples scaled to [-1, 1). More than <paramref name="maxSamples"/> samples
    /// (all channels together) is refused with <see cref="FlacFormatException"/> before their room is allocated;
    /// <paramref name="cancel"/> is checked between frames.
    /// </summary>
    public static FlacAudio<float> Decode(ReadOnlySpan<byte> file, long maxSamples = DefaultMaxSamples, CancellationToken cancel = default) =>
        Decode<float, FloatOutput>(file, new DecodeLimits(maxSamples, cancel));

    /// <summary>Decodes to interleaved integer samples at the stream's bit depth; limit and cancellation as for <see cref="Decode"/>.</summary>
    public static FlacAudio<int> DecodeInt32(ReadOnlySpan<byte> file, long maxSamples = DefaultMaxSamples, CancellationToken cancel = default) =>
        Decode<int, Int32Output>(file, new DecodeLimits(maxSamples, cancel));

    /// <summary>
    /// Decodes two short built-in files through the whole-file and streaming paths, so that the decoder's code is
    /// compiled before the first real clip arrives: in a fresh process that first decode otherwise waits tens of
    /// milliseconds for the JIT. Call once at start-up, off the main thread: <c>_ = Task.Run(FlacDecoder.WarmUp);</c>.
    /// Any thread, any number of times; it shares nothing with other decodes.
    /// </summary>
    public static void WarmUp()
    {
        Span<float> floats = stackalloc float[1024];
        Span<int> ints = stackalloc int[1024];
        foreach (string name in (ReadOnlySpan<string>)["WarmUp.mono.flac", "WarmUp.stereo.flac"])
        {
            using var resource = typeof(FlacDecoder).Assembly.GetManifestResourceStream(name)!;
            var file = new byte[resource.Length];
            resource.ReadExactly(file);
            Decode(file);
            DecodeInt32(file);
            using var reader = new FlacStreamReader(new MemoryStream(file, writable: false));
            while (reader.Read(floats) > 0 && reader.Read(ints) > 0)
            {
            }
        }
    }

    internal static FlacAudio<T> Decode<T, TOut>(ReadOnlySpan<byte> file, DecodeLimits limits)
        where T : unmanaged
        where TOut : ISampleOutput<T>
    {
        limits.Cancel.ThrowIfCancellationRequested();
        var metadata = MetadataParser.Read(file, out int pos);
        var info = metadata.StreamInfo;
        limits.CheckDeclared(info, pos);
        var output = new SampleBuffer<T>(InitialCapacity(info, file.Length - pos, limits.MaxSamples), limits.MaxSamples);
        var sequence = new FrameSequence(metadata);
        try
        {
            return DecodeFrames<T, TOut>(file, pos, metadata, sequence, output, limits);
        }
        finally
        {
            sequence.Release();
        }
    }

    private static FlacAudio<T> DecodeFrames<T, TOut>(ReadOnlySpan<byte> file, int pos, FlacMetadata metadata, FrameSequence sequence,
        SampleBuffer<T> output, DecodeLimits limits)
        where T : unmanaged
        where TOut : ISampleOutput<T>
    {
        int channels = metadata.StreamInfo.Channels;
        var frame = sequence.Frame;
        while (pos < file.Length)
        {
            limits.Cancel.ThrowIfCancellationRequested();
            int length;
            if (!sequence.PastDeclared)
                length = sequence.DecodeNext(file[pos..], pos);
            else if (!TryDecodeExtra(sequence, file[pos..], pos, out length))
                break;
            limits.Check(output.Count + (long)frame.BlockSize * channels, pos);
            TOut.Write(frame, output.Reserve(frame.BlockSize * channels), 0, frame.BlockSize);
            pos += length;
        }
        sequence.Finish(pos);
        return new FlacAudio<T>(metadata, output.ToArray(), sequence.SamplesDecoded);
    }

    private static bool TryDecodeExtra(FrameSequence sequence, ReadOnlySpan<byte> data, long offset, out int length)
    {
        try
        {
            length = sequence.DecodeNext(data, offset);
            return true;
        }
        catch (FlacFormatException)
        {
            length = 0;
            return false;
        }
    }

    /// <summary>
    /// Room for the declared total only while it is plausible for the bytes at hand; a lying
    /// header must not make us allocate gigabytes before a single frame has decoded.
    /// </summary>
    internal static int InitialCapacity(FlacStreamInfo info, long audioBytes, long maxSamples)
    {
        long plausible = Math.Max(audioBytes, 0) * 4 + 4096;
        long declared = info.TotalSamples * info.Channels;
        long capacity = declared != 0 ? Math.Min(declared, plausible) : plausible / 2;
        return (int)Math.Min(Math.Min(capacity, maxSamples), Array.MaxLength);
    }
}
