namespace AvatarStage.Engine.Audio;

/// <summary>
/// A source's clip and the clips lined up after it, as the main thread knows them. A queued clip becomes current
/// when the heard state names it; reading what is heard never changes the queue, <see cref="Commit"/> does.
/// Main thread.
/// </summary>
internal sealed class PlayQueue
{
    private readonly List<QueuedClip> _waiting = [];
    private int _gens;
    private int _started;
    private int _announced;

    /// <summary>The clip last set, or the last queued clip committed as heard; null without a clip.</summary>
    public QueuedClip? Current { get; private set; }

    /// <summary>Clips waiting, as of the last commit.</summary>
    public int Count => _waiting.Count;

    /// <summary>Queued clips begun, as of the last commit.</summary>
    public int Started => _started;

    /// <summary>A number for a clip being set or queued, so the heard state can say which one it is.</summary>
    public int NextGen() => _gens = (_gens + 1) & int.MaxValue;

    /// <summary>Replaces the current clip and drops the waiting ones.</summary>
    public void SetCurrent(QueuedClip? clip)
    {
        _waiting.Clear();
        Current = clip;
    }

    public void Add(in QueuedClip clip) => _waiting.Add(clip);

    public void Clear() => _waiting.Clear();

    /// <summary>How many waiting clips the listener has begun to hear, by <paramref name="heard"/>; 0 when it predates command <paramref name="seq"/>.</summary>
    public int HeardCount(HeardState? heard, int seq)
    {
        // A state heard before the last command may show a hand-over that the command undid.
        if (_waiting.Count == 0 || heard is not { } h || h.Seq != seq) return 0;
        int n = 0;
        while (n < _waiting.Count && h.Gen - _waiting[n].Gen >= 0) n++;
        return n;
    }

    /// <summary>The clip heard: the current one, or the last waiting one the listener has reached.</summary>
    public QueuedClip? Heard(HeardState? heard, int seq)
    {
        int n = HeardCount(heard, seq);
        return n == 0 ? Current : _waiting[n - 1];
    }

    /// <summary>Makes the waiting clips the listener has begun to hear current, oldest first.</summary>
    public void Commit(HeardState? heard, int seq)
    {
        int n = HeardCount(heard, seq);
        if (n == 0) return;
        Current = _waiting[n - 1];
        _waiting.RemoveRange(0, n);
        _started += n;
    }

    /// <summary>Whether clips began since the last call, for announcing them once.</summary>
    public bool TakeAnnouncement()
    {
        if (_announced == _started) return false;
        _announced = _started;
        return true;
    }

    /// <summary>What the main thread sees, for a command to act on; null when no hand-over can be under way.</summary>
    public VoiceAnchor? Anchor(double position, bool playing)
    {
        if (_waiting.Count == 0 || Current is not { Clip.IsReleased: false } current) return null;
        return new VoiceAnchor(current, position, playing, [.. _waiting]);
    }
}
