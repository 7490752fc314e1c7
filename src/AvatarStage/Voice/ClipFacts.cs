using AvatarStage.Engine.Audio;

namespace AvatarStage.Voice;

/// <summary>How the watched clip's playback stands, as the tracker decided it in its frame step.</summary>
public enum ClipEnd
{
    /// <summary>The clip plays on (or has not been judged).</summary>
    Playing,
    /// <summary>Nothing plays.</summary>
    Stopped,
    /// <summary>A middle segment of its request reached its end zone.</summary>
    SegmentDone,
    /// <summary>A lone clip or a request's last segment reached its end zone.</summary>
    Completed,
}

/// <summary>
/// The facts of the clip the tracker watches, as one value: its audio type and place in a request (from a segment's
/// turn or from the setters), and its end once the tracker has decided it. The tracker replaces it whole; readers
/// keep what they read. Main thread.
/// </summary>
public sealed record ClipFacts
{
    /// <summary>No clip: audio type 0, no sequence, nothing decided.</summary>
    public static ClipFacts None { get; } = new();

    /// <summary>The audio type the reports carry, 0 or 1.</summary>
    public int AudioType { get; init; }

    /// <summary>The clip is one segment of a multi-segment request.</summary>
    public bool InSequence { get; init; }

    /// <summary>The clip is the last segment of its request.</summary>
    public bool IsLastSegment { get; init; }

    /// <summary>The facts came from the voice player's request run, whose end the clip's completion reports.</summary>
    public bool InTurn { get; init; }

    /// <summary>How the clip's playback stands.</summary>
    public ClipEnd End { get; init; }

    /// <summary>The clip whose end was decided; null while it plays.</summary>
    public AudioClip? EndedClip { get; init; }

    /// <summary>The end was forced: the clip stood just short of its end zone for over a second.</summary>
    public bool Stalled { get; init; }

    /// <summary>A middle segment: in a sequence and not its last.</summary>
    public bool MiddleSegment => InSequence && !IsLastSegment;

    /// <summary>The facts of the turn of <paramref name="run"/>'s segment in turn.</summary>
    public static ClipFacts TurnOf(VoiceRequestRun run) =>
        new() { AudioType = run.ReportedAudioType, InSequence = true, IsLastSegment = run.IsLast, InTurn = true };
}
