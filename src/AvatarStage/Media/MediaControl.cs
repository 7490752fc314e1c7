using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.LipSync;

namespace AvatarStage.Media;

/// <summary>Puts the media controller into a scene.</summary>
public static class MediaControl
{
    /// <summary>Adds the scene's <see cref="AudioController"/> on an object of its own.</summary>
    public static AudioController Install(Scene scene, BlendShapeDriver speech, BlendShapeDriver video, Animator animator, AudioSource videoSound)
    {
        ArgumentNullException.ThrowIfNull(scene);
        return scene.CreateObject("AudioController").AddComponent<AudioController>(c =>
        {
            c.blendShapeDrivers = [speech, video];
            c.animator = animator;
            c.AudioVideo = videoSound;
        });
    }
}
