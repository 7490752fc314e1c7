namespace AvatarStage.AuxClients;

/// <summary>
/// The buffered PCM players' transport: a wave-out and the feed into it, made together, cleared together and closed
/// together. The players keep their own playing flag, listeners and log lines. Main thread unless said otherwise.
/// </summary>
public sealed class PcmTransport
{
    private PcmTransport(IWaveOut output, PcmFeed feed)
    {
        Output = output;
        Feed = feed;
    }

    /// <summary>The output.</summary>
    public IWaveOut Output { get; }

    /// <summary>The queue of chunks waiting for the output; chunks may be added from any thread.</summary>
    public PcmFeed Feed { get; }

    /// <summary>Makes the output in a format and the feed into it; throws for a format or device that cannot play.</summary>
    public static PcmTransport Open(WaveOut.Maker outputFactory, Stage stage, int sampleRate, int channels, int bitsPerSample)
    {
        WaveOut.CheckFormat(sampleRate, channels, bitsPerSample);
        var output = outputFactory(stage, sampleRate, channels, bitsPerSample);
        var feed = new PcmFeed(WaveOut.BytesPerSecond(sampleRate, channels, bitsPerSample));
        output.Stopped += feed.NoteStopped;
        return new PcmTransport(output, feed);
    }

    /// <summary>Empties the output's buffer and the queue.</summary>
    public void Clear()
    {
        Output.ClearBuffer();
        Feed.Clear();
    }

    /// <summary>Buffered bytes of the output and how long they play at <paramref name="bytesPerSecond"/>.</summary>
    public (int bytes, float seconds) BufferStatus(int bytesPerSecond)
    {
        int bytes = Output.BufferedBytes;
        return (bytes, bytesPerSecond > 0 ? (float)bytes / bytesPerSecond : 0);
    }

    /// <summary>Sets the output's volume, held to 0–1 (NaN is silence).</summary>
    public void SetVolume(float volume) => Output.Volume = float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0f, 1f);

    /// <summary>
    /// The failure of an output's stopped notice since the last call, or null. A plain stop notice comes from the
    /// player's own stop, which has told its listeners already; acting on a late one would stop the playback
    /// started after it.
    /// </summary>
    public Exception? TakeFailure() => Feed.TakeNotice(out var failure) ? failure : null;

    /// <summary>Moves what the output has room for.</summary>
    public void Pump() => Feed.MoveInto(Output);

    /// <summary>Unsubscribes, stops and releases the output.</summary>
    public void Close()
    {
        Output.Stopped -= Feed.NoteStopped;
        Output.Stop();
        Output.Dispose();
    }
}
