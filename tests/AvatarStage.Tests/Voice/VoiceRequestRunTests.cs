/*
 * Checks the state VoiceRequestRun keeps while a request's segments are played: Enter selects a
 * segment, QueueAhead holds the clip for the next one, and End clears both.
 */
using AvatarStage.Engine.Audio;
using AvatarStage.Voice;

namespace AvatarStage.Tests.Voice;

public sealed class VoiceRequestRunTests
{
    /// <summary>
    /// URLs are "u" plus the index, so an assertion on the URL also shows which segment is
    /// selected.
    /// </summary>
    private static VoiceRequestRun Run(int segments, int type = 0) =>
        new(Enumerable.Range(0, segments).Select(i => new VoiceInfo { audioUrl = "u" + i }).ToArray(), type);

    [Fact]
    public void The_url_is_the_segment_in_turn_and_empty_before_the_first_turn_and_after_the_end()
    {
        var run = Run(3);
        Assert.Equal(("", -1), (run.Url, run.Index));
        run.Enter(0);
        Assert.Equal(("u0", false, "u1"), (run.Url, run.IsLast, run.Next?.audioUrl));
        // Jumps from 0 to 2: Enter takes an index and does not insist on the next one in line.
        run.Enter(2);
        Assert.Equal(("u2", true, null), (run.Url, run.IsLast, run.Next?.audioUrl));
        run.End();
        Assert.Equal("", run.Url);
        Assert.Throws<ArgumentOutOfRangeException>(() => run.Enter(3));
    }

    [Theory]
    [InlineData(7, true, 1)]
    [InlineData(1, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(-3, false, 0)]
    public void The_audio_type_is_long_above_zero(int type, bool isLong, int reported)
    {
        // AudioType keeps the raw number, while ReportedAudioType folds it to 1 or 0: 7 reports 1,
        // -3 reports 0.
        var run = Run(1, type);
        Assert.Equal((type, isLong, reported), (run.AudioType, run.IsLong, run.ReportedAudioType));
    }

    [Fact]
    public void A_clip_queued_ahead_is_ahead_until_its_turn_begins_or_the_run_ends()
    {
        var clip = AudioClip.Create("next", 10, 1, 16000, stream: false);
        var run = Run(3);
        run.Enter(0);
        run.QueueAhead(clip);
        Assert.Same(clip, run.QueuedAhead);
        run.Enter(1);
        Assert.Null(run.QueuedAhead);
        run.QueueAhead(clip);
        run.End();
        Assert.Null(run.QueuedAhead);
        // The test created this clip, so it releases it, after the run has let go of it.
        clip.Release();
    }
}
