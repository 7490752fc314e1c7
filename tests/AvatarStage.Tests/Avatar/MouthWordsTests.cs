using AvatarStage.Avatar;
using AvatarStage.Engine.LipSync;
using AvatarStage.Tests.Voice;

namespace AvatarStage.Tests.Avatar;

/// <summary>The speech mouth of the main scene reads the words of the request playing, segment by segment.</summary>
public sealed class MouthWordsTests(SegmentServer server) : IClassFixture<SegmentServer>
{
    private sealed record Seen(int Segment, bool Playing, MouthTrack? Words, Phoneme Kind);

    private static List<Seen> Play(VoiceStage s, string json)
    {
        var seen = new List<Seen>();
        s.Parts.SpeechLipSync.OnLipSyncUpdate += info => seen.Add(new(s.Player.Run.Index, s.Parts.Voice.IsPlaying, s.Parts.SpeechLipSync.Words, info.Kind));
        s.Send("StartCoroutineFromAndroid", json);
        s.RunUntil(() =>
        {
            SpinWait.SpinUntil(() => s.Parts.Behaviours.Words.WordsReady, 5000); // the phonemes are made on the pool
            return s.Finished.Count > 0;
        }, "the request ends");
        return seen;
    }

    [Fact]
    public void Each_segment_is_followed_by_its_own_words_and_a_list_that_does_not_fit_leaves_the_sound_alone()
    {
        using var s = new VoiceStage();
        string fits = server.Tone("mouth-fits", 1.0), misfit = server.Tone("mouth-misfit", 0.6);
        var seen = Play(s, VoiceStage.Json(1, (fits, [("see", 0.05f, 0.95f)]), (misfit, [("late", 0.1f, 3.0f)])));
        var first = seen.Where(x => x.Playing && x.Segment == 0).ToList();
        var second = seen.Where(x => x.Playing && x.Segment == 1).ToList();
        Assert.NotEmpty(first);
        Assert.NotEmpty(second);
        if (!EspeakLibrary.IsAvailable)
        {
            Assert.All(seen, x => Assert.Null(x.Words));
            Assert.Single(s.Host.LogLines, l => l.Contains(MouthWords.NoPhonemiserLine, StringComparison.Ordinal));
            return;
        }
        // The first frame of a clip may still be the sound's: the words are handed over in the frame after it starts.
        Assert.All(first.Skip(1), x => Assert.NotNull(x.Words));
        Assert.Contains(first, x => x.Kind == Phoneme.I); // "see": the tone alone is no I
        Assert.All(first.Where(x => x.Kind != Phoneme.Silence && x.Kind != Phoneme.M), x => Assert.Equal(Phoneme.I, x.Kind));
        Assert.All(second, x => Assert.Null(x.Words));
        Assert.Null(s.Parts.SpeechLipSync.Words); // the request is over
    }

    [Fact]
    public void Without_words_the_mouth_follows_the_sound_alone()
    {
        using var s = new VoiceStage();
        s.Parts.Behaviours.Words.followWords = false;
        var seen = Play(s, VoiceStage.Json(1, (server.Tone("mouth-nowords", 0.8), [("see", 0.05f, 0.75f)])));
        Assert.Contains(seen, x => x.Playing);
        Assert.All(seen, x => Assert.Null(x.Words));
    }
}
