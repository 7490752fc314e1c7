using AvatarStage.Flac.Decoding;

namespace AvatarStage.Flac;

/// <summary>
/// Decodes a whole FLAC file held in memory. Safe to call from any thread; calls share nothing.
/// Every frame's CRCs, the declared total and the STREAMINFO MD5 are checked; a failure throws
/// <see cref="FlacFormatException"/>.
/// </summary>
public static class FlacDecoder
{
    /// <summary>Reads only the metadata blocks.</summary>
    public static FlacMetadata ReadMetadata(ReadOnlySpan<byte> file) => MetadataParser.Read(file, out _);

    /// <summary>Decodes to interleaved float samples scaled to [-1, 1).</summary>
    public static FlacAudio<float> Decode(ReadOnlySpan<byte> file) => Decode<float, FloatOutput>(file);

    /// <summary>Decodes to interleaved integer samples at the stream's bit depth.</summary>
    public static FlacAudio<int> DecodeInt32(ReadOnlySpan<byte> file) => Decode<int, Int32Output>(file);

    /// <summary>
    /// Decodes to float, splitting the frames across up to <paramref name="maxThreads"/> threads
    /// (0: one per core). Gives the same samples as <see cref="Decode(ReadOnlySpan{byte})"/>.
    /// </summary>
    public static FlacAudio<float> DecodeParallel(ReadOnlyMemory<byte> file, int maxThreads = 0) =>
        ParallelDecoder.Decode<float, FloatOutput>(file, maxThreads);

    /// <summary>Integer variant of <see cref="DecodeParallel"/>.</summary>
    public static FlacAudio<int> DecodeInt32Parallel(ReadOnlyMemory<byte> file, int maxThreads = 0) =>
        ParallelDecoder.Decode<int, Int32Output>(file, maxThreads);

    internal static FlacAudio<T> Decode<T, TOut>(ReadOnlySpan<byte> file)
        where T : unmanaged
        where TOut : ISampleOutput<T>
    {
        var metadata = MetadataParser.Read(file, out int pos);
        var info = metadata.StreamInfo;
        int channels = info.Channels;
        var output = new SampleBuffer<T>(InitialCapacity(info, file.Length - pos));
        using var sequence = new FrameSequence(info);
        var frame = sequence.Frame;
        while (pos < file.Length)
        {
            if (info.TotalSamples != 0 && sequence.SamplesDecoded == info.TotalSamples)
                break; // trailing bytes after the last declared sample (e.g. a tag) are not audio
            pos += sequence.DecodeNext(file[pos..], pos);
            TOut.Write(frame, output.Reserve(frame.BlockSize * channels), 0, frame.BlockSize);
        }
        sequence.Finish(pos);
        return new FlacAudio<T>(metadata, output.ToArray(), sequence.SamplesDecoded);
    }

    /// <summary>
    /// Room for the declared total only while it is plausible for the bytes at hand; a lying
    /// header must not make us allocate gigabytes before a single frame has decoded.
    /// </summary>
    internal static int InitialCapacity(FlacStreamInfo info, long audioBytes)
    {
        long plausible = Math.Max(audioBytes, 0) * 4 + 4096;
        long declared = info.TotalSamples * info.Channels;
        long capacity = declared != 0 ? Math.Min(declared, plausible) : plausible / 2;
        return (int)Math.Min(capacity, Array.MaxLength);
    }
}
