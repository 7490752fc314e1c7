using AvatarStage.Common;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.LipSync;
using AvatarStage.Stream;

namespace AvatarStage.Media;

/// <summary>
/// The scene's media controller and the owner of the avatar's mouth: the mouth follows either the speech audio
/// (driver 0) or a video's sound (driver 1), and the video's sound plays and stops here. It is the one writer of the
/// animator's "state" and of the speech lip sync's switch: the voice player, its tracker, the stream player and the
/// text lip sync ask it for speaking or idle. Keys T, Y and U stand in for the three media operations. Main thread.
/// </summary>
public sealed class AudioController : Singleton<AudioController>
{
    /// <summary>Name of the animator's integer parameter that says what the avatar does.</summary>
    public const string StateParameter = "state";

    /// <summary>Entry 0 drives the mouth from the speech audio, entry 1 from the video's sound.</summary>
    public List<BlendShapeDriver> blendShapeDrivers = [];

    /// <summary>The avatar's animator; "state" is 3 while the video plays, 0 after it stops.</summary>
    public Animator? animator;

    /// <summary>Plays the video's sound.</summary>
    public AudioSource? AudioVideo;

    /// <summary>The lip sync that follows the speech audio; the first one beside <see cref="animator"/> unless set.</summary>
    public LipSync? speechLipSync;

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
        if (!SetState(3)) throw NoAnimator();
    }

    /// <summary>Stops the video's sound; the drivers stay as they are.</summary>
    public void StopVideo()
    {
        var video = AudioVideo ?? throw new InvalidOperationException("AudioController: no video sound source");
        video.Stop();
        if (!SetState(0)) throw NoAnimator();
    }

    // ---- the mouth ----

    /// <summary>The animator's "state" now; 0 without an animator that has it.</summary>
    public int MouthState => Animator() is { } a ? a.GetInteger(StateParameter) : 0;

    /// <summary>The avatar speaks ("state" 1); false when there is no animator with "state" to tell.</summary>
    public bool Speak() => SetState(1);

    /// <summary>The avatar is idle ("state" 0); false when there is no animator with "state" to tell.</summary>
    public bool Rest() => SetState(0);

    /// <summary>Whether streamed speech holds the mouth; the voice tracker stands aside while it does.</summary>
    public bool StreamSpeaks => IsAlive(_streamSpeaking);

    /// <summary>The stream player tells whether its speech plays, each time it says so. Main thread.</summary>
    public void StreamPlays(StreamingPlayer player, bool playing)
    {
        if (playing) _streamSpeaking = player;
        else if (ReferenceEquals(_streamSpeaking, player)) _streamSpeaking = null;
    }

    /// <summary>Whether the speech lip sync moves the mouth; false without one.</summary>
    public bool SpeechLipSyncOn => SpeechLipSync() is { Enabled: true };

    /// <summary>Switches the speech lip sync: off once a clip's last word is spoken, on again while speech plays.</summary>
    public void FollowSpeech(bool on)
    {
        if (SpeechLipSync() is { } lipSync) lipSync.Enabled = on;
    }

    /// <summary>
    /// Text drives the mouth: the sound-following <paramref name="driver"/> stands aside. True when it was on, so
    /// <see cref="TextDone"/> puts it back. For a scene without a media controller too, whose driver then has no
    /// other writer.
    /// </summary>
    public static bool TextSpeaks(BlendShapeDriver? driver)
    {
        bool wasOn = driver is { IsDestroyed: false, Enabled: true };
        if (wasOn) driver!.Enabled = false;
        return wasOn;
    }

    /// <summary>The text is over: a driver <see cref="TextSpeaks"/> switched off follows the sound again.</summary>
    public static void TextDone(BlendShapeDriver? driver, bool wasOn)
    {
        if (wasOn && driver is { IsDestroyed: false }) driver.Enabled = true;
    }

    private StreamingPlayer? _streamSpeaking;

    private Animator? Animator() => IsAlive(animator) && animator.HasParameter(StateParameter) ? animator : null;

    private LipSync? SpeechLipSync()
    {
        if (!IsAlive(speechLipSync) && IsAlive(animator)) speechLipSync = animator.GetComponent<LipSync>();
        return IsAlive(speechLipSync) ? speechLipSync : null;
    }

    // The one writer of "state". The mouth's callers go on without an animator to tell; the video's fail.
    private bool SetState(int value)
    {
        if (Animator() is not { } a) return false;
        a.SetInteger(StateParameter, value);
        return true;
    }

    // The slot is not cleared at destruction: a destroyed instance reads as none anyway.
    /// <inheritdoc />
    protected override void OnDestroy() { }

    private BlendShapeDriver Driver(int index) =>
        index < blendShapeDrivers.Count && blendShapeDrivers[index] is { } d
            ? d
            : throw new InvalidOperationException($"AudioController: no lip-sync driver {index}");

    private static InvalidOperationException NoAnimator() => new("AudioController: no animator with \"state\"");
}
