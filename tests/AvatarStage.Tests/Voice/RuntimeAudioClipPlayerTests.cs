/*
 * Drives voice playback from the host's messages to the host's callbacks and checks what comes
 * out. A test builds its own VoiceStage, registers tones or failing addresses on the segment
 * server, sends a request and steps frames until a condition holds. It then compares the recorded
 * callbacks, spoken words, log lines, download counts and sometimes the output samples with exact
 * expectations. The server is shared by the whole class, so a test that counts downloads needs a
 * segment name no other test uses. Many checks depend on frames run after the result arrives,
 * because playback and a last stop report follow it.
 */
using AvatarStage.Engine.Host;
using AvatarStage.Engine.Scenes;
using AvatarStage.HostBridge;
using AvatarStage.Voice;

namespace AvatarStage.Tests.Voice;

/// <summary>Voice requests end to end on the main scene: real segments over loopback HTTP, the real tracker, the virtual output.</summary>
public sealed class RuntimeAudioClipPlayerTests(SegmentServer server) : IClassFixture<SegmentServer>
{
    /// <summary>
    /// Stands for a segment without words, where a test looks only at states, results or downloads.
    /// The tuple is the text with its begin and end in seconds within the segment.
    /// </summary>
    private static readonly (string, float, float)[] NoWords = [];

    /// <summary>
    /// Both routes into the cache are checked through the log, since the final state is empty
    /// either way: the second segment must be preloaded, taken from the cache and then counted as a
    /// single download.
    /// </summary>
    [Fact]
    public void Long_audio_preloads_the_next_segment_plays_it_from_the_cache_and_ends_with_success()
    {
        using var s = new VoiceStage();
        string a = server.Tone("long-a", 0.6), b = server.Tone("long-b", 0.5);
        s.Request(1, (a, [("你", 0.05f, 0.25f), ("好", 0.3f, 0.5f)]), (b, [("呀", 0.1f, 0.4f)]));
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        s.RunFrames(30); // the last clip's final milliseconds play out after the result

        Assert.Equal(["success: 所有音频播放完成"], s.Finished.Select(c => c.Args[0].AsString));
        Assert.Equal(["你", "好", "呀"], s.Words);
        Assert.True(s.Logged("[AudioPlayer] 预加载FLAC音频 (尝试 1/3): " + b));
        Assert.True(s.Logged("[AudioPlayer] 预加载成功: " + b));
        Assert.True(s.Logged("[AudioPlayer] 从缓存获取音频: " + b));
        Assert.True(s.Logged("[AudioPlayer] 移除缓存: " + a));
        Assert.Equal(1, server.Hits("/seg/long-b")); // the cached clip was played, not fetched again
        // Playing a clip also gives up its cache entry, so nothing may be left over once the
        // request has ended.
        Assert.Equal(0, s.Player.CachedClipCount);
        Assert.Equal("", s.Player.currentPlayingUrl);
        // Every report of the request carries its Java types.
        Assert.All(s.Progress, c => Assert.Equal(["float", "int", "int", "String", "String"], c.Args.Select(v => v.JavaTypeName)));
        // Words of long audio go out with audio type 1 (a report after the tracker's reset carries its 0).
        Assert.All(s.Progress.Where(c => c.Args[3].AsString != ""), c => Assert.Equal(1, c.Args[2].AsInt));
    }

    [Fact]
    public void Short_audio_downloads_every_segment_at_its_turn_and_never_touches_the_cache()
    {
        using var s = new VoiceStage();
        string a = server.Tone("short-a", 0.3);
        // The same URL is sent twice on purpose. With a cache the second turn would cost no
        // download, so two hits and two download lines prove that each turn fetched for itself.
        s.Request(0, (a, NoWords), (a, NoWords));
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        s.RunFrames(30);

        Assert.Equal("success: 所有音频播放完成", s.Finished.Single().Args[0].AsString);
        Assert.Equal(2, s.Host.LogLines.Count(l => l == "[AudioPlayer] 成功下载FLAC: " + a));
        Assert.Equal(2, server.Hits("/seg/short-a"));
        Assert.Null(s.Parts.Voice.Clip); // nothing else holds a short segment's clip once it has played
        // These are prefixes matched with StartsWith. The last one stops before any bracket or
        // URL, so it catches the start, success and failure lines of a preload alike.
        string[] cacheLines = ["[AudioPlayer] 从缓存获取音频: ", "[AudioPlayer] 移除缓存: ", "[AudioPlayer] 成功解码FLAC: ", "[AudioPlayer] 预加载"];
        Assert.DoesNotContain(s.Host.LogLines, l => cacheLines.Any(c => l.StartsWith(c, StringComparison.Ordinal)));
    }

