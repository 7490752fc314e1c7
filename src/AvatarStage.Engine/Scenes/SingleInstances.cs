namespace AvatarStage.Engine.Scenes;

/// <summary>
/// One slot per component type for components that allow a single live instance, kept by the stage so that
/// stages never see each other's instances. A holder that has been destroyed, or is about to be at the end of this
/// frame, reads as none. Main thread.
/// </summary>
public sealed class SingleInstances
{
    private readonly Dictionary<Type, Component> _slots = [];

    /// <summary>The live holder of the slot for <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : Component =>
        _slots.TryGetValue(typeof(T), out var c) && !c.IsDoomed ? (T)c : null;

    /// <summary>
    /// Puts <paramref name="candidate"/> in the slot for <typeparamref name="T"/> unless another live holder has it.
    /// Returns whether the candidate holds the slot now. The candidate must belong to this stage.
    /// </summary>
    public bool TryClaim<T>(T candidate) where T : Component
    {
        ArgumentNullException.ThrowIfNull(candidate);
        if (!ReferenceEquals(candidate.Stage.SingleInstances, this)) throw new ArgumentException("the component belongs to another stage", nameof(candidate));
        if (candidate.IsDoomed) return false;
        var current = Get<T>();
        if (current is not null) return ReferenceEquals(current, candidate);
        _slots[typeof(T)] = candidate;
        return true;
    }

    /// <summary>Empties the slot for <typeparamref name="T"/> if <paramref name="holder"/> holds it.</summary>
    public void Release<T>(T holder) where T : Component
    {
        if (_slots.TryGetValue(typeof(T), out var c) && ReferenceEquals(c, holder)) _slots.Remove(typeof(T));
    }
}
