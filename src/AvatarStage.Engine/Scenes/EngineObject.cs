namespace AvatarStage.Engine.Scenes;

/// <summary>
/// Base of scene objects and components: a thing the stage owns that can be destroyed.
/// A destroyed object counts as absent: test it with <see cref="IsAlive"/>, never with a plain null check.
/// </summary>
public abstract class EngineObject
{
    private protected EngineObject() { }

    // One state, so "pending" and "destroyed" can never both hold; only the lifecycle (and a clip's release) moves it.
    internal Fate Fate;

    /// <summary>True once destruction has taken effect (at the end of the frame of <c>Destroy</c>).</summary>
    public bool IsDestroyed => Fate == Fate.Destroyed;

    /// <summary>True from <c>Destroy</c> until the end of that frame, when destruction takes effect.</summary>
    public bool IsPendingDestroy => Fate == Fate.PendingDestroy;

    /// <summary>True for an object that exists and has not been destroyed.</summary>
    public static bool IsAlive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && obj.Fate != Fate.Destroyed;
}

/// <summary>Where an engine object stands towards destruction: alive, destroyed at the end of this frame, or gone.</summary>
internal enum Fate : byte
{
    Alive,
    PendingDestroy,
    Destroyed,
}
