using System.Globalization;
using AvatarStage.Engine.Gui;

namespace AvatarStage.Scenes;

/// <summary>The stages of a load.</summary>
public enum LoadingState
{
    /// <summary>Before the first load.</summary>
    Idle = 0,
    /// <summary>"检查场景资源..."</summary>
    CheckingResources = 1,
    /// <summary>"加载场景: " and the name.</summary>
    LoadingScene = 2,
    /// <summary>"初始化场景..."</summary>
    Initializing = 3,
    /// <summary>"完成最后准备..."</summary>
    Finalizing = 4,
    /// <summary>"加载完成!"</summary>
    Completed = 5,
}

/// <summary>
/// Loads one scene in stages behind a progress bar: holds the scene back until the shown progress nearly reaches its
/// end, eases the bar and its percentage towards the real progress, shows a text per stage, gives up waiting for
/// activation after a time limit, then calls back. Main thread.
/// </summary>
public sealed class EnhancedSceneLoader : Component
{
    /// <summary>Progress bar, 0–1. Optional.</summary>
    public UiSlider? progressSlider;
    /// <summary>Whole percentage. Optional.</summary>
    public UiText? progressText;
    /// <summary>Shown while a load runs. Optional.</summary>
    public SceneObject? loadingPanel;
    /// <summary>The current stage's text. Optional.</summary>
    public UiText? loadingStateText;
    /// <summary>Fraction of the gap to the real progress closed per second.</summary>
    public float easeSpeed = 15f;
    /// <summary>Smallest step of the shown progress per update; base rate of the simulated progress.</summary>
    public float minProgressSpeed = 0.02f;
    /// <summary>Progress shown at the start; the shown progress never falls below it.</summary>
    public float initialProgress = 0.01f;
    /// <summary>How long the full bar stays before completion, seconds.</summary>
    public float finalHoldTime = 0.3f;
    /// <summary>Longest wait for the scene's activation, seconds.</summary>
    public float maxActivationTime = 15f;
    /// <summary>Log every stage text.</summary>
    public bool showDetailedLogs;

    private SceneLoadOperation? _asyncOperation;
    private LoadingState _currentState = LoadingState.Idle;
    private bool _isLoading;
    private float _displayProgress;
    private float _realProgress;
    private Action? _onComplete;
    private string _currentSceneName = "";
    private float _activationStartTime;
    private bool _isSceneActivated;

    /// <summary>A load is under way.</summary>
    public bool IsLoading => _isLoading;

    /// <summary>The current stage.</summary>
    public LoadingState CurrentState => _currentState;

    /// <summary>The shown progress, 0–1.</summary>
    public float CurrentProgress => _displayProgress;

