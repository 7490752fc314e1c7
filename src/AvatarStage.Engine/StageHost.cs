using AvatarStage.Engine.Audio;

namespace AvatarStage.Engine;

/// <summary>
/// The one run path both hosts share: a stage, an audio output, and the frame template. A host supplies only the
/// next frame's duration, its audio output and what it does just before and after the stage's frame (window,
/// input, clock); start-up, the frame order, the audio hand-off and the stop on quit live here. Main thread.
/// </summary>
public abstract class StageHost : IDisposable
{
    private IAudioOutput? _audioOutput;

    /// <summary>Creates the stage from the host's options (its real-time source above all).</summary>
    protected StageHost(StageOptions options)
    {
        Stage = new Stage(options);
    }

    /// <summary>The stage the host drives.</summary>
    public Stage Stage { get; }

    /// <summary>Where the mixed sound goes; set by the host once it knows which device it has.</summary>
    public IAudioOutput? AudioOutput
    {
        get => _audioOutput;
        protected set
        {
            _audioOutput = value;
            SyncLatency();
        }
    }

    /// <summary>Frames run so far by this host.</summary>
    public int FramesRun { get; private set; }

    /// <summary>
    /// Runs one frame: start-up on the first, then the host's hook before it, the stage's frame over the host's
    /// delta, the frame's audio, and the host's hook after it.
    /// </summary>
    public void RunFrame()
    {
        if (!Stage.Application.HasStarted) Stage.Application.Start();
        double delta = NextDelta();
        BeforeFrame();
        SyncLatency();
        Stage.RunFrame(delta);
        try { _audioOutput?.OnFrame(delta); }
        catch (Exception e) { Stage.Log.Exception(e, "Audio output failed"); }
        FramesRun++;
        AfterFrame();
    }

    /// <summary>
    /// Runs frames until the host should stop (<see cref="ShouldStop"/>) or, when given, this many frames have
    /// run; returns how many ran.
    /// </summary>
    public int Run(int? frames = null)
    {
        if (frames is < 0) throw new ArgumentOutOfRangeException(nameof(frames));
        int n = 0;
        while ((frames is null || n < frames) && !ShouldStop())
        {
            RunFrame();
            n++;
        }
        return n;
    }

    /// <summary>The duration of the frame about to run, in real seconds; a paced host waits here first.</summary>
    protected abstract double NextDelta();

    /// <summary>Just before the stage's frame (input, window state, virtual time).</summary>
    protected virtual void BeforeFrame() { }

    /// <summary>Just after the frame and its audio.</summary>
    protected virtual void AfterFrame() { }

    /// <summary>Whether <see cref="Run"/> ends before the next frame. By default when the application was asked to quit.</summary>
    protected virtual bool ShouldStop() => Stage.Application.QuitRequested;

    // Sources report what the listener hears: the device's clock, or what it still holds, read before each frame,
    // since a device learns its timing only once it runs.
    private void SyncLatency() => Stage.Audio.SyncHeard(_audioOutput, Stage.Clock.RealTime);

    /// <inheritdoc />
    public virtual void Dispose()
    {
        _audioOutput?.Dispose();
        Stage.Dispose();
        GC.SuppressFinalize(this);
    }
}
