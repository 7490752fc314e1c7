namespace AvatarStage.Engine.Audio;

/// <summary>
/// Where the mixed sound goes. The output pulls: a device output calls <see cref="AudioMixer.Read"/> from its own
/// thread whenever the device wants a buffer; the virtual output calls it once per frame from the main thread.
/// Before every frame the host tells the mixer what the listener hears (<see cref="AudioMixer.SyncHeard"/>): from the
/// device's own report where it gives one (<see cref="LatestReport"/>), else from what was delivered less
/// <see cref="LatencySeconds"/>, so sources report what the listener hears.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Samples per second per channel; equals the mixer's rate.</summary>
    int SampleRate { get; }

    /// <summary>Interleaved channels of each buffer; equals the mixer's channel count.</summary>
    int Channels { get; }

    /// <summary>Seconds between a sample leaving the mixer and the listener hearing it. Read by the host on the main thread.</summary>
    double LatencySeconds { get; }

    /// <summary>
    /// The device's latest word on which frame the listener hears, stamped with the host's real-time clock; null where
    /// the output cannot tell (the virtual output: what it pulled, less <see cref="LatencySeconds"/>, is heard).
    /// Read by the host on the main thread before every frame.
    /// </summary>
    DeviceReport? LatestReport => null;

    /// <summary>Called by the host once per frame on the main thread, after the frame ran, with the frame's duration.</summary>
    void OnFrame(double deltaSeconds);
}
