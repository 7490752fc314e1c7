namespace AvatarStage.Engine.Audio;

/// <summary>The clips a voice plays after its current one, oldest first, in a fixed ring. Audio thread.</summary>
internal sealed class PendingClips
{
    public const int Capacity = 8;

    private readonly QueuedClip[] _clips = new QueuedClip[Capacity];
    private int _head;

    public int Count { get; private set; }

    /// <summary>The oldest; only when <see cref="Count"/> is above 0.</summary>
    public ref readonly QueuedClip Next => ref _clips[_head];

    /// <summary>Adds at the tail; false when full (the source counts what it queued, so that is not reached).</summary>
    public bool Add(in QueuedClip clip)
    {
        if (Count == Capacity) return false;
        _clips[(_head + Count++) % Capacity] = clip;
        return true;
    }

    public QueuedClip Take()
    {
        var q = _clips[_head];
        _clips[_head] = default; // let go of the clip
        _head = (_head + 1) % Capacity;
        Count--;
        return q;
    }

    public void Clear()
    {
        Array.Clear(_clips);
        _head = Count = 0;
    }
}
