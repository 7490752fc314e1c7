using AvatarStage.Engine.Audio;

namespace AvatarStage.Tests.Voice;

/// <summary>
/// The voice player against a misbehaving server and cancels at every stage of a segment. After each scenario
/// nothing may be left behind: no clip unreleased, no download in flight, no frame task beyond the scene's own.
/// </summary>
public sealed class PlayerFaultTests(SegmentServer server) : IClassFixture<SegmentServer>
{
    private static readonly (string, float, float)[] NoWords = [];

    /// <summary>
    /// A voice stage that notes every clip the avatar's source is given, since the engine keeps no list of live
    /// clips, and the scene's task count at rest.
    /// </summary>
    private sealed class Scenario : IDisposable
    {
        private readonly HashSet<AudioClip> _clips = new(ReferenceEqualityComparer.Instance);
        private readonly int _restTasks;

        public Scenario()
        {
            // Every request starts with a cancel, which leaves the stream player's watch loop running: that is the
            // scene at rest.
            S.Player.CancelPlayback();
            S.RunFrames(2);
            _restTasks = S.Host.Stage.TaskCount;
        }

        public VoiceStage S { get; } = new();

        public int RunUntil(Func<bool> condition, string what, int maxFrames = 3000, int networkMs = 2000) =>
            S.RunUntil(() =>
            {
                if (S.Parts.Voice.Clip is { } clip) _clips.Add(clip);
                if (S.Player.QueuedSegmentClip is { } queued) _clips.Add(queued);
                return condition();
            }, what, maxFrames, networkMs);

        public void RunFrames(int frames, int networkMs = 2000)
        {
            int end = S.Host.Stage.Clock.FrameCount + frames;
            RunUntil(() => S.Host.Stage.Clock.FrameCount >= end, $"{frames} frames", frames, networkMs);
        }

        public void AssertNothingLeft(int networkMs = 2000)
        {
            RunUntil(() => S.Player.ActiveRequestCount == 0 && S.Host.Stage.TaskCount == _restTasks,
                $"the player at rest ({_restTasks} tasks)", maxFrames: 1200, networkMs: networkMs);
            // An aborted transfer counts until its worker has let go of it, which is wall time, not frames.
            SpinWait.SpinUntil(() => S.Host.Stage.Downloads.Running == 0, 5000);
            Assert.Equal(0, S.Host.Stage.Downloads.Running);
            Assert.Equal(0, S.Player.CachedClipCount);
            Assert.Empty(S.Player.cacheQueue);
            Assert.Empty(_clips.Where(c => !c.IsReleased).Select(c => c.Name));
            Assert.False(S.Player.isCanceling);
            Assert.False(S.Player.IsPlayingSegment);
        }

        public void Dispose() => S.Dispose();
    }

    [SkippableFact]
    public void Real_flac_segments_of_long_audio_play_in_order_are_heard_whole_and_leave_nothing()
    {
        Skip.If(SegmentServer.FlacToolMissing is not null, SegmentServer.FlacToolMissing);
        using var run = new Scenario();
        var s = run.S;
        string a = server.FlacTone("flac-a", 0.5), b = server.FlacTone("flac-b", 0.4, 22050), c = server.FlacTone("flac-c", 0.3);
        s.Host.AudioOut.Record = true;
        s.Request(1, (a, [("春", 0.05f, 0.4f)]), (b, [("夏", 0.05f, 0.3f)]), (c, [("秋", 0.05f, 0.25f)]));
        run.RunUntil(() => s.Finished.Count > 0, "the request ends");
        run.RunFrames(30);

        Assert.Equal(["success: 所有音频播放完成"], s.Finished.Select(f => f.Args[0].AsString));
        Assert.Equal(["春", "夏", "秋"], s.Words);
        Assert.True(s.Logged("[AudioPlayer] 从缓存获取音频: " + b));
        Assert.True(s.Logged("[AudioPlayer] 从缓存获取音频: " + c));
        // Each segment is heard once: no more than the three lengths, and no less than them but the tails cut once
        // completion is declared, the tracker's tolerance before each clip's end.
        double cutLimit = 3 * s.Parts.Tracker.timeTolerance;
        Assert.InRange(HeardToneSeconds(s), 1.2 - cutLimit, 1.2 * 1.01);
        run.AssertNothingLeft();
    }

