using AvatarStage.Engine.Application;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Device;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Scenes;
using AvatarStage.Engine.Storage;
using AvatarStage.Engine.Tasks;
using AvatarStage.Engine.Timing;

namespace AvatarStage.Engine;

/// <summary>What a host gives the stage it drives.</summary>
public sealed class StageOptions
{
    /// <summary>Where real time comes from; virtual by default.</summary>
    public IRealTimeSource RealTime { get; init; } = new VirtualRealTime();

    /// <summary>The persistent-data and shipped-assets folders; a fresh temporary pair by default.</summary>
    public AppPaths? Paths { get; init; }

    /// <summary>Output sample rate of the mixer.</summary>
    public int AudioSampleRate { get; init; } = 48000;
}

/// <summary>
/// Owns the loaded scenes, the clock, the audio mixer, the input state, the log and the host bridge, and runs
/// frames. Driven by a host on the main thread: one <see cref="RunFrame"/> per frame.
/// </summary>
public sealed class Stage : IDisposable
{
    [ThreadStatic] private static Stage? _running;
    private readonly Func<int> _frameOf;
    private readonly bool _ownsPaths;
    private bool _disposed;

    /// <summary>Creates an empty stage; register scenes in <see cref="Registry"/> and load one to begin.</summary>
    public Stage(StageOptions? options = null)
    {
        options ??= new StageOptions();
        Clock = new Clock(options.RealTime);
        Log = new Log();
        _frameOf = () => Clock.FrameCount;
        Log.BindToMainThread(_frameOf);
        _ownsPaths = options.Paths is null;
        Paths = options.Paths ?? AppPaths.CreateTemporary();
        Registry = new SceneRegistry();
        Lifecycle = new Lifecycle(this, Log);
        Tasks = new FrameTaskScheduler(Clock, Log);
        DelayedCalls = new DelayedCalls(Clock, Log);
        Scenes = new SceneLoader(this);
        Audio = new AudioMixer(options.AudioSampleRate);
        Gui = new ImmediateGui(this);
        Rendering = new Rendering.RenderWorld(Clock);
        Application = new StageApplication(this);
    }

    /// <summary>
    /// The stage whose frame is running on this thread, or null outside a frame. For static receivers of host
    /// messages, which are given no component to ask for its stage.
    /// </summary>
    public static Stage? Running => _running;

    /// <summary>Engine time, frame count, time scale.</summary>
    public Clock Clock { get; }

    /// <summary>The log.</summary>
    public Log Log { get; }

    /// <summary>Keys and touches of this frame.</summary>
    public InputState Input { get; } = new();

    /// <summary>The host's current-activity slot.</summary>
    public HostPlayer HostPlayer { get; } = new();

    /// <summary>Inbound host messages, delivered between frames. Any thread may post.</summary>
    public HostMessageQueue HostMessages { get; } = new();

    /// <summary>The slots of single-instance components, one per type, for this stage alone.</summary>
    public SingleInstances SingleInstances { get; } = new();

    /// <summary>The build list of scenes.</summary>
    public SceneRegistry Registry { get; }

    /// <summary>Scene loading and the loaded scenes.</summary>
    public SceneLoader Scenes { get; }

    /// <summary>The audio mixer that the output pulls.</summary>
    public AudioMixer Audio { get; }

    /// <summary>The immediate-mode GUI and the frame's draw list.</summary>
    public ImmediateGui Gui { get; }

    /// <summary>What the renderer draws, quality settings and the splash.</summary>
    public Rendering.RenderWorld Rendering { get; }

    /// <summary>Persistent-data and shipped-assets folders.</summary>
    public AppPaths Paths { get; }

    /// <summary>Start-up hooks and the start scene, quit, and what the graphics device can do.</summary>
    public StageApplication Application { get; }

    /// <summary>Device model, OS and memory counters.</summary>
    public DeviceInfo Device { get; } = new();

    /// <summary>The running transfers of the downloads sent for this stage.</summary>
    public Net.DownloadTransfers Downloads { get; } = new();

    /// <summary>Number of live components.</summary>
    public int ComponentCount => Lifecycle.ComponentCount;

    /// <summary>Number of running frame tasks.</summary>
    public int TaskCount => Tasks.Count;

    internal Lifecycle Lifecycle { get; }
    internal FrameTaskScheduler Tasks { get; }
    internal DelayedCalls DelayedCalls { get; }

    /// <summary>Called between the GUI pass and the end of the frame; the desktop host draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>
    /// Runs one frame: clock, host messages, Start and Update, frame tasks, delayed calls, GUI pass, render,
    /// then deferred destroys and scene activation. Never throws for a component's fault.
    /// </summary>
    public void RunFrame(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var outer = _running;
        _running = this;
        try
        {
            Clock.Advance(deltaSeconds);
            Input.BeginFrame();
            Log.DeliverPending();
            Audio.DeliverNotices(Log);
            DeliverHostMessages();
            Lifecycle.RunStartPass();
            Lifecycle.RunUpdatePass();
            Tasks.RunPass();
            DelayedCalls.RunPass();
            Gui.BeginPass();
            Lifecycle.RunGuiPass();
            Gui.EndPass();
            if (Render is { } render)
            {
                try { render(); }
                catch (Exception e) { Log.Exception(e, "Render failed"); }
            }
            Lifecycle.ApplyDestroys();
            Scenes.EndOfFrame();
        }
        finally { _running = outer; }
    }

