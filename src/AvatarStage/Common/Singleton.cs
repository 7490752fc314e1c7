namespace AvatarStage.Common;

/// <summary>
/// Base of single-instance scene components. The first live instance on a stage takes the stage's slot for T; a
/// later one on the same stage, while the first lives, destroys its own object at creation. A destroyed instance
/// reads as none, so the next one can take over. Instances on other stages never count. The rule does not keep the
/// object across scene loads. Main thread.
/// </summary>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The live instance on <paramref name="stage"/>, or null when there is none (or it has been destroyed).</summary>
    public static T? Instance(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        return stage.SingleInstances.Get<T>();
    }

    /// <summary>The live instance on this component's stage (this one, or the one that made it go), or null.</summary>
    public T? instance => Instance(Stage);

    /// <summary>Applies the single-instance rule, then <see cref="OnSingletonInitialized"/>.</summary>
    protected override void Awake()
    {
        if (!Stage.SingleInstances.TryClaim((T)this))
        {
            Stage.Destroy(SceneObject);
            return;
        }
        OnSingletonInitialized();
    }

    /// <summary>Called once the component holds the slot. Does nothing here.</summary>
    protected virtual void OnSingletonInitialized() { }

    /// <summary>Clears the slot if this component holds it.</summary>
    protected override void OnDestroy() => Stage.SingleInstances.Release((T)this);
}