    // Long audio whose next segment's turn comes before its preload has finished: the turn downloads the segment
    // again and plays that clip; the preload then stores its own clip under the same URL. The replaced clip, still
    // heard, passes to the request, which releases it once its segment has played.
    [Fact]
    public void A_preload_that_finishes_while_its_segment_plays_leaves_no_clip_behind()
    {
        using var run = new Scenario();
        var s = run.S;
        string a = server.Tone("late-preload-a", 0.3), b = server.GatedTone("late-preload-b", 0.8);
        s.Request(1, (a, NoWords), (b, NoWords));
        run.RunUntil(() => s.Logged("[AudioPlayer] 成功解码FLAC: " + b), "the turn downloads the second segment itself", networkMs: 20);
        run.RunFrames(2, networkMs: 20);
        Assert.True(s.Parts.Voice.IsPlaying);
        server.Open("late-preload-b");
        run.RunUntil(() => s.Logged("[AudioPlayer] 预加载成功: " + b), "the preload finishes while the segment plays", networkMs: 20);
        Assert.True(s.Parts.Voice.IsPlaying);
        run.RunUntil(() => s.Finished.Count > 0, "the request ends");
        run.RunFrames(30);

        Assert.Equal(["success: 所有音频播放完成"], s.Finished.Select(f => f.Args[0].AsString));
        Assert.Equal(2, server.Hits("/gate/late-preload-b"));
        run.AssertNothingLeft();
    }

    // The next segment waits queued behind the one heard: a cancel, a host stop or the next request then releases
    // it with the rest; a pause holds the join, and the resume goes on into the queued segment.
    [Theory]
    [InlineData(0, "CancelPlayback")]
    [InlineData(1, "CancelPlayback")]
    [InlineData(0, "StopAudio")]
    [InlineData(1, "StartCoroutineFromAndroid")]
    [InlineData(0, "PauseAudio")]
    [InlineData(1, "PauseAudio")]
    public void A_command_while_the_next_segment_waits_queued_leaves_nothing_behind(int type, string command)
    {
        using var run = new Scenario();
        var s = run.S;
        string a = server.Tone($"queued-{type}-{command}-a", 0.6), b = server.Tone($"queued-{type}-{command}-b", 0.3);
        s.Request(type, (a, [("甲", 0.05f, 0.5f)]), (b, [("乙", 0.05f, 0.25f)]));
        run.RunUntil(() => s.Player.QueuedSegmentClip is not null, "the second segment is queued");
        if (command == "StartCoroutineFromAndroid") s.Request(0, (server.Tone($"queued-{type}-next", 0.2), NoWords));
        else s.Send(command);
        if (command == "PauseAudio")
        {
            run.RunFrames(60);
            Assert.NotNull(s.Player.QueuedSegmentClip);
            Assert.Empty(s.Finished);
            s.Send("PlayAudio");
        }
        if (command is "PauseAudio" or "StartCoroutineFromAndroid")
        {
            run.RunUntil(() => s.Finished.Count > 0, "the request ends");
            Assert.Equal(AvatarStage.Voice.RuntimeAudioClipPlayer.SuccessText, s.Finished.Single().Args[0].AsString);
            if (command == "PauseAudio") Assert.Equal(["甲", "乙"], s.Words);
        }
        run.RunFrames(30);
        run.AssertNothingLeft();
    }

    private static double HeardToneSeconds(VoiceStage s) =>
        (double)s.Host.AudioOut.Channel(0).Count(x => Math.Abs(x) > 1e-4f) / s.Host.AudioOut.SampleRate;

