namespace AvatarStage.Engine.Scenes;

/// <summary>A loaded scene: a name, its build index and its root objects. Main thread.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> RootList = [];

    internal Scene(Stage stage, string name, int buildIndex)
    {
        Stage = stage;
        Name = name;
        BuildIndex = buildIndex;
    }

    /// <summary>The stage that owns the scene.</summary>
    public Stage Stage { get; }

    /// <summary>The scene's name as the build list gives it.</summary>
    public string Name { get; }

    /// <summary>Index in the build list; -1 for the scene of objects that survive loads.</summary>
    public int BuildIndex { get; }

    /// <summary>True while the scene is loaded.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The scene's root objects.</summary>
    public IReadOnlyList<SceneObject> RootObjects => RootList;

    /// <summary>Creates an object in this scene (as a root, or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(Stage, this, name);
        RootList.Add(obj);
        if (parent is not null) obj.SetParent(parent);
        return obj;
    }

    /// <inheritdoc />
    public override string ToString() => $"scene \"{Name}\" (#{BuildIndex})";
}

/// <summary>A scene of the build list: its name and the code that builds its objects.</summary>
/// <param name="Name">The scene's name.</param>
/// <param name="Build">Creates the scene's objects and components; lifecycle calls run once it returns.</param>
/// <param name="LoadFrames">Frames a background load takes before it is ready to activate.</param>
public sealed record SceneDefinition(string Name, Action<Scene> Build, int LoadFrames = 3);

/// <summary>The build list: the scenes that can be loaded, in index order. Main thread.</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneDefinition> _scenes = [];

    /// <summary>The scenes in build order.</summary>
    public IReadOnlyList<SceneDefinition> Scenes => _scenes;

    /// <summary>Number of scenes in the build list.</summary>
    public int Count => _scenes.Count;

    /// <summary>Adds a scene at the end of the build list; names are unique.</summary>
    public SceneRegistry Add(SceneDefinition scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (IndexOf(scene.Name) >= 0) throw new ArgumentException($"scene \"{scene.Name}\" is already in the build list", nameof(scene));
        _scenes.Add(scene);
        return this;
    }

    /// <summary>Adds a scene built by <paramref name="build"/>.</summary>
    public SceneRegistry Add(string name, Action<Scene> build, int loadFrames = 3) => Add(new SceneDefinition(name, build, loadFrames));

    /// <summary>The build index of the named scene (exact, case-sensitive), or -1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < _scenes.Count; i++)
        {
            if (_scenes[i].Name == name) return i;
        }
        return -1;
    }

    /// <summary>The scene's "path" in the build list, as "Scenes/NAME.scene", for callers that strip directories and extension.</summary>
    public string PathOf(int buildIndex) => $"Scenes/{_scenes[buildIndex].Name}.scene";
}
