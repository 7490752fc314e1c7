using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine;

/// <summary>
/// The one run path both hosts share: a stage, a clock source, an audio output, and a frame step. Hosts differ
/// only in the pieces they override (window, audio device, clock, drawing).
/// </summary>
public abstract class StageHost : IDisposable
{
    /// <summary>Creates the stage with the host's real-time source.</summary>
    protected StageHost(StageOptions options)
    {
        Stage = new Stage(options);
    }

    /// <summary>The stage the host drives.</summary>
    public Stage Stage { get; }

    /// <summary>Where the mixed sound goes; set by the host once it knows which device it has.</summary>
    public IAudioOutput? AudioOutput { get; protected set; }

    /// <summary>Runs one frame of the given duration and hands the frame to the audio output.</summary>
    protected void Step(double deltaSeconds)
    {
        Stage.RunFrame(deltaSeconds);
        try { AudioOutput?.OnFrame(deltaSeconds); }
        catch (Exception e) { Stage.Log.Exception(e, "Audio output failed"); }
    }

    /// <inheritdoc />
    public virtual void Dispose()
    {
        AudioOutput?.Dispose();
        Stage.Dispose();
        GC.SuppressFinalize(this);
    }
}