    [Fact]
    public void Every_segment_of_a_long_request_is_heard_to_its_end()
    {
        using var run = new Scenario();
        var s = run.S;
        s.Host.AudioOut.Record = true;
        s.Request(1, (server.Tone("tail-a", 0.5), NoWords), (server.Tone("tail-b", 0.4), NoWords), (server.Tone("tail-c", 0.3), NoWords));
        run.RunUntil(() => s.Finished.Count > 0, "the request ends");
        run.RunFrames(30);
        Assert.InRange(HeardToneSeconds(s), 1.2 * 0.99, 1.2 * 1.01);
    }

    public static TheoryData<string, string> Faults => new()
    {
        { "404", "下载失败: HTTP/1.1 404" },
        { "500", "下载失败: HTTP/1.1 500" },
        { "reset mid-body", "下载失败: " },
        { "stall", "下载超时: " },
        { "not audio", "下载失败: Not audio" },
    };

    private string FaultUrl(string fault) => fault switch
    {
        "404" => server.Url("/status/404"),
        "500" => server.Url("/status/500"),
        "reset mid-body" => ResetUrl(),
        "stall" => server.Url("/hold/fault-stall"),
        "not audio" => NotAudioUrl(),
        _ => throw new ArgumentOutOfRangeException(nameof(fault)),
    };

    private string ResetUrl()
    {
        server.Tone("fault-reset", 0.5);
        return server.Url("/reset/fault-reset");
    }

