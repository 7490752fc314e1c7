namespace AvatarStage.Flac.Decoding;

/// <summary>What a whole-file decode may cost: decoded samples across all channels, and a way to stop it.</summary>
internal readonly struct DecodeLimits
{
    public DecodeLimits(long maxSamples, CancellationToken cancel)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSamples);
        MaxSamples = maxSamples;
        Cancel = cancel;
    }

    public long MaxSamples { get; }

    public CancellationToken Cancel { get; }

    /// <summary>A declared total over the limit can only end in failure, so it fails before any frame is decoded.</summary>
    public void CheckDeclared(FlacStreamInfo info, long audioOffset)
    {
        if (info.TotalSamples * info.Channels > MaxSamples)
            Throw.Format($"STREAMINFO declares {info.TotalSamples} samples per channel, {info.TotalSamples * info.Channels} in all, over the limit of {MaxSamples} decoded samples", audioOffset);
    }

    /// <summary>Called with the count the next frame would bring the output to, before its room is reserved.</summary>
    public void Check(long samplesAfterFrame, long frameOffset)
    {
        if (samplesAfterFrame > MaxSamples)
            Throw.Format($"decoded audio exceeds the limit of {MaxSamples} samples (all channels)", frameOffset);
    }
}
