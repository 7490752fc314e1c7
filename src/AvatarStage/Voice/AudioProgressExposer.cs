namespace AvatarStage.Voice;

/// <summary>The word progress tracker of the avatar's voice playback.</summary>
public partial class AudioProgressExposer : Component
{
    /// <summary>One word with its timing in seconds from the start of its segment's audio.</summary>
    public sealed class WordItem
    {
        /// <summary>The text reported when the word is spoken.</summary>
        public string? word;

        /// <summary>When the word begins, in seconds of the segment's playback time.</summary>
        public float startTime;

        /// <summary>When the word ends, on the same scale.</summary>
        public float endTime;
    }
}
