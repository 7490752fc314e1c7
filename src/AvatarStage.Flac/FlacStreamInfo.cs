namespace AvatarStage.Flac;

/// <summary>The STREAMINFO block: the facts every frame of the stream agrees with.</summary>
public sealed class FlacStreamInfo
{
    internal FlacStreamInfo(int minBlockSize, int maxBlockSize, int minFrameSize, int maxFrameSize,
        int sampleRate, int channels, int bitsPerSample, long totalSamples, byte[] md5)
    {
        MinBlockSize = minBlockSize;
        MaxBlockSize = maxBlockSize;
        MinFrameSize = minFrameSize;
        MaxFrameSize = maxFrameSize;
        SampleRate = sampleRate;
        Channels = channels;
        BitsPerSample = bitsPerSample;
        TotalSamples = totalSamples;
        _md5 = md5;
        HasMd5 = md5.AsSpan().IndexOfAnyExcept((byte)0) >= 0;
    }

    private readonly byte[] _md5;

    internal FlacStreamInfo WithSampleRate(int rate) =>
        new(MinBlockSize, MaxBlockSize, MinFrameSize, MaxFrameSize, rate, Channels, BitsPerSample, TotalSamples, _md5);

    /// <summary>Smallest block size in samples per channel, excluding the last block.</summary>
    public int MinBlockSize { get; }

    /// <summary>Largest block size in samples per channel.</summary>
    public int MaxBlockSize { get; }

    /// <summary>Smallest frame in bytes, 0 when unknown.</summary>
    public int MinFrameSize { get; }

    /// <summary>Largest frame in bytes, 0 when unknown.</summary>
    public int MaxFrameSize { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int SampleRate { get; }

    /// <summary>Number of channels, 1 to 8.</summary>
    public int Channels { get; }

    /// <summary>Bits per sample, 4 to 32.</summary>
    public int BitsPerSample { get; }

    /// <summary>Samples per channel in the whole stream; 0 when unknown.</summary>
    public long TotalSamples { get; }

    /// <summary>MD5 of the decoded samples as declared; all zeros when the encoder did not record one.</summary>
    public ReadOnlySpan<byte> Md5 => _md5;

    /// <summary>True when <see cref="Md5"/> is not all zeros, so decoding verifies it.</summary>
    public bool HasMd5 { get; }

    /// <summary>Duration, when <see cref="TotalSamples"/> is known.</summary>
    public TimeSpan Duration => SampleRate == 0 ? TimeSpan.Zero : TimeSpan.FromSeconds((double)TotalSamples / SampleRate);
}
