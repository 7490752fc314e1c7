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

    private SceneLoadOperation? asyncOperation;
    private LoadingState currentState = LoadingState.Idle;
    private bool isLoading;
    private float displayProgress;
    private float realProgress;
    private Action? onComplete;
    private string currentSceneName = "";
    private float activationStartTime;
    private bool isSceneActivated;

    /// <summary>A load is under way.</summary>
    public bool IsLoading => isLoading;

    /// <summary>The current stage.</summary>
    public LoadingState CurrentState => currentState;

    /// <summary>The shown progress, 0–1.</summary>
    public float CurrentProgress => displayProgress;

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
        if (isLoading)
        {
            Log.Warning("已有场景正在加载中: " + currentSceneName);
            return;
        }
        if (!SceneExists(sceneName))
        {
            Log.Error("场景不存在: " + sceneName);
            return;
        }
        currentSceneName = sceneName;
        this.onComplete = onComplete;
        loadingPanel?.SetActive(true);
        displayProgress = realProgress = initialProgress;
        UpdateProgressUI();
        if (loadingStateText is not null) loadingStateText.Text = "准备加载场景: " + sceneName;
        StartTask(PreloadSceneAsync(sceneName));
    }

    /// <summary>The staged load.</summary>
    public IEnumerator<Wait> PreloadSceneAsync(string sceneName)
    {
        isLoading = true;
        currentState = LoadingState.CheckingResources;
        UpdateLoadingState("检查场景资源...");
        yield return Wait.Seconds(0.1);

        currentState = LoadingState.LoadingScene;
        UpdateLoadingState("加载场景: " + sceneName);
        asyncOperation = Stage.Scenes.LoadAsync(sceneName);
        if (asyncOperation is null) { Complete(); yield break; }
        asyncOperation.AllowSceneActivation = false;
        while (asyncOperation.Progress < 0.9f)
        {
            float p = asyncOperation.Progress;
            float m = p < 0.2f ? 3f : p < 0.5f ? 2f : p < 0.8f ? 1.3f : 1f;
            // The band multipliers overshoot (1.3 × up to 0.8 reaches 1.04); the bar fills only once the scene is in.
            realProgress = MathF.Min(initialProgress + m * (p / 0.9f * 0.89f), 0.99f);
            UpdateDisplayProgress();
            UpdateProgressUI();
            yield return Wait.NextFrame;
        }

        currentState = LoadingState.Initializing;
        UpdateLoadingState("初始化场景...");
        while (realProgress < 0.99f)
        {
            float step = minProgressSpeed * 3f * Clock.DeltaTime;
            realProgress = 0.99f - realProgress < step ? 0.99f : realProgress + step;
            UpdateDisplayProgress();
            UpdateProgressUI();
            yield return Wait.NextFrame;
        }

        currentState = LoadingState.Finalizing;
        UpdateLoadingState("完成最后准备...");
        activationStartTime = Clock.Time;
        isSceneActivated = false;
        asyncOperation.AllowSceneActivation = true;
        float lastProgress = 0;
        int progressStuckCount = 0;
        while (!isSceneActivated && Clock.Time - activationStartTime < maxActivationTime)
        {
            if (asyncOperation.IsDone)
            {
                isSceneActivated = true;
                realProgress = 1;
                break;
            }
            float r = realProgress;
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
            realProgress = MathF.Min(r + minProgressSpeed * 1.5f * Clock.DeltaTime, 0.999f);
            UpdateDisplayProgress();
            UpdateProgressUI();
            yield return Wait.NextFrame;
        }

        if (isSceneActivated)
        {
            while (displayProgress < 0.999f)
            {
                UpdateDisplayProgress();
                UpdateProgressUI();
                yield return Wait.NextFrame;
            }
            displayProgress = 1;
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
        currentState = LoadingState.Completed;
        UpdateLoadingState("加载完成!");
        loadingPanel?.SetActive(false);
        isLoading = false;
        onComplete?.Invoke();
    }

    /// <summary>Eases the shown progress towards the real progress, never past it and never below the start.</summary>
    public void UpdateDisplayProgress()
    {
        float d = realProgress - displayProgress;
        if (d > 0)
        {
            float step = d * easeSpeed * Clock.DeltaTime;
            if (step < minProgressSpeed) step = minProgressSpeed;
            else if (step > d) step = d;
            displayProgress += step;
        }
        if (displayProgress < initialProgress) displayProgress = initialProgress;
        else if (displayProgress > realProgress) displayProgress = realProgress;
    }

    /// <summary>Shows the progress on the bar and as a whole percentage (0–100).</summary>
    public void UpdateProgressUI()
    {
        if (progressSlider is not null) progressSlider.Value = displayProgress;
        // A real progress that eased in from a higher band can leave the shown value a hair above 1.
        int percent = Math.Clamp((int)MathF.Floor(displayProgress * 100), 0, 100);
        if (progressText is not null) progressText.Text = percent.ToString(CultureInfo.InvariantCulture) + "%";
    }

    /// <summary>Shows (and with detailed logs, logs) a stage's text.</summary>
    public void UpdateLoadingState(string stateText)
    {
        if (showDetailedLogs) Log.Info("Loading State: " + stateText);
        if (loadingStateText is not null) loadingStateText.Text = stateText;
    }
}
