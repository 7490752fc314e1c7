using AvatarStage.Engine.Audio;

namespace AvatarStage.Voice;

/// <summary>Where a voice request stands. Paused remembers the phase it returns to.</summary>
internal enum VoicePhase
{
    /// <summary>A segment's turn has begun and its clip is being fetched (or the turn is between clips).</summary>
    Fetching,
    /// <summary>A segment's clip plays and its end is awaited.</summary>
    Playing,
    /// <summary>A clip's end was reached: the next segment's clip queued behind it is awaited, or its last samples are heard.</summary>
    HandingOver,
    /// <summary>The host paused the request.</summary>
    Paused,
    /// <summary>The host has heard the request's end; its last clip plays out.</summary>
    Ending,
    /// <summary>Over: played out, stopped or cancelled.</summary>
    Ended,
}

/// <summary>Who releases a segment's clip.</summary>
internal enum ClipOwner
{
    /// <summary>No clip.</summary>
    None,
    /// <summary>The cache (long audio): the request only borrows it.</summary>
    Cache,
    /// <summary>The request: released when its segment has played or the request is dropped.</summary>
    Request,
}

/// <summary>
/// One voice request of the voice player: its run (what the tracker reads), its phase, and its segments' clips,
/// each with the one owner that releases it. Dropping the request releases what it owns. Main thread.
/// </summary>
internal sealed class VoiceRequest
{
    private readonly AudioClip?[] _clips;
    private readonly ClipOwner[] _owners;
    private VoicePhase _phase = VoicePhase.Fetching;
    private VoicePhase _resumeTo = VoicePhase.Fetching;

    public VoiceRequest(VoiceRequestRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        Run = run;
        _clips = new AudioClip?[run.Segments.Count];
        _owners = new ClipOwner[run.Segments.Count];
    }

    /// <summary>The request as the tracker sees it.</summary>
    public VoiceRequestRun Run { get; }

    /// <summary>The frame task that plays the segments.</summary>
    public FrameTask? Sequence { get; set; }

    public VoicePhase Phase => _phase;

    /// <summary>The phase apart from a pause: what the request is doing, or will do once resumed.</summary>
    public VoicePhase Doing => _phase == VoicePhase.Paused ? _resumeTo : _phase;

    public bool IsPaused => _phase == VoicePhase.Paused;

    /// <summary>Accepted and neither ended for the host nor dropped.</summary>
    public bool InProgress => Sequence is { IsRunning: true } && !Run.Ended;

    /// <summary>Moves to <paramref name="phase"/>; while paused, that is where the resume goes.</summary>
    public void Enter(VoicePhase phase)
    {
        if (_phase == VoicePhase.Ended) return;
        if (_phase == VoicePhase.Paused && phase != VoicePhase.Ended) _resumeTo = phase;
        else _phase = phase;
    }

    public void Pause()
    {
        if (_phase is VoicePhase.Paused or VoicePhase.Ended) return;
        _resumeTo = _phase;
        _phase = VoicePhase.Paused;
    }

    public void Resume()
    {
        if (_phase == VoicePhase.Paused) _phase = _resumeTo;
    }

    /// <summary>The segment whose clip is fetched ahead of its turn (short audio), or −1.</summary>
    public int AheadIndex { get; private set; } = -1;

    private FrameTask? _ahead;

    /// <summary>Whether the fetch ahead of segment <paramref name="index"/> is in flight.</summary>
    public bool FetchingAhead(int index) => AheadIndex == index && _ahead is { IsRunning: true };

    /// <summary>The fetch ahead now runs for segment <paramref name="index"/>; one for another segment is no longer wanted.</summary>
    public void FetchAhead(int index, Func<FrameTask> start)
    {
        AheadIndex = index;
        _ahead = null;
        _ahead = start();
    }

    /// <summary>The clip held for segment <paramref name="index"/>, or null.</summary>
    public AudioClip? ClipOf(int index) => _clips[index];

    public ClipOwner OwnerOf(int index) => _owners[index];

    /// <summary>The clip the request owns for segment <paramref name="index"/>; a clip released behind its back reads as none.</summary>
    public AudioClip? OwnClip(int index)
    {
        if (_owners[index] != ClipOwner.Request || _clips[index] is not { } clip) return null;
        if (!clip.IsReleased) return clip;
        _clips[index] = null;
        _owners[index] = ClipOwner.None;
        return null;
    }

    /// <summary>Holds <paramref name="clip"/> for segment <paramref name="index"/>; a different clip the request owned there is released.</summary>
    public void Hold(int index, AudioClip clip, ClipOwner owner)
    {
        if (!ReferenceEquals(_clips[index], clip)) Release(index);
        _clips[index] = clip;
        _owners[index] = owner;
    }

    /// <summary>Releases segment <paramref name="index"/>'s clip if the request owns it, and forgets it either way.</summary>
    public void Release(int index)
    {
        if (_owners[index] == ClipOwner.Request) _clips[index]?.Release();
        _clips[index] = null;
        _owners[index] = ClipOwner.None;
    }

    /// <summary>
    /// The cache lets go of <paramref name="clip"/> while one of our segments still holds it: that segment now owns
    /// it. False when no segment holds it.
    /// </summary>
    public bool Adopt(AudioClip clip)
    {
        for (int i = 0; i < _clips.Length; i++)
        {
            if (!ReferenceEquals(_clips[i], clip)) continue;
            _owners[i] = ClipOwner.Request;
            return true;
        }
        return false;
    }

    /// <summary>Releases every clip the request owns and forgets its fetch ahead; the run is left as it stands.</summary>
    public void Drop()
    {
        for (int i = 0; i < _clips.Length; i++) Release(i);
        AheadIndex = -1;
        _ahead = null;
        Run.QueueAhead(null);
        _phase = VoicePhase.Ended;
    }
}
