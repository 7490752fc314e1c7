/*
 * Checks what AudioProgressExposer reports to the host activity while a voice clip plays: start,
 * state changes, single words and completion. Most tests start a clip through TrackerRig, run
 * frames and read back the recorded calls; a few call the tracker's methods directly to pin one
 * rule. In the reports, state 1 is start or playing, 2 paused, 3 completed, 0 stopped and 4 a word
 * sent late as a repair. Frame length matters, because words are sent from the frame steps and a
 * long frame can jump over several.
 */
using AvatarStage.Engine;
using AvatarStage.Engine.Host;
using AvatarStage.Voice;
using static AvatarStage.Tests.Voice.TrackerRig;
using AudioState = AvatarStage.Voice.AudioProgressExposer.AudioState;

namespace AvatarStage.Tests.Voice;

public sealed class AudioProgressExposerTests
{
    private static readonly string[] AllEight = ["w0", "w1", "w2", "w3", "w4", "w5", "w6", "w7"];

    [Fact]
    public void A_lone_clip_reports_start_playing_each_word_completed_then_stop_with_typed_arguments()
    {
        using var rig = new TrackerRig();
        // Words start at 0.3 s, last 0.2 s and have 0.1 s between them, so the eighth runs from
        // 2.4 to 2.6 s of the 3 s clip. Type 2 is given on purpose: the reports must carry 1.
        rig.StartClip(3f, Words(8, 0.3f, 0.2f, 0.1f), audioType: 2);
        rig.Host.RunFrames(5);
        Assert.Equal(1, rig.Animator.GetInteger("state"));
        Assert.True(rig.LipSync.Enabled);
        rig.Host.RunUntil(() => rig.Source.Time > 2.65f); // past the last word's end
        // One more frame lets the tracker act on the new position. Lip sync and the animator rest
        // here, while the clip still has a third of a second to play.
        rig.Host.RunFrame();
        Assert.False(rig.LipSync.Enabled);
        Assert.Equal(0, rig.Animator.GetInteger("state"));
        rig.RunUntilCompleted();
        rig.Host.RunFrames(3);

        var reports = rig.Reports;
        Assert.Equal(new Report(0f, 1, 1, "", Url, reports[0].Frame), reports[0]); // start report
        Assert.Equal((1, ""), (reports[1].State, reports[1].Word));               // playing
        Assert.Equal(AllEight, reports.Skip(2).Take(8).Select(r => r.Word));
        Assert.All(reports.Skip(2).Take(8), r => Assert.True(r.IsWord));
        Assert.Equal([3, 0], reports.Skip(10).Select(r => r.State));              // completed, then the stop after the rewind
        Assert.All(reports, r => Assert.Equal(Url, r.Url));
        Assert.Equal([1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0], reports.Select(r => r.AudioType)); // the stop follows the reset
        Assert.InRange(reports[10].Progress, 3f - 0.05f, 3f);
        Assert.Equal(0, rig.Animator.GetInteger("state"));
        Assert.False(rig.Source.IsPlaying);
        Assert.Equal(0f, rig.Source.Time);

        // Calls 0 and 1 are the start and playing reports, so call 2 is the first word. The types
        // are checked because the host method is called with this exact signature.
        var call = rig.Host.Activity.CallsTo("onAudioProgressUpdated")[2];
        Assert.Equal([JavaType.Float, JavaType.Int, JavaType.Int, JavaType.String, JavaType.String], call.Args.Select(a => a.Type));
        Assert.Contains("w0w1w2w3w4w5w6w7", rig.TrackerLines);
        Assert.Contains("发送完成状态state=3--------------------------------", rig.TrackerLines);
    }

    [Fact]
    public void Words_are_reported_close_to_when_they_are_heard()
    {
        using var rig = new TrackerRig();
        var words = Words(6, 0.5f, 0.25f, 0.15f);
        rig.StartClip(3f, words);
        rig.RunUntilCompleted();
        var wordReports = rig.Reports.Where(r => r.IsWord).ToList();
        Assert.Equal(0f, wordReports[0].Progress); // checked before its threshold, the first word goes out at once
        // Starts at 1, since the first word was checked above and does not wait for its reporting
        // point.
        for (int i = 1; i < words.Length; i++)
        {
            float point = WordTimeline.ReportingPoint(words, i, WordDetectionSettings.Defaults);
            // A word can be seen only on a frame step, so it may come up to one frame of 1/60 s
            // after its point; the extra 1e-4 covers float rounding.
            Assert.InRange(wordReports[i].Progress, point, point + 1f / 60 + 1e-4f);
        }
    }

