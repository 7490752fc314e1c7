using AvatarStage.Common;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.LipSync;

namespace AvatarStage.Media;

/// <summary>
/// The scene's media controller: the avatar's mouth follows either the speech audio (driver 0) or a video's sound
/// (driver 1), and the video's sound plays and stops here. Keys T, Y and U stand in for the three operations.
/// Main thread.
/// </summary>
public sealed class AudioController : Singleton<AudioController>
{
    /// <summary>Entry 0 drives the mouth from the speech audio, entry 1 from the video's sound.</summary>
    public List<BlendShapeDriver> blendShapeDrivers = [];

    /// <summary>The avatar's animator; "state" is 3 while the video plays, 0 after it stops.</summary>
    public Animator? animator;

    /// <summary>Plays the video's sound.</summary>
    public AudioSource? AudioVideo;

    /// <inheritdoc />
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.T)) PlayAudio();
        if (Input.GetKeyDown(Key.Y)) PlayVideo();
        if (Input.GetKeyDown(Key.U)) StopVideo();
    }

    /// <summary>The mouth follows the speech audio.</summary>
    public void PlayAudio()
    {
        Driver(0).Enabled = true;
        Driver(1).Enabled = false;
    }

    /// <summary>The mouth follows the video's sound, which starts from its beginning.</summary>
    public void PlayVideo()
    {
        Driver(0).Enabled = false;
        Driver(1).Enabled = true;
        var video = AudioVideo ?? throw new InvalidOperationException("AudioController: no video sound source");
        video.Stop();
        video.Play();
        SetState(3);
    }

    /// <summary>Stops the video's sound; the drivers stay as they are.</summary>
    public void StopVideo()
    {
        var video = AudioVideo ?? throw new InvalidOperationException("AudioController: no video sound source");
        video.Stop();
        SetState(0);
    }

    // The slot is not cleared at destruction: a destroyed instance reads as none anyway.
    /// <inheritdoc />
    protected override void OnDestroy() { }

    private BlendShapeDriver Driver(int index) =>
        index < blendShapeDrivers.Count && blendShapeDrivers[index] is { } d
            ? d
            : throw new InvalidOperationException($"AudioController: no lip-sync driver {index}");

    private void SetState(int value) =>
        (animator ?? throw new InvalidOperationException("AudioController: no animator")).SetInteger("state", value);
}
