using AvatarStage.HostBridge;

namespace AvatarStage.Scenes;

/// <summary>
/// The persistent scene manager: loads "MainScene" as soon as it starts, tells the host when "MainScene" has
/// loaded, and switches to any scene on the host message LoadScene. Main thread.
/// </summary>
public sealed class ScenesManager : Component
{
    private static ScenesManager? _instance; // MERGE: per-stage slot

    private HostCallbacks? currentActivity;
    private bool _duplicate;

    /// <summary>The live scene manager, or null.</summary>
    public static ScenesManager? instance => IsAlive(_instance) ? _instance : null;

    /// <inheritdoc />
    protected override void Awake()
    {
        if (instance is null)
        {
            _instance = this;
            Stage.DontDestroyOnLoad(SceneObject);
        }
        else
        {
            _duplicate = true;
            Stage.Destroy(SceneObject);
        }
        Init();
    }

    /// <summary>Obtains the host activity.</summary>
    public void Init()
    {
        try
        {
            currentActivity = HostCallbacks.Lookup(Stage);
            Log.Info("Android通信环境初始化完成");
        }
        catch (Exception e)
        {
            Log.Error("Android通信环境初始化失败:" + e.Message);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        // A duplicate goes at the end of this frame; loading "MainScene" from it would reload the scene it sits in.
        if (_duplicate || _started) return;
        _started = true;
        StartTask(LoadSceneAsync("MainScene"));
    }

    private bool _started;

    /// <summary>Host message: switches to the named scene (a build-list name). An unknown name is logged and the current scene stays.</summary>
    public void LoadScene(string sceneName) => StartTask(LoadSceneAsync(sceneName));

    /// <summary>Loads a scene and, for "MainScene", tells the host once it is done.</summary>
    public IEnumerator<Wait> LoadSceneAsync(string sceneName)
    {
        var load = Stage.Scenes.LoadAsync(sceneName);
        if (load is null) yield break; // the loader has logged the unknown name; nothing was started
        while (!load.IsDone) yield return Wait.NextFrame;
        if (sceneName == "MainScene") CallAndroidSceneComplete(sceneName);
    }

    /// <summary>The host callback onStageResourcesLoaded with the message.</summary>
    public void CallAndroidSceneComplete(string Message)
    {
        if (currentActivity is null)
        {
            Log.Warning("当前的currentActivity是空的");
            return;
        }
        try
        {
            currentActivity.OnStageResourcesLoaded(Message);
        }
        catch (Exception e)
        {
            Log.Error("与安卓的通信失败：" + e.Message);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        currentActivity = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
