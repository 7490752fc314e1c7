namespace AvatarStage.Engine.Audio;

/// <summary>Mixes every playing source into the output's buffers. The output pulls.</summary>
public sealed class AudioMixer : IDisposable
{
    /// <summary>Creates a mixer for an output of the given rate.</summary>
    public AudioMixer(int sampleRate) => SampleRate = sampleRate;

    /// <summary>Output sample rate.</summary>
    public int SampleRate { get; }

    /// <inheritdoc />
    public void Dispose() { }
}
