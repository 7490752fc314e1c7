namespace AvatarStage.Client;

/// <summary>The voice clip states of <see cref="VoiceStateChanged"/>, as the host callback numbers them.</summary>
public enum VoiceState
{
    /// <summary>No clip, or stopped.</summary>
    Stopped = 0,
    /// <summary>Playing (with a word: that word is being spoken).</summary>
    Playing = 1,
    /// <summary>Paused by the host.</summary>
    Paused = 2,
    /// <summary>The clip played to its end.</summary>
    Completed = 3,
    /// <summary>A segment is being fetched.</summary>
    Loading = 4,
    /// <summary>A failure.</summary>
    Error = 5,
}

/// <summary>The stream states of <see cref="StreamProgress"/>, as the host callback numbers them (there is no 2).</summary>
public enum StreamState
{
    /// <summary>Cut off with text not yet reported.</summary>
    Stop = 0,
    /// <summary>A text reached its turn.</summary>
    Playing = 1,
    /// <summary>The stream played to its end, or was given up.</summary>
    Completed = 3,
    /// <summary>The stream opened.</summary>
    Loading = 4,
    /// <summary>A failure (not sent today).</summary>
    Error = 5,
}

/// <summary>
/// Something the stage said. <see cref="Frame"/> and <see cref="Time"/> are the stage's frame count and engine
/// time when it said it (0 for log and error frames); <see cref="ReceivedAt"/> is seconds since the client
/// connected, on the client's own clock; <see cref="Raw"/> is the frame as it came.
/// </summary>
public abstract record StageEvent
{
    /// <summary>The stage's frame count when it said it.</summary>
    public int Frame { get; init; }

    /// <summary>The stage's engine time then, in seconds.</summary>
    public double Time { get; init; }

    /// <summary>Seconds since the client connected when the frame arrived.</summary>
    public double ReceivedAt { get; init; }

    /// <summary>The frame's JSON text as it came.</summary>
    public string Raw { get; init; } = "";
}

/// <summary>A word is being spoken (<c>onAudioProgressUpdated</c> in state 1 with a word).</summary>
public sealed record WordSpoken(string Word, float Progress, string AudioUrl, bool LongAudio) : StageEvent;

/// <summary>A voice clip's state changed (<c>onAudioProgressUpdated</c> without a word).</summary>
public sealed record VoiceStateChanged(VoiceState State, float Progress, string AudioUrl, bool LongAudio) : StageEvent;

/// <summary>A stream opened, a text reached its turn, or the stream ended (<c>onStreamAudioProgressUpdated</c>).</summary>
public sealed record StreamProgress(int StreamId, int SortId, StreamState State, string? Text, bool IsFinal) : StageEvent;

/// <summary>A voice request ended (<c>onStageCoroutineFinished</c>).</summary>
public sealed record RequestFinished(string Result) : StageEvent
{
    /// <summary>True for "success: …"; the other results begin "error: ".</summary>
    public bool Succeeded => Result.StartsWith("success: ", StringComparison.Ordinal);
}

/// <summary>A scene is ready (<c>onStageResourcesLoaded</c>); <see cref="Replay"/> when the bridge repeated it on connecting.</summary>
public sealed record SceneLoaded(string Notice, bool Replay) : StageEvent;

/// <summary>A back request (<c>TestBackPressed</c>).</summary>
public sealed record BackPressed : StageEvent;

/// <summary>A callback this client does not know, with its arguments as they came.</summary>
public sealed record OtherCallback(string Method, IReadOnlyList<object?> Args) : StageEvent;

/// <summary>A line of the stage's log (only with <see cref="StageClientOptions.Log"/>).</summary>
public sealed record LogLine(string Level, string Message) : StageEvent;

/// <summary>The bridge could not take a frame the client sent; <see cref="Busy"/> when the stage had too many waiting.</summary>
public sealed record BridgeError(string Message) : StageEvent
{
    /// <summary>The stage refused a message because too many wait: it was not delivered and may be sent again.</summary>
    public bool Busy => Message.StartsWith("busy:", StringComparison.Ordinal);
}