    /// <summary>
    /// Each list of frame lengths is repeated in a cycle for as long as the clip runs.
    /// </summary>
    public static TheoryData<string, double[]> FramePatterns => new()
    {
        { "10 fps", [1.0 / 10] },
        { "30 fps", [1.0 / 30] },
        { "60 fps", [1.0 / 60] },
        { "144 fps", [1.0 / 144] },
        // hitches of 300 ms among ordinary frames, one of them across the clip's last words
        { "irregular", [1.0 / 60, 1.0 / 30, 0.3, 1.0 / 144, 0.05, 1.0 / 60, 0.011, 0.3, 0.2, 1.0 / 90] },
    };

    [Theory]
    [MemberData(nameof(FramePatterns))]
    public void Every_word_reaches_the_host_once_and_in_order_at_any_frame_rate(string pattern, double[] deltas)
    {
        using var rig = new TrackerRig(deltas[0]);
        // long and short words, gaps from none to 300 ms, the last words close to the end
        var words = new AudioProgressExposer.WordItem[]
        {
            new() { word = "小", startTime = 0.20f, endTime = 0.45f },
            new() { word = "朋", startTime = 0.45f, endTime = 0.52f },
            new() { word = "友", startTime = 0.52f, endTime = 0.60f },
            new() { word = "你", startTime = 0.90f, endTime = 1.30f },
            new() { word = "好", startTime = 1.30f, endTime = 1.34f },
            new() { word = "我", startTime = 1.60f, endTime = 2.10f },
            new() { word = "们", startTime = 2.10f, endTime = 2.20f },
            new() { word = "学", startTime = 2.50f, endTime = 2.62f },
            new() { word = "习", startTime = 2.62f, endTime = 2.80f },
            new() { word = "吧", startTime = 2.80f, endTime = 2.93f },
        };
        rig.StartClip(3f, words);
        int frame = 0;
        // The condition also serves as a hook between frames: it sets the length of the next one.
        // Even at 144 fps the 3 s clip needs only some 430 frames, so the limit of 2000 is reached
        // only when completion never comes.
        rig.Host.RunUntil(() =>
        {
            rig.Host.FrameDelta = deltas[frame++ % deltas.Length];
            return rig.Reports.Any(r => r.State == 3);
        }, 2000, pattern);
        rig.Host.RunFrames(3);

        Assert.Equal(words.Select(w => w.word), rig.WordsHeard());
        // The host may treat completion as the end of the clip, so neither a word nor a repair may
        // follow it.
        int completed = rig.Reports.ToList().FindIndex(r => r.State == 3);
        Assert.DoesNotContain(rig.Reports.Skip(completed), r => r.IsWord || r.IsRepair);
    }

    [Fact]
    public void A_hitch_across_the_last_words_repairs_them_before_the_completed_report()
    {
        using var rig = new TrackerRig();
        rig.StartClip(2f, Words(6, 0.2f, 0.2f, 0.05f)); // w4 1.2-1.4, w5 1.45-1.65
        // Stops during w3, which runs from 0.95 to 1.15 s, so w3 has gone out normally and w4 and
        // w5 have not.
        rig.Host.RunUntil(() => rig.Source.Time > 1.1f);
        rig.Host.FrameDelta = 1.0; // past the end in one frame
        rig.Host.RunFrame();
        rig.Host.FrameDelta = 1.0 / 60;
        rig.RunUntilCompleted(5);

        var tail = rig.Reports.SkipWhile(r => r.Word != "w3").ToList();
        Assert.Equal(["w3", "w4", "w5", ""], tail.Select(r => r.Word));
        // The 1 s frame carries playback from 1.1 s past the 2 s end. Both skipped words arrive as
        // state 4, in order, and only then the 3.
        Assert.Equal([1, 4, 4, 3], tail.Select(r => r.State));
    }

