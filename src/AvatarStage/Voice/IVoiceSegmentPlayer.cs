namespace AvatarStage.Voice;

/// <summary>
/// The voice segment player as other components see it: the URL in turn, its cache and the clip queued ahead. The
/// tracker reads these from the request run instead. The player component implements it. Main thread.
/// </summary>
public interface IVoiceSegmentPlayer
{
    /// <summary>URL of the segment now in turn ("" between requests).</summary>
    string? CurrentPlayingUrl { get; }

    /// <summary>Releases every cached clip and raises the player's cancelling mark.</summary>
    void RemoveAllFromCache();

    /// <summary>Whether <paramref name="clip"/> is queued behind the segment heard and its own turn has not begun.</summary>
    bool IsQueuedAhead(Engine.Audio.AudioClip clip) => false;
}