    private string NotAudioUrl()
    {
        server.Put("fault-page", "<html><body>moved</body></html>"u8.ToArray());
        return server.Url("/seg/fault-page");
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_middle_segment_that_fails_is_skipped_and_the_request_ends_with_success(string fault, string errorLine)
    {
        using var run = new Scenario();
        var s = run.S;
        // A stalled download must run out on engine time: the frames get only a short wait for the network, so
        // the download's own wall-clock limit is never what ends it.
        bool stall = fault == "stall";
        int networkMs = stall ? 2 : 2000;
        if (stall) s.Player.maxDownloadTime = 2;
        string bad = FaultUrl(fault);
        string a = server.Tone("fault-a", 0.3), c = server.Tone("fault-c", 0.3);
        s.Request(1, (a, [("一", 0.05f, 0.2f)]), (bad, [("二", 0.05f, 0.2f)]), (c, [("三", 0.05f, 0.2f)]));
        if (stall)
        {
            // Past the first word, frames of half a second: the stall's two seconds of engine time pass in a few
            // frames, which a loaded machine cannot stretch to the download's own two seconds of wall time.
            run.RunUntil(() => s.Words.Contains("一"), "the first word", networkMs: networkMs);
            double frameDelta = s.Host.FrameDelta;
            s.Host.FrameDelta = 0.5;
            run.RunUntil(() => s.Host.LogLines.Any(l => l.StartsWith("[AudioPlayer ERROR] ", StringComparison.Ordinal)), "the stall ends", networkMs: networkMs);
            s.Host.FrameDelta = frameDelta;
        }
        run.RunUntil(() => s.Finished.Count > 0, "the request ends", networkMs: networkMs);

        Assert.Equal(["success: 所有音频播放完成"], s.Finished.Select(f => f.Args[0].AsString));
        Assert.Equal(["一", "三"], s.Words);
        Assert.Contains(s.Host.LogLines, l => l.StartsWith("[AudioPlayer ERROR] " + errorLine, StringComparison.Ordinal));
        // The preload tried the bad segment before its turn, and the turn fetched it once more.
        Assert.True(s.Logged("[AudioPlayer] 预加载FLAC音频 (尝试 1/3): " + bad));
        run.AssertNothingLeft(networkMs);
    }

    [Fact]
    public void A_cancel_during_a_download_aborts_it_sends_no_result_and_the_next_request_plays()
    {
        using var run = new Scenario();
        var s = run.S;
        string held = server.Url("/hold/cancel-download");
        s.Request(1, (held, NoWords), (server.Tone("cancel-download-b", 0.2), NoWords), (server.Tone("cancel-download-c", 0.2), NoWords));
        run.RunUntil(() => s.Player.ActiveRequestCount > 0, "the download starts", networkMs: 0);
        run.RunUntil(() => server.Hits("/hold/cancel-download") > 0, "the server has the request", networkMs: 1);
        int cancels = s.Host.LogLines.Count(l => l == "[AudioPlayer] CancelPlayback 最终完成");
        s.Send("CancelPlayback");
        run.RunUntil(() => s.Host.LogLines.Count(l => l == "[AudioPlayer] CancelPlayback 最终完成") > cancels, "the cancel", networkMs: 0);

        Assert.True(s.Logged("[AudioPlayer] 请求中止: " + held));
        run.AssertNothingLeft(networkMs: 0);
        Assert.Empty(s.Finished);

        s.Request(1, (server.Tone("cancel-download-next", 0.2), [("再", 0.05f, 0.15f)]));
        run.RunUntil(() => s.Finished.Count > 0, "the next request ends");
        Assert.Equal("success: 所有音频播放完成", s.Finished.Single().Args[0].AsString);
        Assert.Equal(["再"], s.Words);
        run.AssertNothingLeft();
    }

    [SkippableFact]
    public void A_cancel_while_the_body_is_being_decoded_leaves_no_clip_behind()
    {
        Skip.If(SegmentServer.FlacToolMissing is not null, SegmentServer.FlacToolMissing);
        using var run = new Scenario();
        var s = run.S;
        // Five minutes at 48 kHz take long enough to decode that the cancel lands while the worker is at it.
        string big = server.FlacTone("cancel-decode", 300, 48000);
        s.Request(1, (big, NoWords), (server.Tone("cancel-decode-b", 0.2), NoWords));
        run.RunUntil(() => s.Player.ActiveRequestCount > 0, "the download starts", networkMs: 0);
        Assert.True(SpinWait.SpinUntil(() => server.Served("/seg/cancel-decode") > 0 || s.Player.DownloadsSettled, 10_000));
        Assert.False(s.Player.DownloadsSettled, "the decode ended before the cancel could reach it");
        s.Player.CancelPlayback();

        Assert.True(s.Logged("[AudioPlayer] 请求中止: " + big));
        run.AssertNothingLeft(networkMs: 0);
        Assert.Empty(s.Finished);
        Assert.Null(s.Parts.Voice.Clip);
    }

    [Fact]
    public void A_cancel_while_a_segment_plays_stops_it_reports_the_stop_and_releases_every_clip()
    {
        using var run = new Scenario();
        var s = run.S;
        string a = server.Tone("cancel-play-a", 0.3), b = server.Tone("cancel-play-b", 1.0), c = server.Tone("cancel-play-c", 0.3);
        s.Request(1, (a, NoWords), (b, [("中", 0.05f, 0.9f)]), (c, NoWords));
        run.RunUntil(() => s.Player.currentPlayingUrl == b && s.Parts.Voice.IsPlaying && s.Parts.Voice.Time > 0.3f, "the middle segment plays");
        run.RunUntil(() => s.Player.IsCached(c), "the last segment is preloaded");
        s.Send("CancelPlayback");
        run.RunFrames(1);

        Assert.False(s.Parts.Voice.IsPlaying);
        Assert.Null(s.Parts.Voice.Clip);
        Assert.Equal((0, b), (s.Progress[^1].Args[1].AsInt, s.Progress[^1].Args[4].AsString)); // the host hears the stop
        run.AssertNothingLeft();
        Assert.Empty(s.Finished);
    }

    [Fact]
    public void A_short_audio_request_releases_its_last_clip_once_it_has_played()
    {
        using var run = new Scenario();
        var s = run.S;
        s.Request(0, (server.Tone("short-release-a", 0.2), NoWords), (server.Tone("short-release-b", 0.2), NoWords));
        run.RunUntil(() => s.Finished.Count > 0, "the request ends");
        run.AssertNothingLeft();
    }
}
