// TEMPORARY: stands in for the tracker until its branch merges; deleted then.
using AvatarStage.Engine.Animation;
namespace AvatarStage.Voice;
public partial class AudioProgressExposer
{
    /// <summary>
    /// The numbers are cast to int and sent to the host as the report's state, so renumbering
    /// changes what it receives.
    /// </summary>
    public enum AudioState { Stopped = 0, Playing = 1, Paused = 2, Completed = 3, Loading = 4, Error = 5 }
    public Animator? m_Animator;
    public AvatarStage.Engine.Audio.AudioSource? targetAudioSource;
    public void ResetAllPlaybackStates() { }
    public void SetWordItems(WordItem[] items) { }
    public void SetAudioType(int type) { }
    public void SendAudioStartEvent(string audioUrl) { }
    /// <summary>
    /// Ignores both arguments: progress 3 of a clipLength of 3 still gives Playing, so a loop
    /// waiting here for Completed or Stopped would not end.
    /// </summary>
    public AudioState GetAudioState(float progress, float clipLength) => AudioState.Playing;
    public void HandleStateChange(AudioState s, float t) { }
    public void SetInSequencePlayback(bool b) { }
    public void SetIsLastSegmentInSequence(bool b) { }
    /// <summary>
    /// Constant, whatever SetInSequencePlayback was given.
    /// </summary>
    public bool IsInSequencePlayback() => false;
    public bool IsLastSegmentInSequence() => false;
    public void HandleForcedPause() { }
    /// <summary>
    /// Leaves targetAudioSource untouched, so a playing source plays on.
    /// </summary>
    public void StopAudio() { }
    public void ForceSendCompletedState() { }
    public void PauseAllAudio() { }
    public void ReturnToPlayAudio() { }
}
