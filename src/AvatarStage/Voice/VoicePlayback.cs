using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;

namespace AvatarStage.Voice;

/// <summary>Puts voice playback on the avatar's object.</summary>
public static class VoicePlayback
{
    /// <summary>
    /// Adds the voice segment player, then the word progress tracker, both on <paramref name="voice"/>. The player
    /// comes first: a host message that both define (StopAudio) reaches the first component that has it.
    /// </summary>
    public static (RuntimeAudioClipPlayer Player, AudioProgressExposer Tracker) Install(SceneObject avatar, AudioSource voice, Animator animator)
    {
        ArgumentNullException.ThrowIfNull(avatar);
        var player = avatar.AddComponent<RuntimeAudioClipPlayer>(p => p.audioSource = voice);
        var tracker = avatar.AddComponent<AudioProgressExposer>(t =>
        {
            t.targetAudioSource = voice;
            t.m_Animator = animator;
        });
        return (player, tracker);
    }
}