    // The end of a request as the host sees it: the completed report, then the success callback, then the stop report
    // with no segment's URL, whether the request had one segment or several, whatever its audio type and at any
    // frame rate and device latency, so whether the clip's last milliseconds end inside a frame or not.
    public static TheoryData<int, int, int, double> EndCases()
    {
        // Gives 25 cases: eleven frame rates, each with one short segment and with two long ones,
        // then three extras. The 0.073 s latency is shorter than a frame at 10 fps (0.1 s) but
        // longer than two frames at 30 fps (0.067 s).
        var cases = new TheoryData<int, int, int, double>();
        foreach (int fps in new[] { 10, 15, 20, 24, 30, 45, 60, 75, 90, 120, 144 })
        {
            cases.Add(fps, 0, 1, 0);
            cases.Add(fps, 1, 2, 0);
        }
        cases.Add(60, 0, 2, 0);
        cases.Add(10, 0, 1, 0.073);
        cases.Add(30, 1, 2, 0.073);
        return cases;
    }

    [Theory]
    [MemberData(nameof(EndCases))]
    public void The_end_of_a_request_is_completed_then_success_then_a_stop_without_a_url(int fps, int type, int segments, double latency)
    {
        // VoiceStage takes the length of a frame in seconds, not a rate, hence the division in
        // floating point.
        using var s = new VoiceStage(1.0 / fps);
        s.Host.AudioOut.LatencySeconds = latency;
        // A length of 0.437 s is a whole number of frames at none of the tested rates: 4.37 frames
        // at 10 fps, 26.22 at 60, 62.93 at 144. All parameters go into the name, so each case has
        // URLs of its own.
        var request = Enumerable.Range(0, segments).Select(i => (server.Tone($"end-{fps}-{type}-{segments}-{latency}-{i}", 0.437), NoWords)).ToArray();
        s.Request(type, request);
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        // Runs one more second at any rate. The stop report comes after the success, and a surplus
        // report would also have time to show up and fail the check.
        s.RunFrames(fps);
        AssertEndOrder(s, request[^1].Item1);
    }

    /// <summary>
    /// Expects a stage that has finished its request and then run some more frames; called straight
    /// after the success, it could miss the stop report. Looks at the two callbacks in one list,
    /// because their order relative to each other is the point.
    /// </summary>
    private static void AssertEndOrder(VoiceStage s, string lastUrl)
    {
        var calls = s.Host.Activity.Calls.Where(c => c.Method is "onStageCoroutineFinished" or "onAudioProgressUpdated").ToList();
        // Gives -1 when no success was sent, and the indexing below then throws, so a missing
        // result fails the test too.
        int success = calls.FindIndex(c => c.Method == "onStageCoroutineFinished");
        Assert.Equal(RuntimeAudioClipPlayer.SuccessText, calls[success].Args[0].AsString);
        // Argument 1 is the state and argument 4 the segment's URL. The entry directly before the
        // success must be state 3 for the last segment, with no other report in between.
        Assert.Equal((3, lastUrl), (calls[success - 1].Args[1].AsInt, calls[success - 1].Args[4].AsString));
        // Compares the whole remainder, not just its first entry: exactly one report may follow,
        // with state 0 and an empty URL.
        Assert.Equal([(0, "")], calls.Skip(success + 1).Select(c => (c.Args[1].AsInt, c.Args[4].AsString)));
    }

    // A pause in the last clip's end zone completes it (and so the request); the resume after changes nothing.
    [Theory]
    [InlineData(60, 0)]
    [InlineData(60, 1)]
    [InlineData(144, 0)]
    [InlineData(30, 1)]
    public void A_pause_in_the_last_clips_end_zone_then_a_resume_keeps_the_end_order(int fps, int type)
    {
        using var s = new VoiceStage(1.0 / fps);
        string a = server.Tone($"endzone-{fps}-{type}-a", 0.3), b = server.Tone($"endzone-{fps}-{type}-b", 0.6);
        s.Request(type, (a, NoWords), (b, [("尾", 0.05f, 0.5f)]));
        // Waits for the second clip to reach 0.55 s of its 0.6 s. The URL check matters because
        // the same voice source plays both segments.
        s.RunUntil(() => s.Player.currentPlayingUrl == b && s.Parts.Voice.IsPlaying && s.Parts.Voice.Time >= 0.6f - 0.05f, "the last clip's end zone", networkMs: 100);
        s.Send("PauseAudio"); // reaches the player before the tracker has seen the end zone
        // Stays paused for half a second at any frame rate, enough for a wrong second completion
        // or a paused report to appear before the resume.
        s.RunFrames(fps / 2);
        s.Send("PlayAudio");
        s.RunFrames(fps);
        Assert.Single(s.Finished);
        AssertEndOrder(s, b);
        Assert.DoesNotContain(s.Progress, c => c.Args[1].AsInt == 2); // the pause gave the completion
        Assert.Equal(["尾"], s.Words);
    }

