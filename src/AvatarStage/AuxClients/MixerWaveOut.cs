using AvatarStage.Engine.Audio;

namespace AvatarStage.AuxClients;

/// <summary>The engine's buffered PCM output behind the players' seam. Main thread, as the output is.</summary>
public sealed class MixerWaveOut : IWaveOut
{
    private readonly BufferedPcmOutput _output;

    /// <summary>Wraps <paramref name="output"/>; disposing this disposes it.</summary>
    public MixerWaveOut(BufferedPcmOutput output)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _output.Stopped += failure => Stopped?.Invoke(failure);
    }

    /// <inheritdoc />
    public int SampleRate => _output.SampleRate;

    /// <inheritdoc />
    public int Channels => _output.Channels;

    /// <inheritdoc />
    public int BitsPerSample => _output.BitsPerSample;

    /// <inheritdoc />
    public int BufferLength => _output.BufferLength;

    /// <inheritdoc />
    public int BufferedBytes => _output.BufferedBytes;

    /// <inheritdoc />
    public long DiscardedBytes => _output.DiscardedBytes;

    /// <inheritdoc />
    public PcmPlaybackState State => _output.State;

    /// <inheritdoc />
    public float Volume
    {
        get => _output.Volume;
        set => _output.Volume = value;
    }

    /// <inheritdoc />
    public event Action<Exception?>? Stopped;

    /// <inheritdoc />
    public void Play() => _output.Play();

    /// <inheritdoc />
    public void Pause() => _output.Pause();

    /// <inheritdoc />
    public void Stop() => _output.Stop();

    /// <inheritdoc />
    public int AddSamples(ReadOnlySpan<byte> bytes) => _output.AddSamples(bytes);

    /// <inheritdoc />
    public void ClearBuffer() => _output.ClearBuffer();

    /// <inheritdoc />
    public void Dispose() => _output.Dispose();
}
