using AvatarStage.Engine.Host;
using AvatarStage.Engine.Logging;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Engine.Scenes;

/// <summary>An object of a scene: a name, an active flag, a transform, children and components. Main thread.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = [];
    internal readonly List<SceneObject> ChildList = [];
    private bool _activeSelf = true;

    internal SceneObject(Stage stage, Scene scene, string name)
    {
        Stage = stage;
        Scene = scene;
        Name = name ?? "";
        Transform = new Transform(this);
    }

    /// <summary>The stage that owns the object.</summary>
    public Stage Stage { get; }

    /// <summary>The scene the object belongs to (its root's scene).</summary>
    public Scene Scene { get; internal set; }

    /// <summary>The object's name; host messages address objects by it.</summary>
    public string Name { get; set; }

    /// <summary>Position, rotation and scale, relative to the parent.</summary>
    public Transform Transform { get; }

    /// <summary>The parent object, or null for a root object.</summary>
    public SceneObject? Parent { get; private set; }

    /// <summary>The object's children, in order.</summary>
    public IReadOnlyList<SceneObject> Children => ChildList;

    /// <summary>The object's components, in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf) return false;
            }
            return !IsDestroyed;
        }
    }

    // Active and not on its way out: one walk up the chain serves both, since the frame asks for each component.
    internal bool ActiveAndStaying
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (!o._activeSelf || o.IsPendingDestroy) return false;
            }
            return !IsDestroyed;
        }
    }

    // Destroyed, or to be destroyed at the end of this frame with itself or an ancestor.
    internal bool IsDoomed
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
            {
                if (o.IsDestroyed || o.IsPendingDestroy) return true;
            }
            return false;
        }
    }

    /// <summary>Activates or deactivates the object. Deactivation disables its components and stops their frame tasks.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (ActiveInHierarchy != wasActive) Stage.Lifecycle.HierarchyActivationChanged(this, !wasActive);
    }

    /// <summary>Sets the parent (null for a root object); the child moves to the parent's scene.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, Parent)) return;
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, this)) throw new ArgumentException("an object cannot be its own ancestor", nameof(parent));
        }
        bool wasActive = ActiveInHierarchy;
        if (Parent is null) Scene.RootList.Remove(this);
        else Parent.ChildList.Remove(this);
        Parent = parent;
        if (parent is null) Scene.RootList.Add(this);
        else
        {
            parent.ChildList.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        if (ActiveInHierarchy != wasActive) Stage.Lifecycle.HierarchyActivationChanged(this, !wasActive);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var c in ChildList) c.SetSceneRecursive(scene);
    }

    /// <summary>Adds a component; <paramref name="configure"/> runs before its <c>Awake</c>, as scene settings do.</summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        var c = new T();
        c.Attach(this);
        _components.Add(c);
        configure?.Invoke(c);
        Stage.Lifecycle.ComponentAdded(c);
        return c;
    }

    /// <summary>The first live component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    /// <summary>The first live component whose type (or a base type) has this name, or null.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (!c.IsDestroyed && Stage.IsOfTypeName(c.GetType(), typeName)) return c;
        }
        return null;
    }

    /// <summary>The first live component of type T on this object or its descendants (depth first), or null.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in ChildList)
        {
            if (child.GetComponentInChildren<T>() is { } found) return found;
        }
        return null;
    }

    /// <summary>The direct child of this name, or a descendant for a path "a/b", or null.</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject? at = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            foreach (var c in at!.ChildList)
            {
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            }
            if (next is null) return null;
            at = next;
        }
        return at;
    }

    /// <summary>
    /// Calls the public method of this name on every live component of the object that has one: with
    /// <paramref name="arg"/> when it takes one string, without when it takes nothing. A method that throws is logged
    /// with the object and method, and the others still run. Returns how many components received it.
    /// </summary>
    public int SendMessage(string methodName, string? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        int received = 0;
        int count = _components.Count; // components added by a receiver do not receive this message
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDoomed) continue;
            var receiver = c.Methods.FindReceiver(methodName, arg is not null, includeStatic: false);
            if (receiver is null) continue;
            received++;
            Call(c, receiver, methodName, arg);
        }
        if (received == 0 && options == SendMessageOptions.RequireReceiver)
        {
            Stage.Log.Error($"SendMessage {LogText.Cut(methodName)} has no receiver on object '{LogText.Cut(Name)}'");
        }
        return received;
    }

    /// <summary>
    /// Delivers a host message to one receiver: the first live component, in the order they were added, whose type
    /// has a public instance or static method of that name. Returns false when none has.
    /// </summary>
    internal bool ReceiveHostMessage(string methodName, string? arg)
    {
        foreach (var c in _components)
        {
            if (c.IsDoomed) continue;
            var receiver = c.Methods.FindReceiver(methodName, arg is not null, includeStatic: true);
            if (receiver is null) continue;
            Call(c, receiver, methodName, arg);
            return true;
        }
        return false;
    }

    private void Call(Component c, Action<Component, string?> receiver, string methodName, string? arg)
    {
        try { receiver(c, arg); }
        catch (Exception e) { Stage.Log.Exception(e, $"'{LogText.Cut(Name)}'.{LogText.Cut(methodName)} ({c.GetType().Name}) failed"); }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <inheritdoc />
    public override string ToString() => $"'{Name}'{(IsDestroyed ? " (destroyed)" : "")}";
}

/// <summary>Whether a message without a receiver is an error.</summary>
public enum SendMessageOptions
{
    /// <summary>No receiver is a logged error.</summary>
    RequireReceiver,
    /// <summary>No receiver is fine.</summary>
    DontRequireReceiver,
}