    /// <summary>The shared loader: one found in the loaded scenes, or a new one that survives scene loads.</summary>
    public static EnhancedSceneLoader Instance(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.FindObjectOfType<EnhancedSceneLoader>() is { } found) return found;
        var obj = stage.CreateObject("EnhancedSceneLoader");
        stage.DontDestroyOnLoad(obj);
        return obj.AddComponent<EnhancedSceneLoader>();
    }

    /// <summary>Whether the build list has a scene of that name.</summary>
    public bool SceneExists(string sceneName)
    {
        var registry = Stage.Registry;
        for (int i = 0; i < registry.Count; i++)
        {
            if (Path.GetFileNameWithoutExtension(registry.PathOf(i)) == sceneName) return true;
        }
        return false;
    }

    /// <summary>Accepts a load (or drops it with a warning or an error) and starts it; <paramref name="onComplete"/> runs at its end.</summary>
    public void PreloadScene(string sceneName, Action? onComplete)
    {
        if (_isLoading)
        {
            Log.Warning("已有场景正在加载中: " + _currentSceneName);
            return;
        }
        if (!SceneExists(sceneName))
        {
            Log.Error("场景不存在: " + sceneName);
            return;
        }
        _currentSceneName = sceneName;
        _onComplete = onComplete;
        loadingPanel?.SetActive(true);
        _displayProgress = _realProgress = initialProgress;
        UpdateProgressUI();
        if (loadingStateText is not null) loadingStateText.Text = "准备加载场景: " + sceneName;
        StartTask(PreloadSceneAsync(sceneName));
    }

    /// <summary>The staged load.</summary>
    public IEnumerator<Wait> PreloadSceneAsync(string sceneName)
    {
        _isLoading = true;
        _currentState = LoadingState.CheckingResources;
        UpdateLoadingState("检查场景资源...");
        yield return Wait.Seconds(0.1);

        _currentState = LoadingState.LoadingScene;
        UpdateLoadingState("加载场景: " + sceneName);
        _asyncOperation = Stage.Scenes.LoadAsync(sceneName);
        if (_asyncOperation is null) { Complete(); yield break; }
        _asyncOperation.AllowSceneActivation = false;
        while (_asyncOperation.Progress < 0.9f)
        {
            float p = _asyncOperation.Progress;
            float m = p < 0.2f ? 3f : p < 0.5f ? 2f : p < 0.8f ? 1.3f : 1f;
            // The band multipliers overshoot (1.3 × up to 0.8 reaches 1.04); the bar fills only once the scene is in.
            _realProgress = MathF.Min(initialProgress + m * (p / 0.9f * 0.89f), 0.99f);
            UpdateDisplayProgress();
            UpdateProgressUI();
            yield return Wait.NextFrame;
        }

        _currentState = LoadingState.Initializing;
        UpdateLoadingState("初始化场景...");
        while (_realProgress < 0.99f)
        {
            float step = minProgressSpeed * 3f * Clock.DeltaTime;
            _realProgress = 0.99f - _realProgress < step ? 0.99f : _realProgress + step;
            UpdateDisplayProgress();
            UpdateProgressUI();
            yield return Wait.NextFrame;
        }

        _currentState = LoadingState.Finalizing;
        UpdateLoadingState("完成最后准备...");
        _activationStartTime = Clock.Time;
        _isSceneActivated = false;
        _asyncOperation.AllowSceneActivation = true;
        float lastProgress = 0;
        int progressStuckCount = 0;
        while (!_isSceneActivated && Clock.Time - _activationStartTime < maxActivationTime)
        {
            if (_asyncOperation.IsDone)
            {
                _isSceneActivated = true;
                _realProgress = 1;
                break;
            }
            float r = _realProgress;
            if (MathF.Abs(r - lastProgress) < 0.001f)
            {
                if (++progressStuckCount > 30)
                {
                    r = MathF.Min(r + minProgressSpeed * 2f * Clock.DeltaTime, 0.999f);
                    progressStuckCount = 0;
                }
            }
            else
            {
                lastProgress = r;
                progressStuckCount = 0;
            }
            _realProgress = MathF.Min(r + minProgressSpeed * 1.5f * Clock.DeltaTime, 0.999f);
            UpdateDisplayProgress();
            UpdateProgressUI();
            yield return Wait.NextFrame;
        }

        if (_isSceneActivated)
        {
            while (_displayProgress < 0.999f)
            {
                UpdateDisplayProgress();
                UpdateProgressUI();
                yield return Wait.NextFrame;
            }
            _displayProgress = 1;
            UpdateProgressUI();
            yield return Wait.Seconds(finalHoldTime);
        }
        else
        {
            Log.Error("场景激活超时: " + sceneName + "，可能存在初始化死循环或长时间操作");
            UpdateLoadingState("加载超时！");
            yield return Wait.Seconds(2);
        }
        Complete();
    }

    private void Complete()
    {
        _currentState = LoadingState.Completed;
        UpdateLoadingState("加载完成!");
        loadingPanel?.SetActive(false);
        _isLoading = false;
        _onComplete?.Invoke();
    }

    /// <summary>Eases the shown progress towards the real progress, never past it and never below the start.</summary>
    public void UpdateDisplayProgress()
    {
        float d = _realProgress - _displayProgress;
        if (d > 0)
        {
            float step = d * easeSpeed * Clock.DeltaTime;
            if (step < minProgressSpeed) step = minProgressSpeed;
            else if (step > d) step = d;
            _displayProgress += step;
        }
        if (_displayProgress < initialProgress) _displayProgress = initialProgress;
        else if (_displayProgress > _realProgress) _displayProgress = _realProgress;
    }

    /// <summary>Shows the progress on the bar and as a whole percentage (0–100).</summary>
    public void UpdateProgressUI()
    {
        if (progressSlider is not null) progressSlider.Value = _displayProgress;
        // A real progress that eased in from a higher band can leave the shown value a hair above 1.
        int percent = Math.Clamp((int)MathF.Floor(_displayProgress * 100), 0, 100);
        if (progressText is not null) progressText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Shows (and with detailed logs, logs) a stage's text.</summary>
    public void UpdateLoadingState(string stateText)
    {
        if (showDetailedLogs) Log.Info("Loading State: " + stateText);
        if (loadingStateText is not null) loadingStateText.Text = stateText;
    }
}
