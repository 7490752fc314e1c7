namespace AvatarStage.Flac;

/// <summary>A whole decoded stream: interleaved samples plus the stream's metadata.</summary>
/// <typeparam name="T"><see cref="float"/> scaled to [-1, 1), or <see cref="int"/> at the stream's bit depth.</typeparam>
public sealed class FlacAudio<T> where T : unmanaged
{
    internal FlacAudio(FlacMetadata metadata, T[] samples, long sampleFrames)
    {
        Metadata = metadata;
        Samples = samples;
        SampleFrames = sampleFrames;
    }

    /// <summary>Tags, pictures and the other metadata blocks.</summary>
    public FlacMetadata Metadata { get; }

    /// <summary>The STREAMINFO block.</summary>
    public FlacStreamInfo StreamInfo => Metadata.StreamInfo;

    /// <summary>Sample rate in Hz.</summary>
    public int SampleRate => StreamInfo.SampleRate;

    /// <summary>Channel count; <see cref="Samples"/> holds this many values per sample frame.</summary>
    public int Channels => StreamInfo.Channels;

    /// <summary>Bits per sample of the source.</summary>
    public int BitsPerSample => StreamInfo.BitsPerSample;

    /// <summary>Samples per channel.</summary>
    public long SampleFrames { get; }

    /// <summary>Interleaved samples, exactly <see cref="SampleFrames"/> × <see cref="Channels"/> long.</summary>
    public T[] Samples { get; }
}
