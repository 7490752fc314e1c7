namespace AvatarStage.Engine.Net;

/// <summary>The transfers of one stage's downloads that run on the thread pool now. Any thread.</summary>
public sealed class DownloadTransfers
{
    private int _running;

    /// <summary>Transfers sent and not yet ended; an aborted one counts until its worker has let go of it.</summary>
    public int Running => Volatile.Read(ref _running);

    /// <summary>The decoded samples that this stage's audio downloads hold and decode at once.</summary>
    public DecodedSampleBudget DecodedSamples { get; } = new();

    internal void Begin() => Interlocked.Increment(ref _running);

    internal void End() => Interlocked.Decrement(ref _running);
}
