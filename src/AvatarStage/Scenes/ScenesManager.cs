using AvatarStage.Common;
using AvatarStage.HostBridge;

namespace AvatarStage.Scenes;

/// <summary>
/// The persistent scene manager: loads "MainScene" as soon as it starts, tells the host when "MainScene" has
/// loaded, and switches to any scene on the host message LoadScene. Main thread.
/// </summary>
public sealed class ScenesManager : Singleton<ScenesManager>
{
    private HostCallbacks? _currentActivity;
    private bool _started;
    /// <summary>Applies the single-instance rule; a duplicate still looks the host up before it goes.</summary>
    protected override void Awake()
    {
        base.Awake();
        Init();
    }

    /// <inheritdoc />
    protected override void OnSingletonInitialized() => Stage.DontDestroyOnLoad(SceneObject);

    /// <summary>Obtains the host activity.</summary>
    public void Init()
    {
        try
        {
            _currentActivity = HostCallbacks.Lookup(Stage);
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
        // A duplicate on its way out is never enabled; loading "MainScene" from it would reload the scene it sits in.
        if (_started || !ReferenceEquals(instance, this)) return;
        _started = true;
        // Started inside "MainScene" itself, the load it would begin has just finished: report it rather than
        // replace the scene (and everything a host may already have sent to it) with a fresh copy.
        if (Stage.Scenes.ActiveScene.Name == "MainScene") CallAndroidSceneComplete("MainScene");
        else StartTask(LoadSceneAsync("MainScene"));
    }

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
        if (_currentActivity is null)
        {
            Log.Warning("当前的currentActivity是空的");
            return;
        }
        try
        {
            _currentActivity.OnStageResourcesLoaded(Message);
        }
        catch (Exception e)
        {
            Log.Error("与安卓的通信失败：" + e.Message);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        _currentActivity = null;
        base.OnDestroy();
    }
}
