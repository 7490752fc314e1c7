using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.Application;

/// <summary>
/// The application around the stage: the hooks that run once at start-up, the scene it starts in, the request
/// to quit, and what the graphics device can do. The host starts it before its first frame.
/// </summary>
public sealed class StageApplication
{
    private readonly Stage _stage;
    private readonly List<Action<Stage>> _startupHooks = [];
    private int _quitRequests;
    private int _quitFrame = -1;
    private SceneLoadOperation? _startLoad;

    internal StageApplication(Stage stage) => _stage = stage;

    /// <summary>Whether start-up has run (the hooks, then the start scene's load). Main thread.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>The scene loaded at start-up, after the hooks; none when null. Main thread, before start-up.</summary>
    public string? StartScene { get; set; }

    /// <summary>
    /// Whether the graphics device can copy between textures and render targets on the GPU. Set by the host when
    /// it opens its window; false headless unless a test sets it. Main thread.
    /// </summary>
    public bool SupportsTextureCopy { get; set; }

    /// <summary>Whether quitting has been asked for. Any thread.</summary>
    public bool QuitRequested => Volatile.Read(ref _quitRequests) > 0;

    /// <summary>How many times quitting has been asked for. Any thread.</summary>
    public int QuitRequests => Volatile.Read(ref _quitRequests);

    /// <summary>The stage frame during which quitting was first asked for, or −1. Any thread.</summary>
    public int QuitFrame => Volatile.Read(ref _quitFrame);

    /// <summary>
    /// Adds a hook that runs once at start-up, before the first frame, the splash and the start scene, in the order
    /// added. A hook that throws is logged and the others still run. Main thread, before start-up.
    /// </summary>
    public void AddStartupHook(Action<Stage> hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (HasStarted) throw new InvalidOperationException("start-up has already run; a hook added now would never run");
        _startupHooks.Add(hook);
    }

    /// <summary>Runs start-up: the hooks, then the start scene's load (it activates at the end of the first frame). Once; later calls do nothing. Main thread.</summary>
    public void Start()
    {
        if (HasStarted) return;
        HasStarted = true;
        foreach (var hook in _startupHooks)
        {
            try { hook(_stage); }
            catch (Exception e) { _stage.Log.Exception(e, $"Start-up hook {HookName(hook)} failed"); }
        }
        _startupHooks.Clear();
        if (StartScene is { } scene) _startLoad = _stage.Scenes.LoadNow(scene); // an unknown name is logged by the loader
    }

    // A host that speaks the moment the bridge is up addresses the start scene's objects, which the first frame
    // makes: until they are there, its messages wait rather than find nobody.
    internal bool AwaitingStartScene => _startLoad is { IsDone: false };

    // Lambdas and local functions have compiler-made names; the type that wrote them is what a reader looks for.
    private static string HookName(Action<Stage> hook)
    {
        var type = hook.Method.DeclaringType;
        while (type is { DeclaringType: not null } && type.Name.StartsWith('<')) type = type.DeclaringType;
        string typeName = type?.Name ?? "?";
        return hook.Method.Name.StartsWith('<') ? $"in {typeName}" : $"{typeName}.{hook.Method.Name}";
    }

    /// <summary>
    /// Asks the application to quit: the desktop host ends its loop after the current frame; a headless host only
    /// records the request, so a test can go on and check it. Any thread.
    /// </summary>
    public void Quit()
    {
        if (Interlocked.Increment(ref _quitRequests) == 1) Volatile.Write(ref _quitFrame, _stage.Clock.FrameCount);
    }
}
