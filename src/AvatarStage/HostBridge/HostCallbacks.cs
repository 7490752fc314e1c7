namespace AvatarStage.HostBridge;

/// <summary>
/// The one way the system calls the host: one typed method per host callback, so every argument goes out with the
/// Java type the host declares. A call that does not get through throws (<see cref="HostCallException"/> or what
/// the transport raises); each sender decides what a lost report means and logs it. Main thread.
/// </summary>
public sealed class HostCallbacks
{
    /// <summary>Voice clip state changes and spoken words.</summary>
    public const string AudioProgressUpdated = "onAudioProgressUpdated";

    /// <summary>Streamed speech progress.</summary>
    public const string StreamAudioProgressUpdated = "onStreamAudioProgressUpdated";

    /// <summary>The end of a voice request.</summary>
    public const string StageCoroutineFinished = "onStageCoroutineFinished";

    /// <summary>A scene is ready.</summary>
    public const string StageResourcesLoaded = "onStageResourcesLoaded";

    /// <summary>A back request.</summary>
    public const string BackPressed = "TestBackPressed";

    /// <summary>Wraps a host activity.</summary>
    public HostCallbacks(IHostActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        Activity = activity;
    }

    /// <summary>The activity the calls go to.</summary>
    public IHostActivity Activity { get; }

    /// <summary>The host's current activity on this stage, or null while the host has set none.</summary>
    public static HostCallbacks? Lookup(Stage stage) =>
        stage.HostPlayer.CurrentActivity is { } activity ? new HostCallbacks(activity) : null;

    /// <summary>onAudioProgressUpdated(float progress, int state, int audioType, String word, String audioUrl).</summary>
    public void OnAudioProgressUpdated(float progress, int state, int audioType, string? word, string? audioUrl) =>
        Activity.Call(AudioProgressUpdated,
            HostValue.Float(progress), HostValue.Int(state), HostValue.Int(audioType),
            HostValue.String(word), HostValue.String(audioUrl));

    /// <summary>onStreamAudioProgressUpdated(int id, int segmentIndex, int state, String text, boolean isFinal).</summary>
    public void OnStreamAudioProgressUpdated(int id, int segmentIndex, int state, string? text, bool isFinal) =>
        Activity.Call(StreamAudioProgressUpdated,
            HostValue.Int(id), HostValue.Int(segmentIndex), HostValue.Int(state),
            HostValue.String(text), HostValue.Boolean(isFinal));

    /// <summary>onStageCoroutineFinished(String result).</summary>
    public void OnStageCoroutineFinished(string? result) =>
        Activity.Call(StageCoroutineFinished, HostValue.String(result));

    /// <summary>onStageResourcesLoaded(String sceneName).</summary>
    public void OnStageResourcesLoaded(string? sceneName) =>
        Activity.Call(StageResourcesLoaded, HostValue.String(sceneName));

    /// <summary>TestBackPressed().</summary>
    public void TestBackPressed() => Activity.Call(BackPressed);
}
