namespace AvatarStage.Common;

/// <summary>
/// Base of single-instance scene components. The first live instance takes the slot; a later one, while the first
/// lives, destroys its own object at creation. A destroyed instance reads as none, so the next one can take over.
/// The rule does not keep the object across scene loads.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    private static T? _instance;

    /// <summary>The live instance, or null when there is none (or it has been destroyed).</summary>
    public static T? instance => EngineObject.IsAlive(_instance) ? _instance : null;

    /// <summary>Applies the single-instance rule, then <see cref="OnSingletonInitialized"/>.</summary>
    protected override void Awake()
    {
        var current = instance;
        if (current is not null && !ReferenceEquals(current, this))
        {
            Stage.Destroy(SceneObject);
            return;
        }
        _instance = (T)this;
        OnSingletonInitialized();
    }

    /// <summary>Called once the component holds the slot. Does nothing here.</summary>
    protected virtual void OnSingletonInitialized() { }

    /// <summary>Clears the slot if this component holds it.</summary>
    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }
}
