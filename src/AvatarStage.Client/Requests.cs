namespace AvatarStage.Client;

/// <summary>One word of a segment: its text and when it is spoken, in seconds from the start of the segment's audio.</summary>
public sealed record WordTiming(string Word, double StartTime, double EndTime);

/// <summary>One segment of a voice request: a FLAC file by URL and its words.</summary>
public sealed record VoiceSegment(string AudioUrl, IReadOnlyList<WordTiming> Words);

/// <summary>One record of streamed speech: 80 ms of 16 kHz mono 16-bit PCM (2,560 bytes) and the text that begins with it.</summary>
public sealed record StreamRecord(int Id, int SortId, ReadOnlyMemory<byte> Pcm, string Text = "", bool IsFinal = false);
