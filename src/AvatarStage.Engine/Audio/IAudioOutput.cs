namespace AvatarStage.Engine.Audio;

/// <summary>Where the mixed sound goes. The output pulls buffers from the mixer.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>Called by the host once per frame on the main thread, after the frame ran, with the frame's duration.</summary>
    void OnFrame(double deltaSeconds);
}