    private void DeliverHostMessages()
    {
        if (Application.AwaitingStartScene) return;
        int count = HostMessages.DueThisFrame; // messages posted while delivering wait for the next frame; a flood waits its turn
        for (int i = 0; i < count && HostMessages.TryTake(out var message); i++)
        {
            try { Deliver(message); }
            catch (Exception e) { Log.Exception(e, $"Host message {LogText.Cut(message.Method)} failed"); } // the frame's other passes still run
        }
    }

    private void Deliver(HostMessage message)
    {
        var target = Find(message.ObjectName, skipDoomed: true);
        if (target is null)
        {
            Log.Error($"Host message {LogText.Cut(message.Method)}: no active object named '{LogText.Cut(message.ObjectName)}'");
            return;
        }
        if (!target.ReceiveHostMessage(message.Method, message.Arg))
        {
            Log.Error($"Host message: object '{LogText.Cut(message.ObjectName)}' has no method {LogText.Cut(message.Method)}");
        }
    }

    /// <summary>Creates an object in the active scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        (parent?.Scene ?? Scenes.ActiveScene).CreateObject(name, parent);

    /// <summary>Destroys an object (with its children) or a component at the end of this frame. Null and destroyed targets are ignored.</summary>
    public void Destroy(EngineObject? target) => Lifecycle.Destroy(target);

    /// <summary>Keeps an object alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj) => Scenes.DontDestroyOnLoad(obj);

    /// <summary>The first active object of that name (or path "a/b") in any loaded scene, or null.</summary>
    public SceneObject? Find(string name) => Find(name, skipDoomed: false);

    // Host messages pass over objects destroyed this frame, so a duplicate on its way out cannot take them.
    private SceneObject? Find(string name, bool skipDoomed)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int slash = name.IndexOf('/');
        string head = slash < 0 ? name : name[..slash];
        foreach (var scene in Scenes.AllScenes())
        {
            foreach (var root in scene.RootList)
            {
                var found = FindActive(root, head, skipDoomed);
                if (found is null) continue;
                if (slash < 0) return found;
                var rest = found.FindChild(name[(slash + 1)..]);
                if (rest is not null && rest.ActiveInHierarchy && !(skipDoomed && rest.IsDoomed)) return rest;
            }
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject obj, string name, bool skipDoomed)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf || (skipDoomed && obj.IsPendingDestroy)) return null;
        if (obj.Name == name) return obj;
        foreach (var child in obj.ChildList)
        {
            if (FindActive(child, name, skipDoomed) is { } found) return found;
        }
        return null;
    }

    /// <summary>The first live component of type T in the loaded scenes (on active objects unless told otherwise), or null.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in EnumerateComponents(includeInactive))
        {
            if (c is T t) return t;
        }
        return null;
    }

    /// <summary>All live components of type T in the loaded scenes.</summary>
    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in EnumerateComponents(includeInactive))
        {
            if (c is T t) list.Add(t);
        }
        return list;
    }

    /// <summary>The first live component whose type (or a base type) has this name, or null.</summary>
    public Component? FindObjectOfType(string typeName, bool includeInactive = false)
    {
        foreach (var c in EnumerateComponents(includeInactive))
        {
            if (IsOfTypeName(c.GetType(), typeName)) return c;
        }
        return null;
    }

    internal static bool IsOfTypeName(Type type, string typeName)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            if (t.Name == typeName || t.FullName == typeName) return true;
        }
        return false;
    }

    private IEnumerable<Component> EnumerateComponents(bool includeInactive)
    {
        foreach (var scene in Scenes.AllScenes())
        {
            foreach (var root in scene.RootList.ToArray())
            {
                foreach (var c in Walk(root, includeInactive)) yield return c;
            }
        }
    }

    private static IEnumerable<Component> Walk(SceneObject obj, bool includeInactive)
    {
        if (obj.IsDestroyed || (!includeInactive && !obj.ActiveSelf)) yield break;
        foreach (var c in obj.Components)
        {
            if (!c.IsDestroyed) yield return c;
        }
        foreach (var child in obj.ChildList.ToArray())
        {
            foreach (var c in Walk(child, includeInactive)) yield return c;
        }
    }

    /// <summary>Destroys every object (those that survive loads too), so nothing of this stage reads as alive.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scenes.UnloadAll();
        Lifecycle.ApplyDestroys();
        Audio.Dispose();
        Log.FlushEcho(TimeSpan.FromMilliseconds(500)); // the last lines, unless the echo's reader has stopped reading
        if (_ownsPaths) Paths.DeleteTemporary(); // a folder per run would otherwise pile up in the system's temporary folder
    }
}
