using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Tasks;

namespace AvatarStage.Engine.Scenes;

/// <summary>How a loaded scene joins the loaded ones.</summary>
public enum LoadSceneMode
{
    /// <summary>The new scene replaces every loaded scene (objects marked to survive loads stay).</summary>
    Single,
    /// <summary>The new scene is added beside the loaded ones.</summary>
    Additive,
}

/// <summary>
/// A background scene load. <see cref="Progress"/> runs from 0 to 0.9 while loading and stays at 0.9 while
/// activation is held back; it is 1 once the scene is active and <see cref="IsDone"/>. Main thread.
/// </summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(SceneDefinition definition, int buildIndex, LoadSceneMode mode)
    {
        Definition = definition;
        BuildIndex = buildIndex;
        Mode = mode;
    }

    internal SceneDefinition Definition { get; }
    internal int BuildIndex { get; }
    internal LoadSceneMode Mode { get; }
    internal int FramesLoaded;

    /// <summary>The scene being loaded.</summary>
    public string SceneName => Definition.Name;

    /// <summary>0 to 0.9 while loading, 1 when done.</summary>
    public float Progress { get; internal set; }

    /// <summary>When false, the loaded scene waits at 0.9 until it is set to true.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <inheritdoc />
    public bool IsDone { get; internal set; }

    /// <summary>The scene, once active.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Raised once, after activation, on the main thread.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted(Log log)
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { log.Exception(e, $"Completed handler of the load of \"{SceneName}\" failed"); }
    }
}

/// <summary>
/// Loads scenes of the build list: at once (at the end of this frame) or in the background over several frames,
/// with held activation. Raises <see cref="SceneLoaded"/> after the new scene's objects have woken. Main thread.
/// </summary>
public sealed class SceneLoader
{
    private readonly Stage _stage;
    private readonly List<Scene> _loaded = [];
    private readonly List<SceneLoadOperation> _operations = [];

    internal SceneLoader(Stage stage)
    {
        _stage = stage;
        DontDestroyOnLoadScene = new Scene(stage, "DontDestroyOnLoad", -1) { IsLoaded = true };
        ActiveScene = new Scene(stage, "", -1) { IsLoaded = true };
        _loaded.Add(ActiveScene);
    }

    /// <summary>The build list.</summary>
    public SceneRegistry Registry => _stage.Registry;

    /// <summary>The scene new objects go into: the last one loaded in single mode.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Loaded scenes, not counting the scene of objects that survive loads.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>Where objects marked to survive loads live.</summary>
    public Scene DontDestroyOnLoadScene { get; }

    /// <summary>Raised on the main thread once a scene is active and its objects have woken.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Queues the load of a scene by name or build index for the end of this frame. False (and an error line) for an unknown scene.</summary>
    public bool Load(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(name, mode, immediate: true) is not null;

    internal SceneLoadOperation? LoadNow(string name) => LoadAsync(name, LoadSceneMode.Single, immediate: true);

    /// <summary>Starts a background load; null (and an error line) for an unknown scene.</summary>
    public SceneLoadOperation? LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadAsync(name, mode, immediate: false);

    private SceneLoadOperation? LoadAsync(string name, LoadSceneMode mode, bool immediate)
    {
        int index = Registry.IndexOf(name ?? "");
        if (index < 0)
        {
            _stage.Log.Error($"Scene '{Host.LogText.Cut(name)}' couldn't be loaded because it is not in the build list");
            return null;
        }
        var op = new SceneLoadOperation(Registry.Scenes[index], index, mode);
        if (immediate) op.FramesLoaded = int.MaxValue;
        _operations.Add(op);
        return op;
    }

    /// <summary>Keeps a root object (or the root of the given object) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj;
        while (root.Parent is not null) root = root.Parent;
        if (ReferenceEquals(root.Scene, DontDestroyOnLoadScene) || root.IsDestroyed) return;
        root.Scene.RootList.Remove(root);
        DontDestroyOnLoadScene.RootList.Add(root);
        root.SetSceneRecursive(DontDestroyOnLoadScene);
    }

    /// <summary>Advances background loads and activates what is ready, in the order the loads began. End of frame.</summary>
    internal void EndOfFrame()
    {
        if (_operations.Count == 0) return;
        int count = _operations.Count;
        bool blocked = false; // a held activation holds back the loads that began after it
        int i = 0;
        for (; i < count; i++)
        {
            var op = _operations[i];
            if (op.FramesLoaded != int.MaxValue) op.FramesLoaded++;
            int frames = Math.Max(1, op.Definition.LoadFrames);
            float loaded = op.FramesLoaded >= frames ? 1f : op.FramesLoaded / (float)frames;
            op.Progress = 0.9f * loaded;
            if (blocked || loaded < 1f || !op.AllowSceneActivation)
            {
                blocked = true;
                continue;
            }
            Activate(op);
        }
        _operations.RemoveAll(static op => op.IsDone);
    }

    private void Activate(SceneLoadOperation op)
    {
        var lifecycle = _stage.Lifecycle;
        if (op.Mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded)
            {
                foreach (var root in old.RootList.ToArray()) lifecycle.DestroyObjectNow(root);
                old.IsLoaded = false;
            }
            _loaded.Clear();
            lifecycle.ApplyDestroys();
        }
        var scene = new Scene(_stage, op.Definition.Name, op.BuildIndex) { IsLoaded = true };
        _loaded.Add(scene);
        if (op.Mode == LoadSceneMode.Single) ActiveScene = scene;
        lifecycle.BeginBuild();
        try { op.Definition.Build(scene); }
        catch (Exception e) { _stage.Log.Exception(e, $"Building scene \"{scene.Name}\" failed"); }
        finally { lifecycle.EndBuild(); }
        op.Scene = scene;
        op.Progress = 1f;
        op.IsDone = true;
        if (SceneLoaded is { } handlers)
        {
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)d)(scene, op.Mode); }
                catch (Exception e) { _stage.Log.Exception(e, "SceneLoaded handler failed"); }
            }
        }
        op.RaiseCompleted(_stage.Log);
    }

    internal IEnumerable<Scene> AllScenes()
    {
        foreach (var s in _loaded) yield return s;
        yield return DontDestroyOnLoadScene;
    }

    internal void UnloadAll()
    {
        foreach (var s in AllScenes().ToArray())
        {
            foreach (var root in s.RootList.ToArray()) _stage.Lifecycle.DestroyObjectNow(root);
        }
        _operations.Clear();
    }
}
