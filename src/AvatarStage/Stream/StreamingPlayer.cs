namespace AvatarStage.Stream;

/// <summary>The streamed speech player of the avatar.</summary>
public partial class StreamingPlayer : Component
{
    /// <summary>True while streamed speech plays; the voice tracker stands aside then.</summary>
    public bool isStreamingPlaying;
}