    // Resuming while the voice plays would go back to the last pause and replay words already reported.
    [Fact]
    public void PlayAudio_while_the_voice_plays_changes_nothing()
    {
        using var s = new VoiceStage();
        string url = server.Tone("resume-playing", 2.0);
        s.Request(0, (url, [("一", 0.05f, 0.5f), ("二", 0.6f, 1.2f), ("三", 1.3f, 1.9f)]));
        s.RunUntil(() => s.Parts.Voice.Time > 0.3f, "the voice plays");
        s.Send("PauseAudio");
        s.RunFrames(5);
        s.Send("PlayAudio");
        s.RunUntil(() => s.Parts.Voice.Time > 1.5f, "past the second word");
        // By now the voice is past 1.5 s while the last pause was near 0.3 s, so a wrong resume
        // would show as a large jump back.
        float before = s.Parts.Voice.Time;
        s.Send("PlayAudio");
        s.RunFrames(1);
        // One default frame is 1/60 s, about 0.017 s, so the position may only creep forward. A
        // jump back to the pause would fall below the lower bound.
        Assert.InRange(s.Parts.Voice.Time, before, before + 0.05f);
        Assert.True(s.Logged("[AudioProgressExposer] 音频正在播放，忽略恢复播放"));
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        Assert.Equal(["一", "二", "三"], s.Words);
        // The subtraction leaves the reports with state 1, no word and a first argument other than
        // 0. A report caused by the second PlayAudio would raise the result to 3.
        Assert.Equal(2, s.Progress.Count(c => c.Args[1].AsInt == 1 && c.Args[3].AsString == "")
            - s.Progress.Count(c => c.Args[1].AsInt == 1 && c.Args[3].AsString == "" && c.Args[0].AsFloat == 0f)); // two playing reports: the start and the resume
    }

    // Each segment after the first is queued behind the one heard and starts on the sample after its last, so a join
    // adds no silence whatever the device's latency, for long audio (from the cache) and short (fetched ahead) alike.
    // Every segment still reports its start, its playing state and its words, in order, when it is heard.
    [Theory]
    [InlineData(1, 0.0)]
    [InlineData(1, 0.05)]
    [InlineData(1, 0.1)]
    [InlineData(0, 0.0)]
    [InlineData(0, 0.05)]
    [InlineData(0, 0.1)]
    public void Segments_join_without_added_silence_at_any_device_latency(int type, double latency)
    {
        using var s = new VoiceStage();
        s.Host.AudioOut.LatencySeconds = latency;
        // Recording has to be on before the request starts, because the samples are examined
        // afterwards from the first audible one.
        s.Host.AudioOut.Record = true;
        string tag = $"join-{type}-{latency}";
        string a = server.Tone(tag + "-a", 0.5), b = server.Tone(tag + "-b", 0.4), c = server.Tone(tag + "-c", 0.6);
        s.Request(type, (a, [("一", 0.05f, 0.4f)]), (b, [("二", 0.05f, 0.3f)]), (c, [("三", 0.05f, 0.5f)]));
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        s.RunFrames(30);

        var heard = s.Host.AudioOut.Channel(0);
        int rate = s.Host.AudioOut.SampleRate;
        // Samples up to 1e-4 count as silence. Taking the first and last louder ones leaves out
        // the lead-in before playback and the quiet frames after it, so only gaps inside the sound
        // are measured.
        int first = Array.FindIndex(heard, x => Math.Abs(x) > 1e-4f), last = Array.FindLastIndex(heard, x => Math.Abs(x) > 1e-4f);
        int longest = 0;
        // Finds the longest unbroken run of silent samples; any audible sample sets the run back
        // to 0. A tone passes through zero by itself, which is why the limit is 1 ms and not zero
        // samples.
        for (int i = first, run = 0; i <= last; i++)
        {
            run = Math.Abs(heard[i]) > 1e-4f ? 0 : run + 1;
            longest = Math.Max(longest, run);
        }
        Assert.InRange(longest, 0, rate / 1000); // at most 1 ms of silence anywhere, joins included
        // The three tones last 0.5 + 0.4 + 0.6 = 1.5 s. A segment lost or played twice would be
        // off by at least 0.4 s, and a single 1/60 s frame of silence at a join would already
        // break the 2 ms tolerance.
        Assert.InRange((last - first + 1) / (double)rate, 1.5 - 0.002, 1.5 + 0.002); // every segment whole, once

        Assert.Equal(["一", "二", "三"], s.Words);
        // Reports are grouped by URL, so each segment is checked on its own even though the next
        // one is queued before the current one has ended.
        foreach (var url in new[] { a, b, c })
        {
            var own = s.Progress.Where(p => p.Args[4].AsString == url).Select(p => (p.Args[1].AsInt, p.Args[3].AsString)).ToList();
            Assert.Equal([(1, ""), (1, "")], own.Take(2)); // the start report, then the playing state report
        }
        Assert.Equal(RuntimeAudioClipPlayer.SuccessText, s.Finished.Single().Args[0].AsString);
    }

