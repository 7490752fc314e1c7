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

    internal ComponentPhase Phase; // destruction is the object's Fate; the lifecycle alone moves both
    internal int TaskCount;
    internal ComponentSteps Steps;
    internal ComponentMethods Methods = null!; // set on attach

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
    public bool IsActiveAndEnabled => _enabled && Phase != ComponentPhase.Created && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // Alive, not to be destroyed this frame, on an active object that stays: its frame tasks may step.
    internal bool InPlay => Fate == Fate.Alive && SceneObject.ActiveAndStaying;

    // A component on its way out (itself, its object or an ancestor destroyed this frame) takes no further part.
    internal bool IsDoomed => Fate != Fate.Alive || _sceneObject is null || _sceneObject.IsDoomed;

    // Gets Start, Update and the GUI pass.
    internal bool TakesPart => _enabled && Phase != ComponentPhase.Created && InPlay;

    internal void Attach(SceneObject obj)
    {
        _sceneObject = obj;
        Methods = ComponentMethods.Of(GetType());
        Steps = Methods.Steps;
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
    public void Invoke(string methodName, float delay) => Stage.DelayedCalls.Schedule(this, methodName, delay);

    /// <summary>Cancels this component's delayed calls of that name (all of them when null).</summary>
    public void CancelInvoke(string? methodName = null) => Stage.DelayedCalls.Cancel(this, methodName);

    /// <summary>"'Avatar' (AudioSource)", for log lines.</summary>
    public string Describe() => _sceneObject is null ? GetType().Name : $"'{_sceneObject.Name}' ({GetType().Name})";

    /// <inheritdoc />
    public override string ToString() => Describe() + (IsDestroyed ? " (destroyed)" : "");
}

/// <summary>
/// How far a component has come: <see cref="Component.Awake"/> once, then <see cref="Component.OnEnable"/> and
/// <see cref="Component.OnDisable"/> in turn, <see cref="Component.Start"/> once. Pending destroy and destroyed are
/// the object's <see cref="Fate"/>, which every engine object has; a doomed component keeps its phase so its end can
/// still call <see cref="Component.OnDisable"/> and <see cref="Component.OnDestroy"/> as they are due.
/// </summary>
internal enum ComponentPhase : byte
{
    Created,    // its object has not been active yet: not awoken
    Awake,      // awoken, not enabled, not started
    Enabled,    // OnEnable in effect, Start not yet run
    Started,    // Start has run, OnEnable in effect
    Suspended,  // Start has run, disabled (or its object inactive) since
}

/// <summary>Which per-frame steps a component type overrides, so the frame skips empty ones.</summary>
internal readonly record struct ComponentSteps(bool Start, bool Update, bool OnGUI);
