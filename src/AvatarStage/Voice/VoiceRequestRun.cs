using AvatarStage.Engine.Audio;
using static AvatarStage.Voice.AudioProgressExposer;

namespace AvatarStage.Voice;

/// <summary>
/// One voice request as it plays: its segments, the audio type, which segment's turn it is and whether that is the
/// last. The voice player creates it and moves it on; the tracker reads it for its reports. Main thread.
/// </summary>
public sealed class VoiceRequestRun
{
    private readonly VoiceInfo[] _segments;
    private readonly Action<VoiceRequestRun>? _onLastCompleted;
    private bool _ended;

    /// <summary>
    /// A run of <paramref name="segments"/> (playing order) whose turns have not begun; <paramref name="onLastCompleted"/>
    /// hears when the tracker reports the completion of its last segment.
    /// </summary>
    public VoiceRequestRun(VoiceInfo[] segments, int audioType, Action<VoiceRequestRun>? onLastCompleted = null)
    {
        ArgumentNullException.ThrowIfNull(segments);
        _segments = segments;
        AudioType = audioType;
        _onLastCompleted = onLastCompleted;
    }

    /// <summary>Whether the request is over: played out, failed whole or cancelled.</summary>
    public bool Ended => _ended;

    /// <summary>Whether the clip of at least one segment was started.</summary>
    public bool PlayedAny { get; private set; }

    /// <summary>The clip of the segment in turn has started.</summary>
    public void MarkPlayed() => PlayedAny = true;

    /// <summary>The tracker reported the completion of the segment in turn; at the last segment, the request's end.</summary>
    public void SegmentCompleted()
    {
        if (!_ended && IsLast) _onLastCompleted?.Invoke(this);
    }

    /// <summary>The segments in playing order.</summary>
    public IReadOnlyList<VoiceInfo> Segments => _segments;

    /// <summary>The request's audio type as given: above 0 is long audio.</summary>
    public int AudioType { get; }

    /// <summary>Long audio: its segments are preloaded into the cache.</summary>
    public bool IsLong => AudioType > 0;

    /// <summary>The audio type the host's reports carry: 1 for long audio, else 0.</summary>
    public int ReportedAudioType => IsLong ? 1 : 0;

    /// <summary>The segment whose turn it is; −1 before the first turn.</summary>
    public int Index { get; private set; } = -1;

    /// <summary>The segment in turn, or null before the first turn.</summary>
    public VoiceInfo? Segment => Index >= 0 ? _segments[Index] : null;

    /// <summary>Whether the segment in turn is the request's last.</summary>
    public bool IsLast => Index == _segments.Length - 1;

    /// <summary>The URL the reports carry: the segment in turn's, "" before the first turn and once the run ended.</summary>
    public string Url => _ended ? "" : Segment?.audioUrl ?? "";

    /// <summary>The words of the segment in turn; empty when it has none.</summary>
    public WordItem[] Words => Segment?.wordItems ?? [];

    /// <summary>The segment after the one in turn, or null at the last.</summary>
    public VoiceInfo? Next => Index + 1 < _segments.Length ? _segments[Index + 1] : null;

    /// <summary>The next segment's clip, queued on the source behind the one heard before its own turn began; else null.</summary>
    public AudioClip? QueuedAhead { get; private set; }

    /// <summary>Begins the turn of segment <paramref name="index"/>; a queued clip of it is no longer ahead.</summary>
    public void Enter(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _segments.Length);
        Index = index;
        QueuedAhead = null;
    }

    /// <summary>Marks <paramref name="clip"/> as the next segment's, queued ahead of its turn; null when the queue went.</summary>
    public void QueueAhead(AudioClip? clip) => QueuedAhead = clip;

    /// <summary>The request is over (played out or cancelled): later reports carry no segment's URL.</summary>
    public void End()
    {
        _ended = true;
        QueuedAhead = null;
    }
}
