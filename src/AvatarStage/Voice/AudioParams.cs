namespace AvatarStage.Voice;

/// <summary>A voice request from the host: the audio type and the segments in playing order.</summary>
public sealed class AudioParams
{
    /// <summary>Audio type as decimal text: above 0 is long audio, 0 or below short audio.</summary>
    public string? type;

    /// <summary>The segments, in playing order; at least one is required.</summary>
    public VoiceInfo[]? voiceInfo;
}

/// <summary>One segment of a voice request: its FLAC URL and the words spoken in it.</summary>
public sealed class VoiceInfo
{
    /// <summary>URL of the segment's audio; also the clip cache key and the URL reported to the host.</summary>
    public string? audioUrl;

    /// <summary>The words of the segment in speaking order; may be absent or empty.</summary>
    public AudioProgressExposer.WordItem[]? wordItems;
}
