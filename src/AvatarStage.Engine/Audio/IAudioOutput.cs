namespace AvatarStage.Engine.Audio;

/// <summary>
/// Where the mixed sound goes. The output pulls: a device output calls <see cref="AudioMixer.Read"/> from its own
/// thread whenever the device wants a buffer; the virtual output calls it once per frame from the main thread.
/// The host hands the output's <see cref="LatencySeconds"/> to the mixer (<see cref="AudioMixer.OutputLatencyFrames"/>)
/// before every frame, so sources report what the listener hears.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Samples per second per channel; equals the mixer's rate.</summary>
    int SampleRate { get; }

    /// <summary>Interleaved channels of each buffer; equals the mixer's channel count.</summary>
    int Channels { get; }

    /// <summary>Seconds between a sample leaving the mixer and the listener hearing it. Read by the host on the main thread.</summary>
    double LatencySeconds { get; }

    /// <summary>Called by the host once per frame on the main thread, after the frame ran, with the frame's duration.</summary>
    void OnFrame(double deltaSeconds);
}
