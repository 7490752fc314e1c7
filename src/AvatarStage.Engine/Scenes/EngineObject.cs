namespace AvatarStage.Engine.Scenes;

/// <summary>
/// Base of scene objects and components: a thing the stage owns that can be destroyed.
/// A destroyed object counts as absent: test it with <see cref="IsAlive"/>, never with a plain null check.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject() { }

    /// <summary>True once destruction has taken effect (at the end of the frame of <c>Destroy</c>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True from <c>Destroy</c> until the end of that frame, when destruction takes effect.</summary>
    public bool IsPendingDestroy { get; internal set; }

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;
}
