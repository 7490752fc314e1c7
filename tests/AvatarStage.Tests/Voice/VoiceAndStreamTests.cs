using AvatarStage.HostBridge;
using AvatarStage.Tests.Stream;
using AvatarStage.Voice;
using StreamReport = AvatarStage.Tests.Stream.Report;

namespace AvatarStage.Tests.Voice;

/// <summary>
/// A voice request and a stream on the one avatar, on the main scene: the newest speech wins, whichever it is, and
/// the late records of a stream a request cancelled stay off that request.
/// </summary>
public sealed class VoiceAndStreamTests(SegmentServer server) : IClassFixture<SegmentServer>
{
    private static List<StreamReport> StreamReports(VoiceStage s) => s.Host.Activity.CallsTo(HostCallbacks.StreamAudioProgressUpdated)
        .Select(c => new StreamReport(c.Args[0].AsInt, c.Args[1].AsInt, c.Args[2].AsInt, c.Args[3].AsString, c.Args[4].AsBoolean, c.Time))
        .ToList();

    private static void SendStream(VoiceStage s, IEnumerable<string> records) => s.Send("StartStreamFromAndroid", Records.Array(records));

    private static void RunToStreamEnd(VoiceStage s, int id, double since = 0, int maxFrames = 60 * 60) =>
        s.RunUntil(() => StreamReports(s).Any(r => r.State == 3 && r.Id == id && r.Time >= since), $"stream {id} completes", maxFrames);

    // A stream that opens while a request is under way ends the request as a cancel does: the paused and stop
    // reports of what was playing, its cache and downloads emptied, no result, and no segment of it afterwards;
    // whether its first segment plays, is still downloading, or its id is one a stream used before.
    public static TheoryData<string> Moments => new() { "playing", "downloading", "paused", "id used by a completed stream", "id of a cancelled stream started over" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_stream_that_opens_during_a_request_ends_the_request_and_nothing_of_it_plays_after(string moment)
    {
        using var s = new VoiceStage();
        int id = 5;
        if (moment == "id used by a completed stream")
        {
            SendStream(s, Records.Stream(id, 20, 1));
            RunToStreamEnd(s, id);
        }
        if (moment == "id of a cancelled stream started over")
        {
            SendStream(s, Records.Stream(id, 80, 1).Take(30));
            s.RunFrames(30);
        }
        string tag = "wins-" + moment.Replace(' ', '-');
        string first = moment == "downloading" ? server.Url("/hold/" + tag) : server.Tone(tag + "-a", 3.0);
        string second = server.Tone(tag + "-b", 0.5);
        s.Request(1, (first, [("一", 0.05f, 1.0f), ("二", 1.0f, 2.0f), ("三", 2.0f, 2.9f)]), (second, [("四", 0.05f, 0.4f)]));
        if (moment == "downloading") s.RunUntil(() => s.Player.ActiveRequestCount > 0 && s.Logged("[AudioPlayer] 预加载成功: " + second), "the first download hangs", networkMs: 100);
        else s.RunUntil(() => s.Parts.Voice.IsPlaying && s.Parts.Voice.Time > 0.5f && s.Player.IsCached(second), "the first segment plays");
        if (moment == "paused")
        {
            s.Send("PauseAudio");
            s.RunFrames(10);
        }
        int voiceBefore = s.Progress.Count;
        double sentAt = s.Host.Stage.Clock.TimeAsDouble;

        SendStream(s, Records.Stream(id, 40, 1, 21));
        s.RunFrames(2);
        Assert.StartsWith("CurrentPlayingID" + id, s.Parts.Voice.Clip?.Name);
        RunToStreamEnd(s, id, sentAt);
        s.RunFrames(120, networkMs: 100);

        var after = s.Progress.Skip(voiceBefore).Select(c => (c.Args[1].AsInt, c.Args[3].AsString, c.Args[4].AsString)).ToList();
        (int, string?, string?)[] expected = moment switch
        {
            "downloading" => [],
            "paused" => [(0, "", first)],
            _ => [(2, "", first), (0, "", first)],
        };
        Assert.Equal(expected, after);
        Assert.Empty(s.Finished);
        Assert.Equal(0, s.Player.ActiveRequestCount);
        Assert.Equal(0, s.Player.CachedClipCount);
        Assert.False(s.Player.RequestInProgress);
        if (moment == "downloading") Assert.True(s.Logged("[AudioPlayer] 请求中止: " + first));
        Assert.DoesNotContain(s.Host.LogLines, l => l.StartsWith("[AudioPlayer] 播放FLAC音频: ", StringComparison.Ordinal) && l.EndsWith(second, StringComparison.Ordinal));
        var streamed = StreamReports(s).Where(r => r.Id == id).SkipWhile(r => r.Time < sentAt).ToList();
        Assert.Equal([(0, 4), (1, 1), (21, 1), (1, 3)], streamed.Select(r => (r.Segment, r.State)));
        Assert.Null(s.Parts.Voice.Clip);
    }

    [Fact]
    public void Late_records_of_a_stream_a_request_cancelled_stay_off_the_request()
    {
        using var s = new VoiceStage();
        SendStream(s, Records.Stream(3, 80, 1, 41).Take(30));
        s.RunFrames(30);
        string voice = server.Tone("late-voice", 2.0);
        s.Request(0, (voice, [("甲", 0.05f, 0.9f), ("乙", 1.0f, 1.9f)]));
        s.RunUntil(() => s.Parts.Voice.IsPlaying && s.Parts.Voice.Time > 0.3f, "the voice plays");

        SendStream(s, Records.Stream(3, 80, 1, 41).Skip(30).Take(10)); // in flight when the request cancelled the stream
        s.RunUntil(() => s.Finished.Count > 0, "the request ends");

        Assert.Equal(RuntimeAudioClipPlayer.SuccessText, s.Finished.Single().Args[0].AsString);
        Assert.Equal(["甲", "乙"], s.Words);
        Assert.DoesNotContain(s.Progress, c => c.Args[1].AsInt == 2);
    }
}
