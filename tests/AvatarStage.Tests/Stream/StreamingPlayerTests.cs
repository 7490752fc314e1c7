using AvatarStage.Engine.Audio;
using AvatarStage.Stream;

namespace AvatarStage.Tests.Stream;

public sealed class StreamingPlayerTests : IDisposable
{
    private const int Id = 9;
    private const double Frame = 1.0 / 60;
    private readonly StreamStage _s = new();

    public void Dispose() => _s.Dispose();

    // 80 chunks: "t1" "t2" "t3" open the first clip, "t41" the second; each clip is 40 chunks, 3.2 s.
    private static List<string> TwoClips(int id = Id) => Records.Stream(id, 80, 1, 2, 3, 41);

    private static float Silence => 1e-3f;

    [Fact]
    public void Texts_are_spread_over_the_first_90_percent_of_their_clip_and_the_end_is_reported_once_after_the_last_clip()
    {
        _s.Send(TwoClips());
        Assert.Equal(new Report(Id, 0, 4, "", false, 0), _s.Reports.Single() with { Time = 0 });
        _s.RunToCompletion();
        _s.Host.RunSeconds(2);

        var r = _s.Reports;
        Assert.Equal([(0, 4), (1, 1), (2, 1), (3, 1), (41, 1), (1, 3)], r.Select(x => (x.Segment, x.State)));
        Assert.Equal(["", "t1", "t2", "t3", "t41", ""], r.Select(x => x.Text));
        Assert.Equal([false, false, false, false, false, true], r.Select(x => x.IsFinal));
        double start = r[1].Time;
        double[] expected = [0, 0.96, 1.92, 3.2, 6.4];
        for (int i = 0; i < expected.Length; i++) Assert.InRange(r[i + 1].Time - start, expected[i] - 1e-6, expected[i] + 2 * Frame);

        Assert.False(_s.Player.isStreamingPlaying);
        Assert.Equal(-1, _s.Player.currentAudioID);
        Assert.Null(_s.Source.Clip);
        Assert.Empty(_s.Player.audioCacheClips);
        Assert.Equal(0, _s.AnimatorState);
        Assert.Equal(4, _s.Player.AudioSave.Count);
        Assert.Contains("下一个期望41", _s.Host.LogLines); // the number expected when "t41" came, before it was taken
        Assert.DoesNotContain("下一个期望42", _s.Host.LogLines);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.073)] // the desktop device's latency: the switch is heard after the mixer made it
    public void Out_of_order_chunks_over_many_messages_play_with_no_silence_at_any_seam(double latency)
    {
        _s.Host.AudioOut.LatencySeconds = latency;
        // Four clips of 41, 43, 36 and 40 chunks, which end part-way through a frame; each message carries ten
        // records shuffled, one message a frame.
        var records = Records.Stream(Id, 160, 1, 42, 85, 121);
        var rng = new Random(12);
        var batches = records.Chunk(10).Select(b => b.OrderBy(_ => rng.Next()).ToArray()).ToList();
        foreach (var batch in batches)
        {
            _s.Send(batch);
            _s.Host.RunFrame();
        }
        _s.RunToCompletion();

        var heard = _s.Host.AudioOut.Channel(0);
        int first = Array.FindIndex(heard, v => Math.Abs(v) > Silence);
        int last = Array.FindLastIndex(heard, v => Math.Abs(v) > Silence);
        int silent = heard[first..last].Count(v => Math.Abs(v) <= Silence);
        Assert.Equal(0, silent);
        Assert.InRange(last - first, 12.8 * 48000 - 64, 12.8 * 48000 + 64);
        Assert.Equal([1, 42, 85, 121], _s.Reports.Where(x => x.State == 1).Select(x => x.Segment));
        Assert.Equal(1, _s.Reports.Count(x => x.State == 3));
    }

    [Fact]
    public void The_animator_speaks_while_clips_play_and_rests_half_a_second_into_a_gap_in_arrival()
    {
        var records = Records.Stream(Id, 80, 1, 41);
        _s.Send(records.Take(41)); // the first clip, cut before "t41"
        _s.Host.RunFrames(2);
        Assert.Equal(1, _s.AnimatorState);
        _s.Host.RunUntil(() => !_s.Source.IsPlaying, 400);
        double silentFrom = _s.Now;
        _s.Host.RunUntil(() => _s.AnimatorState == 0, 60);
        Assert.InRange(_s.Now - silentFrom, 0.5 - Frame, 0.5 + 2 * Frame);
        _s.Send(records.Skip(41));
        _s.Host.RunFrames(2);
        Assert.Equal(1, _s.AnimatorState);
        _s.RunToCompletion();
    }

    [Fact]
    public void A_cancel_from_the_host_reports_the_first_unreported_entry_stops_the_audio_and_leaves_the_player_idle()
    {
        _s.Send(TwoClips());
        _s.Host.RunSeconds(0.5); // "t1" reported, "t2" due at 0.96 s
        var clip = _s.Source.Clip!;
        _s.Host.Stage.HostMessages.Post("Avatar", "CancelStream");
        _s.Host.RunFrame();

        Assert.Equal(new Report(Id, 2, 0, "", false, 0), _s.Reports[^1] with { Time = 0 });
        Assert.True(clip.IsReleased);
        Assert.Null(_s.Source.Clip);
        Assert.False(_s.Player.isStreamingPlaying);
        Assert.Equal(-1, _s.Player.currentAudioID);
        Assert.Empty(_s.Player.audioCacheClips);
        Assert.Equal(0, _s.AnimatorState);
        int reports = _s.Reports.Count;
        _s.Host.AudioOut.ClearRecording();
        _s.Host.RunSeconds(10);
        Assert.Equal(reports, _s.Reports.Count);
        Assert.All(_s.Host.AudioOut.Channel(0)[480..], v => Assert.True(Math.Abs(v) <= Silence));
    }

    [Fact]
    public void A_record_of_another_stream_abandons_the_current_one_silently_and_releases_its_clips()
    {
        _s.Send(TwoClips());
        _s.Host.RunSeconds(1);
        var playing = _s.Source.Clip!;
        var waiting = _s.Player.audioCacheClips.ToArray();
        Assert.NotEmpty(waiting);
        int before = _s.Reports.Count;

        _s.Send(Records.Stream(10, 40, 1));
        Assert.Equal([(10, 0, 4)], _s.Reports.Skip(before).Select(r => (r.Id, r.Segment, r.State)));
        Assert.True(playing.IsReleased);
        Assert.All(waiting, c => Assert.True(c.IsReleased));

        _s.RunToCompletion();
        Assert.Equal([(10, 0, 4), (10, 1, 1), (10, 1, 3)], _s.Reports.Skip(before).Select(r => (r.Id, r.Segment, r.State)));
        Assert.DoesNotContain(_s.Reports, r => r.State == 0);
    }

    [Fact]
    public void A_gap_never_filled_is_given_up_15_to_16_seconds_after_the_last_progress()
    {
        var records = TwoClips();
        records.RemoveAt(49); // sortId 50 never comes; the first clip still plays
        _s.Send(records);
        double lastProgress = _s.Now;
        _s.Host.RunUntil(() => _s.Reports.Any(r => r.Id == -1), 60 * 20, "the watchdog");

        var r = _s.Reports;
        Assert.Equal(new Report(-1, 0, 3, "", false, 0), r[^1] with { Time = 0 });
        Assert.Equal((Id, 41, 0), (r[^2].Id, r[^2].Segment, r[^2].State)); // "t41" was never heard
        Assert.InRange(r[^1].Time - lastProgress, 15, 16);
        Assert.True(_s.LogHas("没有收到期望sortId50了"));
        Assert.False(_s.Player.isStreamingPlaying);
        Assert.Equal(-1, _s.Player.currentAudioID);
    }

    [Fact]
    public void Intake_errors_mid_stream_only_log_and_the_stream_still_plays_to_its_end()
    {
        var records = TwoClips();
        _s.Send(records.Take(60));
        _s.Host.RunSeconds(0.5);
        _s.Player.StartStreamFromAndroid("[{\"id\":9,");
        _s.Player.StartStreamFromAndroid("""[{"id":9,"sortId":5,"audioData":"not base64!"}]""");
        _s.Player.StartStreamFromAndroid("""[{"id":9,"sortId":61}, 17]""");
        _s.Player.StartStreamFromAndroid(null);
        Assert.True(_s.Player.isStreamingPlaying);
        _s.Send(records.Skip(60));
        _s.RunToCompletion();

        Assert.Equal(1, _s.Reports.Count(r => r.State == 3));
        Assert.Equal(4, _s.Reports.Count(r => r.State == 1));
        Assert.True(_s.LogHas("错误，解析流数据时出错: "));
        Assert.True(_s.LogHas("错误，解析单个音频数据时出错: "));
    }

    // A message that cannot be read whole (cut off by the transport, or with a field of the wrong type) opens no
    // stream and plays nothing, not even the records before the fault.
    public static TheoryData<string> Unreadable => new()
    {
        Records.Array(TwoClips().Take(5))[..^40],
        Records.Array(TwoClips().Take(5).Append(Records.One(Id, 6).Replace("\"sortId\":6", "\"sortId\":\"6\""))),
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_message_that_cannot_be_read_whole_takes_no_record_in(string message)
    {
        _s.Player.StartStreamFromAndroid(message);
        _s.Host.RunSeconds(1);
        Assert.Empty(_s.Reports);
        Assert.Equal(-1, _s.Player.currentAudioID);
        Assert.False(_s.Source.IsPlaying);
        Assert.True(_s.LogHas("错误，解析流数据时出错: "));
        Assert.False(_s.LogHas("收到的sortId为"));
    }

    [Fact]
    public void Chunks_of_the_wrong_length_and_empty_ones_play_as_80_ms_of_silence()
    {
        var records = Records.Stream(Id, 40, 1);
        records[10] = Records.One(Id, 11, audio: Records.Chunk(bytes: 2000));
        records[20] = Records.One(Id, 21, audio: "");
        _s.Send(records);
        Assert.True(_s.LogHas("问题音频长度:2000"));
        _s.RunToCompletion();

        var heard = _s.Host.AudioOut.Channel(0);
        int first = Array.FindIndex(heard, v => Math.Abs(v) > Silence);
        int last = Array.FindLastIndex(heard, v => Math.Abs(v) > Silence);
        Assert.InRange(last - first, 3.2 * 48000 - 64, 3.2 * 48000 + 64); // the length of the stream is kept
        int silent = heard[first..last].Count(v => Math.Abs(v) <= Silence);
        Assert.InRange(silent, 2 * 0.08 * 48000 - 200, 2 * 0.08 * 48000);
    }

    [Fact]
    public void The_player_leaves_a_clip_it_did_not_put_on_the_source_alone()
    {
        // A stream plays; a voice request cancels it and plays its clip on the shared source.
        _s.Send(TwoClips().Take(3));
        _s.Host.RunFrames(2);
        _s.Player.CancelStream();
        var voice = AudioClip.FromInterleaved("voice", new float[16000], 1, 16000);
        _s.Source.Clip = voice;
        _s.Source.Play();
        _s.Host.Activity.Clear();

        // A late record of the cancelled stream opens a stream but does not stop the voice.
        _s.Send(Records.One(Id, 30));
        Assert.True(_s.Source.IsPlaying);
        Assert.Same(voice, _s.Source.Clip);
        _s.Player.CancelStream();
        _s.Host.RunUntil(() => !_s.Source.IsPlaying, 120); // streamed clips wait for the source to be free

        // A resume that puts the voice back while a streamed clip plays: the voice is neither stopped nor released.
        _s.Send(TwoClips());
        _s.Host.RunSeconds(0.5);
        var streamed = _s.Source.Clip!;
        _s.Source.Clip = voice;
        _s.Source.Play();
        _s.Host.RunSeconds(1.2);
        Assert.True(streamed.IsReleased);
        Assert.False(voice.IsReleased);
        _s.RunToCompletion(); // the next streamed clip waited for the voice to end
        Assert.False(voice.IsReleased);

        // The first clip was cut short with two entries unsent: they go out once, in order, during the next clip.
        var spoken = _s.Reports.Where(r => r.State == 1).Select(r => r.Segment);
        Assert.Equal([1, 2, 3, 41], spoken);
        Assert.Equal(1, _s.Reports.Count(r => r.State == 3));
    }

    [Fact]
    public void A_new_stream_silences_the_voice_at_once_and_its_first_text_goes_out_as_its_clip_starts()
    {
        var voice = AudioClip.FromInterleaved("voice", Enumerable.Repeat(0.5f, 3 * 16000).ToArray(), 1, 16000);
        _s.Source.Clip = voice;
        _s.Source.Play();
        _s.Host.RunSeconds(0.5);
        _s.Player.CancelStream(); // a voice request's cancel while no stream plays: no stream has ended

        _s.Send(TwoClips());
        Assert.False(_s.Source.IsPlaying && ReferenceEquals(_s.Source.Clip, voice));
        _s.Host.RunFrames(2);
        Assert.NotSame(voice, _s.Source.Clip);
        Assert.True(_s.Source.IsPlaying);
        var first = _s.Reports.First(r => r.State == 1);
        Assert.Equal(("t1", 1), (first.Text, first.Segment));
        Assert.InRange(first.Time - _s.Reports[0].Time, 0, 2 * Frame);
    }

    [Fact]
    public void A_pause_holds_the_streamed_clip_and_the_resume_goes_on_from_there()
    {
        _s.Send(TwoClips());
        _s.Host.RunSeconds(1);
        var clip = _s.Source.Clip!;
        _s.Source.Pause();
        _s.Host.RunSeconds(1);
        Assert.False(clip.IsReleased);
        Assert.Same(clip, _s.Source.Clip);
        Assert.Equal(0, _s.AnimatorState);
        _s.Source.UnPause();
        _s.Host.RunFrames(2);
        Assert.Equal(1, _s.AnimatorState);
        _s.RunToCompletion();
        Assert.Equal(4, _s.Reports.Count(r => r.State == 1));
    }

    [Fact]
    public void A_stream_without_any_text_still_ends_with_its_report()
    {
        _s.Send(Records.Stream(Id, 10));
        _s.RunToCompletion();
        Assert.Equal([(0, 4), (1, 3)], _s.Reports.Select(r => (r.Segment, r.State)));
    }

    [Fact]
    public void A_message_through_the_host_starts_the_stream_and_a_failing_host_call_loses_only_that_report()
    {
        int calls = 0;
        _s.Host.Activity.FailWhen = _ => ++calls == 2; // the second report fails
        _s.Host.Stage.HostMessages.Post("Avatar", "StartStreamFromAndroid", Records.Array(TwoClips()));
        _s.RunToCompletion();
        Assert.Equal([0, 2, 3, 41, 1], _s.Reports.Select(r => r.Segment));
        Assert.True(_s.LogHas("发送流进度: ID=9, 段=1, 状态=1, 文本='t1', Final=False"));
    }

    [Fact]
    public void A_long_stream_makes_its_clips_only_as_playback_reaches_them_and_every_clip_still_joins_the_next()
    {
        // Six clips of 40 chunks; none is made at intake, and at most the one queued behind the heard one after.
        _s.Send(Records.Stream(Id, 240, 1, 41, 81, 121, 161, 201));
        Assert.Empty(_s.Player.audioCacheClips);
        Assert.Equal(6 * 3.2f, _s.Player.AudioClipsLength, 3);
        int mostMade = 0;
        _s.Host.RunUntil(() =>
        {
            mostMade = Math.Max(mostMade, _s.Player.audioCacheClips.Count);
            return _s.Reports.Any(r => r.State == (int)StreamState.Completed);
        }, 60 * 60, "the completion report");
        Assert.Equal(1, mostMade);

        var heard = _s.Host.AudioOut.Channel(0);
        int first = Array.FindIndex(heard, v => Math.Abs(v) > Silence);
        int last = Array.FindLastIndex(heard, v => Math.Abs(v) > Silence);
        Assert.Equal(0, heard[first..last].Count(v => Math.Abs(v) <= Silence));
        Assert.InRange(last - first, 19.2 * 48000 - 64, 19.2 * 48000 + 64);
    }

    // What a clip holds must be what was taken in, bit for bit: 16-bit values at both ends of their range over a
    // length that is no whole number of vectors, and values no 16-bit sample gives, which are kept as they are.
    public static TheoryData<float[]> SecondSegments => new()
    {
        Enumerable.Range(0, 1283).Select(i => (i * 51 - 32768) / 32768f).Append(32767 / 32768f).ToArray(),
        Enumerable.Range(0, 1283).Select(i => i == 700 ? 0.3f : (i % 7 - 3) / 8f).ToArray(),
        new[] { 1f, -1f, 0.5f },
        new[] { float.NaN, 0.25f },
    };

    [Theory]
    [MemberData(nameof(SecondSegments))]
    public void A_clip_holds_exactly_the_samples_taken_in(float[] second)
    {
        var firstPcm = Enumerable.Range(0, 1280).Select(i => (i * 51 - 32768) / 32768f).ToArray();
        _s.Player.currentAudioID = Id;
        _s.Player.AddSegmentToSortedCache(new StreamEntity.StreamAudioSegment { id = Id, sortId = 1, text = "a", pcmData = [.. firstPcm] });
        _s.Player.AddSegmentToSortedCache(new StreamEntity.StreamAudioSegment { id = Id, sortId = 2, pcmData = [.. second], isFinal = true });
        _s.Host.RunUntil(() => _s.Source.Clip is not null, 10, "the clip on the source");

        var clip = _s.Source.Clip!;
        var held = new float[clip.Samples];
        clip.GetData(held, 0);
        Assert.Equal(firstPcm.Concat(second).Select(BitConverter.SingleToInt32Bits), held.Select(BitConverter.SingleToInt32Bits));
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(1.5f, 1.5f)]
    [InlineData(99f, 3.2f)]
    public void SeekTo_moves_within_the_streamed_clip_clamped_to_it(float to, float expected)
    {
        _s.Send(TwoClips());
        _s.Host.RunFrames(2);
        _s.Source.Pause();
        _s.Player.SeekTo(to);
        Assert.Equal(expected, _s.Source.Time, 3);
    }
}
