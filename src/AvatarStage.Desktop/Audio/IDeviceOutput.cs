using AvatarStage.Engine.Audio;

namespace AvatarStage.Desktop.Audio;

/// <summary>An output that plays on a real sound device, pulled by the device's thread.</summary>
internal interface IDeviceOutput : IAudioOutput
{
    /// <summary>Frames handed to the device so far. Any thread.</summary>
    long FramesDelivered { get; }

    /// <summary>Times the mixer threw on the device thread (the buffer was then silenced).</summary>
    int Faults { get; }

    /// <summary>Times the device ran out of audio and played silence, where it says so; null where it cannot tell.</summary>
    int? Underflows { get; }
}