    /// <summary>
    /// The stream takes over the same voice source, so the clip's name shows who owns it. The voice
    /// request still has over two seconds to run when the stream arrives, leaving it every chance
    /// to come back wrongly.
    /// </summary>
    [Fact]
    public void A_stream_that_arrives_while_the_voice_speaks_silences_it_and_its_first_text_goes_out_at_once()
    {
        using var s = new VoiceStage();
        string voice = server.Tone("voice-then-stream", 3.0);
        s.Request(0, (voice, [("早", 0.05f, 2.9f)]));
        s.RunUntil(() => s.Parts.Voice.IsPlaying && s.Parts.Voice.Time > 0.5f, "the voice plays");
        var records = AvatarStage.Tests.Stream.Records.Stream(5, 40, 1);
        s.Send("StartStreamFromAndroid", AvatarStage.Tests.Stream.Records.Array(records));
        s.RunFrames(2);

        Assert.StartsWith("CurrentPlayingID5", s.Parts.Voice.Clip?.Name);
        var stream = s.Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated);
        // In the stream's callback the state is argument 2 and the text argument 3, while the
        // voice callback has its state at argument 1. After two frames there must be exactly two
        // reports: state 4 without text, then the first text.
        Assert.Equal([(4, ""), (1, "t1")], stream.Select(c => (c.Args[2].AsInt, c.Args[3].AsString)));
        Assert.InRange(stream[1].Frame - stream[0].Frame, 0, 2);
        s.RunFrames(30);
        Assert.StartsWith("CurrentPlayingID5", s.Parts.Voice.Clip?.Name); // the voice did not come back over the stream
    }

    // A request none of whose segments could be played is no success: the host is told apart from one that played.
    [Fact]
    public void A_request_whose_every_segment_fails_ends_with_an_error()
    {
        using var s = new VoiceStage();
        // Alternates 404 for segments 0, 2 and 4 with 500 for 1 and 3, so that both kinds of HTTP
        // failure are passed over on the way to the error.
        var failing = Enumerable.Range(0, 5).Select(i => (server.Url($"/status/{(i % 2 == 0 ? 404 : 500)}"), NoWords)).ToArray();
        s.Request(1, failing);
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        Assert.Equal(["error: 所有音频段播放失败"], s.Finished.Select(c => c.Args[0].AsString));
        Assert.True(s.Logged("[AudioPlayer ERROR] 所有音频段播放失败"));
        Assert.False(s.Player.RequestInProgress);
    }

    /// <summary>
    /// One played segment is enough for a success. The failed one in the middle must not stop the
    /// request, and its word must not be reported, since its audio was never heard.
    /// </summary>
    [Fact]
    public void A_segment_that_fails_to_download_is_skipped_and_the_request_still_succeeds()
    {
        using var s = new VoiceStage();
        string a = server.Tone("skip-a", 0.3), c = server.Tone("skip-c", 0.3);
        s.Request(0, (a, [("一", 0.05f, 0.2f)]), (server.Url("/status/404"), [("二", 0.05f, 0.2f)]), (c, [("三", 0.05f, 0.2f)]));
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");

        Assert.Equal("success: 所有音频播放完成", s.Finished.Single().Args[0].AsString);
        Assert.Equal(["一", "三"], s.Words);
        Assert.Contains(s.Host.LogLines, l => l.StartsWith("[AudioPlayer ERROR] 下载失败: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs a request with the beginning of its answer; a prefix is needed because a parse error
    /// goes on with details. A null entry counts as an empty URL, one bad segment refuses the whole
    /// request even after a good one, and type is a string that must hold a whole number.
    /// </summary>
    public static TheoryData<string?, string> Refusals => new()
    {
        { null, "error: 参数为空" },
        { "", "error: 参数为空" },
        { """{"type":"1","voiceInfo":[]}""", "error: 无有效音频信息" },
        { """{"type":"1.5","voiceInfo":[{"audioUrl":"http://127.0.0.1:9/a.flac"}]}""", "error: type格式错误" },
        { """{"type":"1","voiceInfo":[{"audioUrl":"http://127.0.0.1:9/a.flac"},{"audioUrl":""}]}""", "error: 音频段中有空URL" },
        { """{"type":"1","voiceInfo":[{"audioUrl":""", "error: 解析异常 - " },
        { """{"type":"1","voiceInfo":[{"audioUrl":"http://127.0.0.1:9/a.flac"},null]}""", "error: 音频段中有空URL" },
        { $$"""{"type":"1","voiceInfo":[{"audioUrl":"http://127.0.0.1:9/{{new string('a', 8192)}}"}]}""", "error: 音频段URL过长" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_request_plays_nothing_and_tells_the_host_why(string? json, string expected)
    {
        using var s = new VoiceStage();
        s.Send("StartCoroutineFromAndroid", json);
        s.RunFrames(3);
        // Single also proves that a refusal is answered exactly once.
        string text = s.Finished.Single().Args[0].AsString!;
        Assert.StartsWith(expected, text);
        Assert.False(s.Parts.Voice.IsPlaying);
        Assert.Equal(0, s.Player.ActiveRequestCount);
    }

    // The mouth goes to speech once a request has parsed with segments, before its type and URLs are checked.
    [Theory]
    [InlineData("""{"type":"1","voiceInfo":[]}""", "error: 无有效音频信息", false)]
    [InlineData("""{"type":"x","voiceInfo":[{"audioUrl":"http://127.0.0.1:9/a.flac"}]}""", "error: type格式错误", true)]
    [InlineData("""{"type":"1","voiceInfo":[null]}""", "error: 音频段中有空URL", true)]
    public void A_refused_request_switches_the_mouth_to_speech_only_once_it_has_parsed(string json, string error, bool speech)
    {
        using var s = new VoiceStage();
        // Puts the mouth into the video state first, so that a switch to speech can be seen, as
        // can its absence.
        s.Send("PlayVideo");
        s.RunFrames(2);
        s.Send("StartCoroutineFromAndroid", json);
        s.RunFrames(2);
        Assert.Equal(error, s.Finished.Single().Args[0].AsString);
        // Driver 0 is on in speech and driver 1 otherwise. Comparing both at once also fails if
        // the two are ever on, or off, together.
        Assert.Equal((speech, !speech), (s.Parts.Drivers[0].Enabled, s.Parts.Drivers[1].Enabled));
    }

    [Fact]
    public void Without_a_media_controller_every_request_fails_as_a_parse_error()
    {
        using var s = new VoiceStage();
        // The controller is removed and a frame run before the request is sent, so the request
        // meets a scene already without it. The zero hits below show that it fails before any
        // download starts.
        s.Host.Stage.Destroy(s.Parts.Media.SceneObject);
        s.Host.RunFrame();
        s.Request(0, (server.Tone("nomedia", 0.2), NoWords));
        s.RunFrames(3);
        Assert.StartsWith("error: 解析异常 - ", s.Finished.Single().Args[0].AsString);
        Assert.Equal(0, server.Hits("/seg/nomedia"));
    }

    [Fact]
    public void Cancel_during_a_download_aborts_it_empties_everything_and_sends_no_result()
    {
        using var s = new VoiceStage();
        // The server keeps this request open, so the download cannot finish by itself and only the
        // cancel can end it.
        string held = server.Url("/hold/cancel");
        s.Request(1, (held, NoWords));
        s.RunUntil(() => s.Player.ActiveRequestCount > 0, "the download starts", networkMs: 0);
        s.RunFrames(5, networkMs: 0);
        s.Send("CancelPlayback");
        s.RunFrames(3, networkMs: 0);

        Assert.True(s.Logged("[AudioPlayer] 请求中止: " + held));
        var lines = s.PlayerLines.ToList();
        // IndexOf gives -1 for a missing line, which would pass this comparison; the check for the
        // abort line above rules that out.
        Assert.True(lines.IndexOf("[AudioPlayer] 请求中止: " + held) < lines.LastIndexOf("[AudioPlayer] 所有协程停止"), "aborted while still held");
        Assert.True(s.Logged("[AudioPlayer] CancelPlayback 最终完成"));
        Assert.Empty(s.Finished);
        Assert.Equal(0, s.Player.ActiveRequestCount);
        Assert.False(s.Player.isCanceling);
    }

    [Fact]
    public void A_request_while_another_plays_cancels_it_without_a_result_and_then_plays_to_the_end()
    {
        using var s = new VoiceStage();
        string first = server.Tone("first", 2.0), second = server.Tone("second", 0.3);
        // The word begins at 0.05 s and the second request comes after 0.2 s, so this word has
        // already been reported and stays in the expected list although its clip is cut off.
        s.Request(0, (first, [("旧", 0.05f, 1.5f)]));
        s.RunUntil(() => s.Parts.Voice.IsPlaying && s.Parts.Voice.Time > 0.2f, "the first request plays");
        s.Request(0, (second, [("新", 0.05f, 0.2f)]));
        s.RunUntil(() => s.Finished.Count > 0, "the second request ends");

        Assert.Equal("success: 所有音频播放完成", s.Finished.Single().Args[0].AsString);
        Assert.Equal(["旧", "新"], s.Words);
        // The host saw the first request stop before the second began.
        var states = s.Progress.Where(c => c.Args[3].AsString == "").Select(c => (c.Args[1].AsInt, c.Args[4].AsString)).ToList();
        // Here state 2 is paused and state 0 stopped. IndexOf gives -1 when a report is absent,
        // and the lower bound of 0 in both range checks turns that into a failure.
        int paused = states.IndexOf((2, first));
        int stop = states.IndexOf((0, first));
        int secondStart = states.FindIndex(x => x.Item2 == second);
        Assert.InRange(paused, 0, stop - 1); // the forced pause saw the clip still playing
        Assert.InRange(stop, 0, secondStart - 1);
    }

    [Fact]
    public void Pause_holds_the_completion_wait_and_resume_goes_on_without_skipping_a_segment()
    {
        using var s = new VoiceStage();
        string a = server.Tone("pause-a", 0.8), b = server.Tone("pause-b", 0.3);
        s.Request(0, (a, [("甲", 0.05f, 0.7f)]), (b, [("乙", 0.05f, 0.25f)]));
        s.RunUntil(() => s.Parts.Voice.Time > 0.3f, "the first segment plays");
        s.Send("PauseAudio");
        // 120 frames are two seconds, far more than the 0.5 s or so left in the first segment. A
        // completion wait that kept counting during the pause would have moved on by then.
        s.RunFrames(120);
        Assert.True(s.Player.IsPaused);
        Assert.Empty(s.Finished);
        Assert.Contains(s.Progress, c => c.Args[1].AsInt == 2); // the paused state report

        s.Send("PlayAudio");
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        Assert.Equal(["甲", "乙"], s.Words);
        Assert.Equal("success: 所有音频播放完成", s.Finished.Single().Args[0].AsString);
    }

    /// <summary>
    /// A stop by the host behaves like a cancel towards the host, with no result sent. The second
    /// request shows that no state left by the stop blocks the player.
    /// </summary>
    [Fact]
    public void A_host_stop_ends_the_request_without_a_result_and_the_next_request_plays()
    {
        using var s = new VoiceStage();
        string a = server.Tone("stop-a", 2.0), b = server.Tone("stop-b", 0.3);
        s.Request(0, (a, NoWords));
        s.RunUntil(() => s.Parts.Voice.Time > 0.2f, "the segment plays");
        s.Send("StopAudio");
        s.RunFrames(10);
        Assert.Empty(s.Finished);
        Assert.False(s.Parts.Voice.IsPlaying);
        // Exactly one such line is allowed: the stop must not be handled again in the ten frames
        // that follow.
        Assert.Single(s.Host.LogLines, l => l == "[AudioPlayer] 音频停止");

        s.Request(0, (b, NoWords));
        s.RunUntil(() => s.Finished.Count > 0, "the next request ends");
        Assert.Equal("success: 所有音频播放完成", s.Finished.Single().Args[0].AsString);
    }

    [Fact]
    public void When_the_host_activity_fails_twice_the_result_goes_to_the_bridge_object()
    {
        using var s = new VoiceStage();
        var bridge = s.Host.Stage.CreateObject("AndroidBridge").AddComponent<BridgeReceiver>();
        // Fails this one callback every time, so the first call and the fallback call both fail
        // and each logs its own error. Only then does the result go to the bridge object.
        s.Host.Activity.FailWhen = m => m == "onStageCoroutineFinished";
        // An empty parameter is refused at once, which gives a result to deliver without any
        // audio.
        s.Send("StartCoroutineFromAndroid", "");
        s.RunFrames(2);

        Assert.Equal(["error: 参数为空"], bridge.Received);
        Assert.Contains("[AudioPlayer ERROR] 调用 Android 回调失败: host call onStageCoroutineFinished failed", s.Host.LogLines);
        Assert.Contains("[AudioPlayer ERROR] 备用回调方法也失败: host call onStageCoroutineFinished failed", s.Host.LogLines);
    }

    /// <summary>
    /// Stands at the receiving end of the last fallback. Nothing in these tests calls
    /// OnAndroidCallback directly; the message arrives through the object created as AndroidBridge,
    /// so both names have to stay as they are.
    /// </summary>
    public sealed class BridgeReceiver : Component
    {
        public readonly List<string> Received = [];

        public void OnAndroidCallback(string message) => Received.Add(message);
    }

    [Fact]
    public void Preloads_fill_the_cache_up_to_its_size_and_evict_the_oldest_first()
    {
        using var s = new VoiceStage();
        var urls = Enumerable.Range(0, 11).Select(i => server.Tone($"cache-{i}", 0.05)).ToArray();
        foreach (var url in urls[..10]) s.Player.PreloadAudio(url);
        // Waits for the active requests to drop to 0 as well, so no preload is still running when
        // the repeat and the eleventh are asked for.
        s.RunUntil(() => s.Player.CachedClipCount == 10 && s.Player.ActiveRequestCount == 0, "ten preloads");
        // The repeat is answered without running a frame. It does not renew the entry either: the
        // first URL is still the one evicted below, so the order of eviction follows insertion and
        // not last use.
        s.Player.PreloadAudio(urls[0]);
        Assert.True(s.Logged("[AudioPlayer] 音频已预加载: " + urls[0]));

        s.Player.PreloadAudio(urls[10]);
        s.RunUntil(() => s.Player.IsCached(urls[10]), "the eleventh preload");
        Assert.Equal(10, s.Player.CachedClipCount);
        Assert.False(s.Player.IsCached(urls[0]));
        Assert.True(s.Logged("[AudioPlayer] 移除缓存: " + urls[0]));
    }

    [Fact]
    public void A_preload_that_keeps_failing_counts_down_its_three_attempts()
    {
        using var s = new VoiceStage();
        string bad = server.Url("/status/500");
        s.Player.PreloadAudio(bad);
        s.RunUntil(() => s.Host.LogLines.Any(l => l.Contains("已尝试3次", StringComparison.Ordinal)), "the preload gives up");

        // Keeps each line that mentions preloading, in order, so the comparison below also fails
        // on an extra attempt or a missing reason.
        var lines = s.PlayerLines.Where(l => l.Contains("预加载", StringComparison.Ordinal)).ToList();
        const string Why = "[AudioPlayer] 预加载失败原因: HTTP/1.1 500 Internal Server Error";
        // The remaining count is logged before it is lowered, so attempts 1, 2 and 3 report 3, 2
        // and 1 left. The error line comes once the count has reached 0.
        Assert.Equal(
        [
            "[AudioPlayer] 预加载FLAC音频 (尝试 1/3): " + bad, "[AudioPlayer] 预加载失败，剩余重试次数: 3", Why,
            "[AudioPlayer] 预加载FLAC音频 (尝试 2/3): " + bad, "[AudioPlayer] 预加载失败，剩余重试次数: 2", Why,
            "[AudioPlayer] 预加载FLAC音频 (尝试 3/3): " + bad, "[AudioPlayer] 预加载失败，剩余重试次数: 1", Why,
            "[AudioPlayer ERROR] 预加载FLAC音频失败，已尝试3次: " + bad,
        ], lines);
    }

    [Fact]
    public void A_preload_that_times_out_spends_two_counts_and_makes_its_last_attempt_three_of_three()
    {
        using var s = new VoiceStage();
        // Shortens the limit to one second, or 60 default frames, to keep the two time-outs quick.
        s.Player.maxDownloadTime = 1;
        string held = server.Url("/hold/preload");
        s.Player.PreloadAudio(held);
        s.RunUntil(() => s.Host.LogLines.Count(l => l.Contains("预加载超时", StringComparison.Ordinal)) == 2, "two time-outs", networkMs: 0);
        // Two more seconds give room for a third attempt, which would add lines to the list below.
        s.RunFrames(120, networkMs: 0);

        var lines = s.PlayerLines.Where(l => l.Contains("预加载", StringComparison.Ordinal)).ToList();
        // The time-out takes one count before the line is logged and the ordinary failure takes
        // another after it. Starting from 3, the log says 2 and the count falls to 1, which makes
        // the next attempt 3/3; that one logs 0.
        Assert.Equal(
        [
            "[AudioPlayer] 预加载FLAC音频 (尝试 1/3): " + held, "[AudioPlayer] 预加载超时，重试: " + held,
            "[AudioPlayer] 预加载失败，剩余重试次数: 2", "[AudioPlayer] 预加载失败原因: 下载超时 (1 秒)",
            "[AudioPlayer] 预加载FLAC音频 (尝试 3/3): " + held, "[AudioPlayer] 预加载超时，重试: " + held,
            "[AudioPlayer] 预加载失败，剩余重试次数: 0", "[AudioPlayer] 预加载失败原因: 下载超时 (1 秒)",
        ], lines); // a time-out on the last attempt leaves the count at -1: no final error line
        Assert.Equal(0, s.Player.ActiveRequestCount);
    }

    [Fact]
    public void Timing_records_keep_the_last_fifty_and_export_long_urls_cut_to_fifty_characters()
    {
        using var s = new VoiceStage();
        string url = server.Tone("timing-" + new string('x', 40), 0.05);
        // Guards the test itself: with a URL of 50 characters or fewer there would be nothing to
        // cut, and the export check below would mean nothing.
        Assert.True(url.Length > 50);
        // One segment more than the records kept, so exactly one record has to be dropped.
        var segments = Enumerable.Repeat((url, NoWords), 51).ToArray();
        s.Request(0, segments);
        s.RunUntil(() => s.Finished.Count > 0, "51 segments", maxFrames: 20000);

        Assert.Equal(50, s.Player.timingRecords.Count);
        Assert.All(s.Player.timingRecords, r => Assert.Equal(url, r.audioUrl));
        s.Player.ExportPerformanceData();
        Assert.True(s.Logged("[性能跟踪] 总记录数: 50"));
        // The expected line starts with the first 50 characters, then three dots and the comma
        // that ends the column.
        Assert.Equal(50, s.Host.LogLines.Count(l => l.StartsWith("[性能跟踪] " + url[..50] + "...,", StringComparison.Ordinal)));
    }

    [Fact]
    public void Without_performance_tracking_no_record_or_line_is_made_but_an_empty_export_still_says_so()
    {
        using var s = new VoiceStage();
        s.Player.enablePerformanceTracking = false;
        s.Request(0, (server.Tone("untracked", 0.1), NoWords));
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        s.Player.ExportPerformanceData();

        Assert.Empty(s.Player.timingRecords);
        // Still holds after the export, because the notice about missing data carries the player's
        // prefix and not the tracking one.
        Assert.DoesNotContain(s.Host.LogLines, l => l.StartsWith("[性能跟踪]", StringComparison.Ordinal));
        Assert.True(s.Logged("[AudioPlayer] 没有性能数据可导出"));
    }

    [SkippableFact]
    public void A_real_flac_segment_plays_through_the_decoder()
    {
        // Has to come before the file is read: without the shared FLAC files there is no folder to
        // build a path from, and the test is reported as skipped instead of failed.
        Skip.If(AvatarStage.Testing.SharedFlacFiles.Root is null, AvatarStage.Testing.SharedFlacFiles.Absent);
        server.Put("real.flac", File.ReadAllBytes(Path.Combine(AvatarStage.Testing.SharedFlacFiles.Subset, "21 - samplerate 22050Hz.flac")));
        using var s = new VoiceStage();
        string url = server.Url("/seg/real.flac");
        // The second word begins at 4.0 s of a clip of about 5 s, so it is reported only if the
        // decoded audio plays nearly to its end.
        s.Request(1, (url, [("听", 0.5f, 1.0f), ("说", 4.0f, 4.5f)]));
        s.RunUntil(() => s.Finished.Count > 0, "the request ends", maxFrames: 1000);
        Assert.Equal(["听", "说"], s.Words);
        Assert.Contains(s.Host.LogLines, l => l.StartsWith("[AudioPlayer] 播放FLAC音频: real.flac, 时长: 5.0秒", StringComparison.Ordinal));
    }

    // A source that stops advancing just short of the end zone never completes on its own: after over a second of
    // such frames its end is forced once. A lone clip then reports completion and the request succeeds; a stalled
    // middle segment reports none and the next one plays.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_clip_stalled_short_of_its_end_is_completed_after_a_second(int segments)
    {
        using var s = new VoiceStage();
        string stalled = server.Tone("stall-" + segments, 0.5), after = server.Tone("stall-after", 0.3);
        var request = new (string, (string, float, float)[])[] { (stalled, NoWords), (after, NoWords) };
        // Sends either the stalled clip alone or the stalled clip with one after it.
        s.Request(0, request[..segments]);
        s.RunUntil(() => s.Parts.Voice.IsPlaying && s.Parts.Voice.Time > 0.3f, "the first clip plays");
        const string Forced = "[AudioPlayer] 音频播放超时未完成，强制标记完成";
        int held = 0;
        // The position must be set again before each frame, because playback moves it on in
        // between. The limit of 200 frames keeps the loop from running forever if the forced end
        // never comes.
        while (!s.Logged(Forced) && held < 200)
        {
            s.Parts.Voice.Time = 0.43f; // 0.07 s before the end, every frame
            s.RunFrames(1);
            held++;
        }
        // One second is 60 frames, so fewer would mean the end was forced too early; the few
        // frames above that leave room for the frame in which the limit is noticed.
        Assert.InRange(held, 60, 64); // a little over one second of 1/60 s frames
        var completions = s.Progress.Where(c => c.Args[1].AsInt == 3).Select(c => c.Args[4].AsString).ToList();
        Assert.Equal(segments == 1 ? [stalled] : [], completions);

        s.RunUntil(() => s.Finished.Count > 0, "the request ends");
        Assert.Equal("success: 所有音频播放完成", s.Finished.Single().Args[0].AsString);
        // Checked after the whole request has ended, so a second forced end, for this clip or the
        // next, would be caught.
        Assert.Single(s.Host.LogLines, Forced);
        if (segments == 2) Assert.Contains(s.Progress, c => c.Args[1].AsInt == 1 && c.Args[4].AsString == after);
    }
}
