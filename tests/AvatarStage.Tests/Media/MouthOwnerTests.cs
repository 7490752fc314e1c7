using AvatarStage.Engine.LipSync;
using AvatarStage.Tests.Voice;
using static AvatarStage.Tests.Voice.TrackerRig;

namespace AvatarStage.Tests.Media;

/// <summary>The media controller as the one writer of the avatar's mouth: who asks it, and what it refuses.</summary>
public sealed class MouthOwnerTests
{
    [Fact]
    public void Speaking_idle_and_the_lip_sync_switch_go_through_the_controller_to_the_avatar()
    {
        using var rig = new TrackerRig();
        Assert.True(rig.Mouth.Speak());
        Assert.Equal((1, 1), (rig.Mouth.MouthState, rig.Animator.GetInteger("state")));
        Assert.True(rig.Mouth.Rest());
        Assert.Equal(0, rig.Animator.GetInteger("state"));
        rig.Mouth.FollowSpeech(false);
        Assert.False(rig.LipSync.Enabled); // found beside the animator
        Assert.False(rig.Mouth.SpeechLipSyncOn);

        rig.Mouth.animator = null;
        Assert.False(rig.Mouth.Speak()); // nothing to tell: the tracker then logs no animator line
        Assert.Equal(0, rig.Mouth.MouthState);
    }

    // "state" has one writer with one rule: the video's operations, which the scene must support, fail without an
    // animator that has it, whether the animator is missing or only its parameter.
    [Theory]
    [InlineData("with state", true)]
    [InlineData("no animator", false)]
    [InlineData("no state parameter", false)]
    public void The_video_sets_state_three_then_zero_and_fails_without_an_animator_with_state(string animator, bool works)
    {
        using var rig = new TrackerRig();
        var video = rig.Host.Stage.CreateObject("Video");
        rig.Mouth.AudioVideo = video.AddComponent<AvatarStage.Engine.Audio.AudioSource>();
        rig.Mouth.blendShapeDrivers = [video.AddComponent<BlendShapeDriver>(), video.AddComponent<BlendShapeDriver>()];
        rig.Mouth.animator = animator switch
        {
            "no animator" => null,
            "no state parameter" => video.AddComponent<AvatarStage.Engine.Animation.Animator>(),
            _ => rig.Animator,
        };
        if (!works)
        {
            Assert.Contains("no animator with \"state\"", Assert.Throws<InvalidOperationException>(rig.Mouth.PlayVideo).Message);
            Assert.Throws<InvalidOperationException>(rig.Mouth.StopVideo);
            return;
        }
        rig.Mouth.PlayVideo();
        Assert.Equal(3, rig.Animator.GetInteger("state"));
        rig.Mouth.StopVideo();
        Assert.Equal(0, rig.Animator.GetInteger("state"));
    }

    [Fact]
    public void Streamed_speech_holds_the_mouth_until_the_same_player_lets_it_go()
    {
        using var rig = new TrackerRig(withStreaming: true);
        rig.Streaming!.isStreamingPlaying = true;
        Assert.True(rig.Mouth.StreamSpeaks);
        var other = rig.Host.Stage.CreateObject("Other").AddComponent<AvatarStage.Stream.StreamingPlayer>();
        rig.Host.RunFrame();
        rig.Mouth.StreamPlays(other, false); // another player's idle does not free this one's mouth
        Assert.True(rig.Mouth.StreamSpeaks);

        rig.Host.Stage.Destroy(rig.Streaming.SceneObject);
        rig.Host.RunFrame();
        Assert.False(rig.Mouth.StreamSpeaks); // a destroyed player holds nothing
    }

    [Fact]
    public void Text_takes_the_mouth_from_the_sound_driver_only_when_it_had_it()
    {
        using var rig = new TrackerRig();
        var driver = rig.Avatar.AddComponent<BlendShapeDriver>(d => d.LipSync = rig.LipSync);
        bool wasOn = AvatarStage.Media.AudioController.TextSpeaks(driver);
        Assert.Equal((true, false), (wasOn, driver.Enabled));
        AvatarStage.Media.AudioController.TextDone(driver, wasOn);
        Assert.True(driver.Enabled);

        driver.Enabled = false;
        wasOn = AvatarStage.Media.AudioController.TextSpeaks(driver);
        AvatarStage.Media.AudioController.TextDone(driver, wasOn);
        Assert.False(driver.Enabled); // it was off before the text: it stays off
    }
}
