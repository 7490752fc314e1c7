using AvatarStage.Engine.Input;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Rendering;
using AvatarStage.Engine.Tasks;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The engine calls, in order: <see cref="Awake"/> once at creation (or at
/// first activation), <see cref="OnEnable"/> whenever it becomes enabled and active, <see cref="Start"/> once before
/// its first <see cref="Update"/>, <see cref="Update"/> each frame, <see cref="OnGUI"/> in each GUI pass,
/// <see cref="OnDisable"/> when it stops being enabled and active, and <see cref="OnDestroy"/> at destruction.
/// All on the main thread.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled; // OnEnable ran and OnDisable has not yet
    internal int TaskCount;
    internal ComponentSteps Steps;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");

    /// <summary>The object's transform.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The stage that runs this component.</summary>
    public Stage Stage => SceneObject.Stage;

    /// <summary>The stage's clock.</summary>
    protected Clock Clock => Stage.Clock;

    /// <summary>The stage's log.</summary>
    protected Log Log => Stage.Log;

    /// <summary>The stage's immediate-mode GUI, for <see cref="OnGUI"/>.</summary>
    protected Gui.ImmediateGui Gui => Stage.Gui;

    /// <summary>The stage's input state.</summary>
    protected InputState Input => Stage.Input;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>Whether the component takes part in frames; disabling calls <see cref="OnDisable"/>, frame tasks go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Stage.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && Awoken && SceneObject.ActiveInHierarchy;

    internal bool TasksMayRun => !IsDestroyed && !IsPendingDestroy && SceneObject.ActiveAndStaying;

    // A component on its way out (itself, its object or an ancestor destroyed this frame) takes no further part.
    internal bool IsDoomed => IsDestroyed || IsPendingDestroy || _sceneObject is null || _sceneObject.IsDoomed;

    internal bool TakesPart => _enabled && Awoken && !IsDestroyed && !IsPendingDestroy && SceneObject.ActiveAndStaying;

    internal void Attach(SceneObject obj)
    {
        _sceneObject = obj;
        Steps = ComponentSteps.Of(GetType());
    }

    /// <summary>Called once, when the component is created on an active object or its object is first activated.</summary>
    protected virtual void Awake() { }

    /// <summary>Called each time the component becomes enabled and active.</summary>
    protected virtual void OnEnable() { }

    /// <summary>Called once, before the component's first <see cref="Update"/>.</summary>
    protected virtual void Start() { }

    /// <summary>Called each frame while enabled and active.</summary>
    protected virtual void Update() { }

    /// <summary>Called in each GUI pass while enabled and active; draw with <see cref="Gui.Gui"/>.</summary>
    protected virtual void OnGUI() { }

    /// <summary>Called each time the component stops being enabled and active, and before destruction.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Called once, when destruction takes effect.</summary>
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallOnGUI() => OnGUI();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a frame task; its first step runs now, before this call returns.</summary>
    public FrameTask StartTask(IEnumerator<Wait> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        return Stage.Tasks.Start(this, routine);
    }

    /// <summary>Stops one of this component's frame tasks; a task already ended is ignored.</summary>
    public void StopTask(FrameTask? task)
    {
        if (task is null) return;
        if (!ReferenceEquals(task.Owner, this)) throw new ArgumentException("the task belongs to another component", nameof(task));
        Stage.Tasks.Stop(task);
    }

    /// <summary>Stops all of this component's frame tasks at once.</summary>
    public void StopAllTasks() => Stage.Tasks.StopAll(this);

    /// <summary>Calls this component's parameterless method of that name after <paramref name="delay"/> seconds of engine time.</summary>
    public void Invoke(string methodName, float delay) => Stage.DelayedCalls.Schedule(this, methodName, delay, 0);

    /// <summary>Calls the method after <paramref name="delay"/> seconds and then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        if (!(rate > 0)) throw new ArgumentOutOfRangeException(nameof(rate));
        Stage.DelayedCalls.Schedule(this, methodName, delay, rate);
    }

    /// <summary>Cancels this component's delayed calls of that name (all of them when null).</summary>
    public void CancelInvoke(string? methodName = null) => Stage.DelayedCalls.Cancel(this, methodName);

    /// <summary>Whether a delayed call of that name (any when null) is pending.</summary>
    public bool IsInvoking(string? methodName = null) => Stage.DelayedCalls.IsPending(this, methodName);

    /// <summary>"'Avatar' (AudioSource)", for log lines.</summary>
    public string Describe() => _sceneObject is null ? GetType().Name : $"'{_sceneObject.Name}' ({GetType().Name})";

    /// <inheritdoc />
    public override string ToString() => Describe() + (IsDestroyed ? " (destroyed)" : "");
}

/// <summary>Which per-frame steps a component type overrides, so the frame skips empty ones.</summary>
internal readonly record struct ComponentSteps(bool Start, bool Update, bool OnGUI)
{
    public static ComponentSteps Of(Type t) => new(
        MethodCache.OverridesStep(t, "Start"),
        MethodCache.OverridesStep(t, "Update"),
        MethodCache.OverridesStep(t, "OnGUI"));
}
