using AvatarStage.Engine.Input;
using static AvatarStage.Tests.Voice.TrackerRig;

namespace AvatarStage.Tests.Voice;

public sealed class TransportTests
{
    /// <summary>Eight 0.4 s words with 0.1 s gaps from 0.1 s on a 4 s clip: word i runs from 0.1 + 0.5 i.</summary>
    private static TrackerRig Playing(float until, double frameDelta = 1.0 / 60)
    {
        var rig = new TrackerRig(frameDelta);
        rig.StartClip(4f, Words(8, 0.1f, 0.4f, 0.1f));
        rig.Host.RunUntil(() => rig.Source.Time >= until);
        return rig;
    }

    [Fact]
    public void Pause_and_resume_report_paused_then_playing_and_no_word_twice()
    {
        using var rig = Playing(1.2f);
        rig.Tracker.PauseAllAudio();
        Assert.Equal(2, rig.Reports[^1].State);
        Assert.InRange(rig.Tracker.SeekAudioTime, 1.2f, 1.25f);
        Assert.Same(rig.Source.Clip, rig.Tracker.PauseAudioClip);
        Assert.Equal(0, rig.Animator.GetInteger("state"));
        Assert.Contains("暂停后的音频索引: 2", rig.TrackerLines);
        rig.Host.RunFrames(30);
        int reports = rig.Reports.Count;

        rig.Tracker.ReturnToPlayAudio();
        Assert.Equal(reports, rig.Reports.Count); // the playing report comes from the next frame's check
        rig.Host.RunFrame();
        Assert.Equal((1, ""), (rig.Reports[^1].State, rig.Reports[^1].Word));
        Assert.Equal(1, rig.Animator.GetInteger("state"));
        rig.RunUntilCompleted();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "w" + i), rig.WordsHeard());
        Assert.Equal([1, 1, 2, 1, 3], rig.States());
    }

    [Fact]
    public void A_pause_inside_the_end_zone_reports_completion_instead()
    {
        using var rig = Playing(3.5f);
        rig.Tracker.SeekTo(3.97f);
        rig.Tracker.PauseAllAudio();
        Assert.Equal([1, 1, 3], rig.States());
        Assert.Equal(8, rig.WordsHeard().Count);
    }

    [Fact]
    public void Stop_reports_once_even_within_the_cooldown_and_rewinds()
    {
        using var rig = Playing(1.0f);
        rig.Tracker.StopAudio();
        rig.StartClip(4f, Words(8, 0.1f, 0.4f, 0.1f));
        rig.Host.RunFrames(10);
        rig.Tracker.StopAudio(); // 0.17 s after the first stop report
        Assert.Equal([1, 1, 0, 1, 1, 0], rig.States());
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.Time);
        rig.Host.RunFrames(5);
        Assert.Equal(6, rig.States().Count);

        rig.Tracker.StopAudio(); // already stopped: no report
        Assert.Equal(6, rig.States().Count);
    }

    [Fact]
    public void A_cancel_reports_paused_then_stop_and_never_a_completion()
    {
        using var rig = Playing(1.0f);
        rig.Tracker.HandleForcedPause();
        Assert.Contains("强制暂停处理完成，状态: Paused", rig.TrackerLines);
        rig.Tracker.SeekTo(3.99f); // the paused position enters the end zone: cancelled, so no completion
        rig.Host.RunFrames(3);
        rig.Tracker.StopAudio();
        rig.Host.RunFrames(30);
        Assert.Equal([1, 1, 2, 0], rig.States());
    }

    [Fact]
    public void A_cancel_while_the_word_check_is_behind_repairs_the_words_heard_before_the_stop_report()
    {
        // At 10 fps a run of 30 ms words leaves the mid-word check several words behind what was heard.
        using var rig = new TrackerRig(frameDelta: 0.1);
        rig.StartClip(3f, Words(20, 0.2f, 0.03f, 0f)); // w0..w19 from 0.2 s to 0.8 s
        rig.Host.RunUntil(() => rig.Source.Time >= 0.7f);
        Assert.True(rig.WordsHeard().Count < 12, "the check should still be behind");

        rig.Source.Stop(); // as the voice player's cancel does: stop, take the clip away, then the forced pause
        rig.Source.Clip = null;
        rig.Tracker.HandleForcedPause();
        rig.Tracker.StopAudio();
        var heardBy = rig.WordsHeard();
        Assert.Equal(Enumerable.Range(0, heardBy.Count).Select(i => "w" + i), heardBy);
        Assert.Equal(16, heardBy.Count); // every word begun by 0.65 s: the check last saw 0.6 s, and the tolerance
        Assert.Equal(0, rig.Reports[^1].State);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(99f, 4f)]
    [InlineData(float.NaN, 0f)]
    public void Seek_holds_the_time_within_the_clip(float to, float expected)
    {
        using var rig = Playing(0.5f);
        rig.Tracker.SeekTo(to);
        Assert.Equal(expected, rig.Source.Time, 4);
        rig.Host.RunFrame();
        Assert.Equal(expected == 4f, rig.States().Contains(3));
    }

    public static TheoryData<bool, int[]> ForwardSeeks => new()
    {
        // repair on: word reports of w2..w5, one a frame; repair off: repairs of w2..w4 and the word report of w5, in one frame
        { true, [1, 1, 1, 1] },
        { false, [4, 4, 4, 1] },
    };

    [Theory]
    [MemberData(nameof(ForwardSeeks))]
    public void A_forward_seek_reports_the_passed_words_in_order(bool autoFix, int[] states)
    {
        using var rig = Playing(0.8f); // inside w1
        rig.Tracker.autoFixMissingWords = autoFix;
        int before = rig.Reports.Count;
        rig.Tracker.SeekTo(2.75f); // inside w5
        rig.Host.RunFrames(6);
        var passed = rig.Reports.Skip(before).ToList();
        Assert.Equal(["w2", "w3", "w4", "w5"], passed.Select(r => r.Word));
        Assert.Equal(states, passed.Select(r => r.State));
        Assert.Equal(autoFix ? 4 : 1, passed.Select(r => r.Frame).Distinct().Count());
    }

    [Fact]
    public void A_backward_seek_reports_nothing_and_the_words_played_again_stay_reported()
    {
        using var rig = Playing(2.75f);
        int before = rig.Reports.Count;
        rig.Tracker.SeekTo(0.8f);
        rig.Host.RunUntil(() => rig.Source.Time >= 2.9f);
        Assert.Equal(before, rig.Reports.Count);
        rig.RunUntilCompleted();
        Assert.Equal(Enumerable.Range(0, 8).Select(i => "w" + i), rig.WordsHeard());
    }

    [Fact]
    public void A_bookmark_from_an_earlier_clip_is_not_put_back_on_resume()
    {
        using var rig = Playing(1.2f);
        rig.Tracker.PauseAllAudio(); // bookmark: clip A at 1.2 s
        var clipA = rig.Tracker.PauseAudioClip!;
        var clipB = rig.StartClip(2f, Words(2, 0.1f, 0.3f, 0.1f));
        rig.Host.RunUntil(() => rig.Source.Time >= 0.6f);
        rig.Source.Pause(); // paused by someone else: the tracker's pause finds nothing playing
        rig.Tracker.PauseAllAudio();
        clipA.Release();

        rig.Tracker.ReturnToPlayAudio();
        rig.Host.RunFrames(2);
        Assert.Same(clipB, rig.Source.Clip);
        Assert.True(rig.Source.IsPlaying);
        Assert.InRange(rig.Source.Time, 0.6f, 0.7f);
    }

    [Fact]
    public void The_z_key_seeks_to_five_seconds()
    {
        var rig = new TrackerRig();
        using var _ = rig;
        rig.StartClip(8f, null);
        rig.Host.RunFrames(3);
        rig.Host.Stage.Input.Tap(Key.Z);
        rig.Host.RunFrame();
        Assert.InRange(rig.Source.Time, 5f, 5.05f);
    }

    [Fact]
    public void Destruction_stops_and_rewinds_the_source()
    {
        using var rig = Playing(1.0f);
        rig.Host.Stage.Destroy(rig.Tracker);
        rig.Host.RunFrame();
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.Time);
        Assert.Contains("组件销毁完成", rig.TrackerLines);
    }
}