    [Fact]
    public void A_null_entry_in_the_word_list_is_passed_over_like_an_empty_word()
    {
        using var rig = new TrackerRig();
        var words = Words(4, 0.1f, 0.2f, 0.05f);
        // The third entry is lost, but its neighbours keep their own times and must still be sent,
        // with no error in the log.
        words[2] = null!;
        rig.StartClip(1.5f, words);
        rig.RunUntilCompleted();
        Assert.Equal(["w0", "w1", "w3"], rig.WordsHeard());
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error);
    }

    [Fact]
    public void Nothing_comes_from_the_frame_steps_while_streamed_speech_plays()
    {
        using var rig = new TrackerRig(withStreaming: true);
        rig.Streaming!.isStreamingPlaying = true;
        rig.StartClip(1f, Words(3, 0.1f, 0.2f, 0.05f));
        // 90 frames are 1.5 s, longer than the clip, so word, completion and stop reports would
        // all have had time to appear.
        rig.Host.RunFrames(90);
        Assert.Equal([1], rig.States()); // the start report the voice player asked for, nothing else
        Assert.Empty(rig.WordsHeard());

        // Clearing the flag and starting again on the same tracker shows that it was only held
        // back.
        rig.Streaming.isStreamingPlaying = false;
        rig.StartClip(1f, Words(3, 0.1f, 0.2f, 0.05f));
        rig.RunUntilCompleted();
        Assert.Equal(["w0", "w1", "w2"], rig.WordsHeard());
    }

    [Fact]
    public void Without_a_word_list_only_start_and_state_reports_go_out_and_the_lip_sync_is_left_alone()
    {
        using var rig = new TrackerRig();
        // Switched off first, so that a tracker which turned it on would be noticed at the end.
        rig.LipSync.Enabled = false;
        rig.StartClip(0.5f, null);
        rig.RunUntilCompleted();
        rig.Host.RunFrames(6); // the completed clip plays its last 50 ms out before the stop report
        Assert.Equal([1, 1, 3, 0], rig.States());
        Assert.Empty(rig.WordsHeard());
        Assert.False(rig.LipSync.Enabled);
    }

    [Fact]
    public void Stop_reports_need_some_audio_played_and_half_a_second_between_them()
    {
        // No clip is started; the state changes are given by hand, so the reports follow from this
        // order and the frames between them.
        using var rig = new TrackerRig();
        rig.Tracker.HandleStateChange(AudioState.Paused, 0.2f); // nothing has played yet
        rig.Tracker.HandleStateChange(AudioState.Stopped, 0f);
        Assert.Equal([2], rig.States());

        rig.Tracker.HandleStateChange(AudioState.Playing, 0.3f);
        rig.Tracker.HandleStateChange(AudioState.Stopped, 0.3f);
        rig.Host.RunFrames(10);
        rig.Tracker.HandleStateChange(AudioState.Playing, 0.3f);
        rig.Tracker.HandleStateChange(AudioState.Stopped, 0.3f); // 10 frames later: within the cooldown
        rig.Host.RunFrames(30);
        // Forty frames, about 0.67 s, after the last stop that went out, so this one is sent. The
        // suppressed stop left no 0 behind, which is why two 1s stand side by side in the expected
        // list.
        rig.Tracker.HandleStateChange(AudioState.Playing, 0.3f);
        rig.Tracker.HandleStateChange(AudioState.Stopped, 0.3f);
        Assert.Equal([2, 1, 0, 1, 1, 0], rig.States());
    }

    /// <summary>
    /// A middle segment ends without 3 or 0, so the host does not take the request as finished
    /// between segments.
    /// </summary>
    public static TheoryData<string, bool, bool, int[]> SequenceCases => new()
    {
        // case, in sequence, last segment, state reports
        { "lone clip", false, false, [1, 1, 3, 0] },
        { "middle segment", true, false, [1, 1] },
        { "last segment", true, true, [1, 1, 3, 0] },
    };

    [Theory]
    [MemberData(nameof(SequenceCases))]
    public void Only_a_lone_clip_or_the_last_segment_reports_completion(string @case, bool inSequence, bool last, int[] states)
    {
        using var rig = new TrackerRig();
        rig.StartClip(0.5f, Words(2, 0.1f, 0.1f, 0.05f));
        // Both flags are set before any frame runs, so the whole clip plays under them.
        rig.Tracker.SetInSequencePlayback(inSequence);
        rig.Tracker.SetIsLastSegmentInSequence(last);
        // One second, twice the clip's length, leaves room for the completion and the later stop
        // report.
        rig.Host.RunFrames(60);
        Assert.Equal(states, rig.States());
        // The completed flag is set for a middle segment too, although no report goes out; it is
        // how the end of such a segment can be seen.
        Assert.True(rig.Tracker.GetIsAudioCompleted(), @case);
        Assert.Equal(inSequence && !last, rig.TrackerLines.Contains("序列中间片段完成，等待下一段"));

        rig.Tracker.ForceSendCompletedState(); // the end of the request: sent only when the clip did not report it
        // One in each case: for the middle segment it comes from the forced call, for the others
        // from the clip itself, and the forced call adds no second.
        Assert.Equal(1, rig.Reports.Count(r => r.State == 3));
    }

    [Fact]
    public void Initialisation_without_a_host_activity_sends_nothing_until_a_later_start_report_finds_one()
    {
        using var rig = new TrackerRig(installActivity: false);
        Assert.Contains(rig.Host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message.StartsWith("[AudioProgressExposer] Android初始化失败: "));
        rig.StartClip(0.4f, Words(1, 0.1f, 0.1f, 0f));
        rig.Host.RunFrames(10);
        Assert.Empty(rig.Host.Activity.Calls);

        // The activity appears after the tracker was set up without it. The next start report
        // picks it up, and the words of that clip then arrive.
        rig.Host.Stage.HostPlayer.CurrentActivity = rig.Host.Activity;
        rig.StartClip(0.4f, Words(1, 0.1f, 0.1f, 0f));
        rig.RunUntilCompleted();
        Assert.Equal(["w0"], rig.WordsHeard());
    }

    [Fact]
    public void A_failed_host_call_is_logged_and_the_word_counts_as_sent()
    {
        using var rig = new TrackerRig();
        var words = Words(3, 0.1f, 0.2f, 0.05f);
        rig.StartClip(1f, words);
        int calls = 0;
        // Counting begins after StartClip has sent the start report, so call 1 is playing, call 2
        // is w0 and call 3 is w1.
        rig.Host.Activity.FailWhen = _ => ++calls == 3; // playing, w0, then w1 is lost
        rig.RunUntilCompleted();
        // w1 is not sent again, neither as a word nor as a repair; a lost call costs just that one
        // word.
        Assert.Equal(["w0", "w2"], rig.WordsHeard());
        Assert.Contains(rig.Host.LogEntries, e => e.Level == Engine.Logging.LogLevel.Error && e.Message == "[AudioProgressExposer] 发送到Android失败: host call onAudioProgressUpdated failed");
    }

    [Theory]
    [InlineData(7, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-3, 0)]
    public void The_audio_type_is_kept_as_long_or_short(int type, int reported)
    {
        using var rig = new TrackerRig();
        rig.Tracker.SetAudioType(type);
        rig.Tracker.SendAudioStartEvent(Url);
        // The reset puts the type back to 0, so the second report carries 0 whatever was set
        // before.
        rig.Tracker.ResetAllPlaybackStates();
        rig.Tracker.SendAudioStartEvent(Url);
        Assert.Equal([reported, 0], rig.Reports.Select(r => r.AudioType));
    }

    [Fact]
    public void Without_a_voice_player_the_reports_carry_no_url()
    {
        using var rig = new TrackerRig(withPlayer: false);
        rig.StartClip(0.4f, Words(1, 0.1f, 0.1f, 0f));
        rig.RunUntilCompleted();
        Assert.Equal(Url, rig.Reports[0].Url); // the start report carries the URL it was given
        // After the start report the URL is taken from the voice player, so without one it is
        // null, and the reports still go out.
        Assert.All(rig.Reports.Skip(1), r => Assert.Null(r.Url));
    }

    /// <summary>
    /// No progress or no length counts as stopped, whatever the other value is. 2.96 of 3 s is 40
    /// ms from the end and already counts as completed, while 1.2 s is a pause. The new rig's
    /// source is not playing, so the two numbers alone decide.
    /// </summary>
    [Theory]
    [InlineData(0f, 3f, AudioState.Stopped)]
    [InlineData(1f, 0f, AudioState.Stopped)]
    [InlineData(2.96f, 3f, AudioState.Completed)]
    [InlineData(1.2f, 3f, AudioState.Paused)]
    public void Positions_of_a_source_that_is_not_playing_classify_by_where_they_are(float progress, float length, AudioState expected)
    {
        using var rig = new TrackerRig();
        Assert.Equal(expected, rig.Tracker.GetAudioState(progress, length));
    }
}
