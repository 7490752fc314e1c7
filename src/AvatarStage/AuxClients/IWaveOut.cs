using AvatarStage.Engine.Audio;

namespace AvatarStage.AuxClients;

/// <summary>
/// A buffered PCM output: raw interleaved bytes (signed 16-bit little-endian at 16 bits per sample, 32-bit float at
/// 32) wait in a buffer of two seconds and play on their own; bytes that do not fit are discarded and counted.
/// Members are for the main thread, except that <see cref="Stopped"/> may be raised on the output's own thread.
/// </summary>
public interface IWaveOut : IDisposable
{
    /// <summary>Samples per second per channel.</summary>
    int SampleRate { get; }

    /// <summary>Interleaved channels.</summary>
    int Channels { get; }

    /// <summary>16 (integer) or 32 (float).</summary>
    int BitsPerSample { get; }

    /// <summary>Bytes the buffer holds at most.</summary>
    int BufferLength { get; }

    /// <summary>Bytes added and not yet played.</summary>
    int BufferedBytes { get; }

    /// <summary>Bytes discarded so far because the buffer was full.</summary>
    long DiscardedBytes { get; }

    /// <summary>Stopped, playing or paused.</summary>
    PcmPlaybackState State { get; }

    /// <summary>Gain from 0 to 1.</summary>
    float Volume { get; set; }

    /// <summary>Playback stopped: with the failure that stopped it, or null after <see cref="Stop"/>. Any thread.</summary>
    event Action<Exception?>? Stopped;

    /// <summary>Starts playing, or resumes after a pause.</summary>
    void Play();

    /// <summary>Holds playback; the buffer keeps what it has.</summary>
    void Pause();

    /// <summary>Stops playback; the buffer keeps what it has.</summary>
    void Stop();

    /// <summary>Adds bytes; returns how many were kept.</summary>
    int AddSamples(ReadOnlySpan<byte> bytes);

    /// <summary>Empties the buffer.</summary>
    void ClearBuffer();
}

/// <summary>Makers of the outputs players get, one per player.</summary>
public static class WaveOut
{
    /// <summary>Makes an output for a stage in a format (rate, channels, bits per sample); throws for a format it cannot play.</summary>
    public delegate IWaveOut Maker(Stage stage, int sampleRate, int channels, int bitsPerSample);

    /// <summary>The engine's buffered PCM output, played by the stage's mixer through whatever output the host has.</summary>
    public static IWaveOut Mixer(Stage stage, int sampleRate, int channels, int bitsPerSample) =>
        new MixerWaveOut(new BufferedPcmOutput(stage.Audio, sampleRate, channels, bitsPerSample));

    /// <summary>Bytes of one second of a format, or 0 when the format is not whole.</summary>
    public static int BytesPerSecond(int sampleRate, int channels, int bitsPerSample) =>
        sampleRate > 0 && channels > 0 && bitsPerSample > 0 ? (int)Math.Min(int.MaxValue, (long)channels * bitsPerSample * sampleRate / 8) : 0;

    /// <summary>Refuses formats no output here plays: 1,000–384,000 Hz, 1–8 channels, 16 or 32 bits.</summary>
    public static void CheckFormat(int sampleRate, int channels, int bitsPerSample)
    {
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "a sample rate of 1000 to 384000 Hz");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8 channels");
        if (bitsPerSample is not (16 or 32)) throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "16 (integer) or 32 (float) bits per sample");
    }
}
