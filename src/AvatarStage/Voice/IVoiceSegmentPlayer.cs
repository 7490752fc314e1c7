namespace AvatarStage.Voice;

/// <summary>
/// What the tracker needs of the voice segment player on its object: the URL its reports carry and the cache it
/// empties on a stop. The player component implements it. Main thread.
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
