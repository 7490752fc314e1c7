/*
 * Checks when WordTimeline reports each word of a clip as playback time moves on, jumps or goes
 * back. Timeline pairs a timeline with a Recorder, Check feeds it one playback time, and the
 * assertions read what the Recorder collected in order. A word reached normally arrives as state
 * 1, a word caught up on afterwards as state 4. The timeline remembers its current word and the
 * words already sent, so the order of the checks within a test matters, and the early ones often
 * only set up that state.
 */
using AvatarStage.Voice;
using WordItem = AvatarStage.Voice.AudioProgressExposer.WordItem;

namespace AvatarStage.Tests.Voice;

public sealed class WordTimelineTests
{
    /// <summary>
    /// Stands in for the host side and keeps reports in one list, so the order between word and
    /// repair reports can be asserted. The progress value is dropped, so no test here covers it.
    /// </summary>
    private sealed class Recorder : IWordReportTarget
    {
        public float PlaybackTime { get; set; }
        public int AudioType => 0;
        /// <summary>
        /// Several tests assert on Lines, so logging is switched on.
        /// </summary>
        public bool LogsEnabled => true;
        public readonly List<(int State, string Word)> Sent = [];
        public readonly List<string> Lines = [];
        public void SendWordReport(float progress, string word) => Sent.Add((1, word));
        public void SendRepairReport(float progress, string word) => Sent.Add((4, word));
        public void Log(string message) => Lines.Add(message);
    }

    /// <summary>Ten words of 0.3 s with 0.1 s gaps from 0.5 s on: word i runs from 0.5 + 0.4 i to 0.8 + 0.4 i.</summary>
    private static WordItem[] Ten() => TrackerRig.Words(10, 0.5f, 0.3f, 0.1f);

    private static (WordTimeline Timeline, Recorder Target) Timeline(WordItem[] words)
    {
        var target = new Recorder();
        return (new WordTimeline(target) { Words = words }, target);
    }

    /// <summary>
    /// Sets the target's PlaybackTime to the same t that is passed in, so the timeline sees one
    /// consistent time whichever it reads.
    /// </summary>
    private static void Check(WordTimeline timeline, Recorder target, float t, WordDetectionSettings? s = null)
    {
        target.PlaybackTime = t;
        timeline.CheckForNewWord(t, s ?? WordDetectionSettings.Defaults);
    }

    public static TheoryData<string, bool, float, int, int> Searches => new()
    {
        // case, touching words (else 0.2 s gaps), time, current index, found.
        // Gapped: word i runs from 0.5 + 0.5 i for 0.3 s, margin 0.05. Touching: word i runs from 0.3 i for 0.3 s.
        { "inside a word", false, 1.1f, -1, 1 },
        { "inside the margin before a word", false, 0.96f, -1, 1 },
        { "inside the margin after a word", false, 1.34f, -1, 1 },
        { "in the gap beyond both margins", false, 1.4f, -1, -1 },
        { "before every word", false, 0.1f, -1, -1 },
        { "after every word", false, 9f, 5, -1 },
        { "overlapping windows: the search takes the one it meets first", true, 0.58f, -1, 1 },
        { "the current word is held while its window holds the time", true, 0.58f, 2, 2 },
        { "word 0 is not held: the search finds the next word", true, 0.28f, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Searches))]
    public void The_search_finds_the_word_whose_window_holds_the_time(string @case, bool touching, float time, int current, int expected)
    {
        var (timeline, _) = Timeline(touching ? TrackerRig.Words(4, 0f, 0.3f, 0f) : TrackerRig.Words(10, 0.5f, 0.3f, 0.2f));
        // Set by hand because the search looks at the current word first: at 0.58 the windows of
        // touching words 1 (0.25 to 0.65) and 2 (0.55 to 0.95) both hold the time, and the current
        // index decides which is returned.
        timeline.CurrentWordIndex = current;
        Assert.True(expected == timeline.BinarySearchCurrentWord(time, 0.05f), @case);
    }

    /// <summary>
    /// The margin is the word's length held between half the tolerance and the whole of it, here
    /// 0.025 to 0.05.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.05f)]  // long word: the tolerance
    [InlineData(0.03f, 0.03f)] // shorter than the tolerance: its own length
    [InlineData(0.01f, 0.025f)] // never under half the tolerance
    public void A_words_margin_follows_its_length(float length, float margin) =>
        Assert.Equal(margin, WordTimeline.Margin(new WordItem { startTime = 1f, endTime = 1f + length }, 0.05f), 5);

    [Fact]
    public void The_first_word_goes_out_at_the_first_check_even_before_its_threshold()
    {
        // Word 0 runs from 0.4 to 0.6 and word 1 from 0.7, so 0.02 lies well before either. Word 1
        // is due 0.05 before its start, at 0.65, which is why 0.59 sends nothing and 0.66 does.
        var (timeline, target) = Timeline(TrackerRig.Words(3, 0.4f, 0.2f, 0.1f));
        Check(timeline, target, 0.02f);
        Assert.Equal([(1, "w0")], target.Sent);
        Check(timeline, target, 0.59f); // w0 ends at 0.6, w1 starts at 0.7: not yet
        Check(timeline, target, 0.66f);
        Assert.Equal([(1, "w0"), (1, "w1")], target.Sent);
    }

    [Fact]
    public void A_jump_with_repair_on_moves_one_word_a_check_by_the_mid_word_check()
    {
        var (timeline, target) = Timeline(Ten());
        Check(timeline, target, 0.5f);
        Check(timeline, target, 0.85f);
        Check(timeline, target, 1.3f); // inside word 2
        // Drops the reports of words 0 to 2, which only brought the timeline to its starting
        // point.
        target.Sent.Clear();
        target.Lines.Clear();
        // Four checks carry the timeline from word 2 to word 6, one word each; the fifth finds
        // word 6 already sent and adds nothing.
        for (int n = 0; n < 5; n++) Check(timeline, target, 2.95f); // inside word 6
        Assert.Equal([(1, "w3"), (1, "w4"), (1, "w5"), (1, "w6")], target.Sent);
        Assert.Equal(["中间单词漏检: w2 -> w3", "中间单词漏检: w3 -> w4", "中间单词漏检: w4 -> w5", "中间单词漏检: w5 -> w6"],
            target.Lines.Where(l => l.StartsWith("中间单词漏检")));
    }

    [Fact]
    public void A_jump_with_repair_off_sends_repairs_of_the_words_between_then_the_word_reached()
    {
        var (timeline, target) = Timeline(Ten());
        // Copies the defaults with one setting changed, so the shared Defaults stay as they are
        // for other tests.
        var off = WordDetectionSettings.Defaults with { AutoFixMissingWords = false };
        Check(timeline, target, 0.5f, off);
        Check(timeline, target, 0.95f, off);
        Check(timeline, target, 1.3f, off);
        target.Sent.Clear();
        // A single check is enough here: words 3 to 5 go out as repairs first, then word 6 as a
        // normal report, so the host still gets them in spoken order.
        Check(timeline, target, 2.95f, off);
        Assert.Equal([(4, "w3"), (4, "w4"), (4, "w5"), (1, "w6")], target.Sent);
        Assert.Contains("漏字了", target.Lines);
    }

    [Fact]
    public void A_search_jump_past_a_gap_repairs_before_the_word_reached()
    {
        // Repair on, but the mid-word check cannot move: w1 starts long after w0 ends, and the check lands in w3.
        var words = new[]
        {
            new WordItem { word = "a", startTime = 0.0f, endTime = 0.2f },
            new WordItem { word = "b", startTime = 1.0f, endTime = 1.2f },
            new WordItem { word = "c", startTime = 1.2f, endTime = 1.4f },
            new WordItem { word = "d", startTime = 1.4f, endTime = 1.6f },
        };
        var (timeline, target) = Timeline(words);
        Check(timeline, target, 0.1f);
        Check(timeline, target, 1.5f);
        Assert.Equal([(1, "a"), (1, "b")], target.Sent); // the mid-word check takes b first
        // The time stays at 1.5, inside d, yet each check moves on by only one word: b, then c,
        // then d, all as state 1.
        Check(timeline, target, 1.5f);
        Check(timeline, target, 1.5f);
        Assert.Equal([(1, "a"), (1, "b"), (1, "c"), (1, "d")], target.Sent);
    }

    [Fact]
    public void A_repair_passes_over_an_empty_word_and_carries_on()
    {
        var words = Ten();
        words[4].word = "";
        var (timeline, target) = Timeline(words);
        var off = WordDetectionSettings.Defaults with { AutoFixMissingWords = false };
        Check(timeline, target, 0.5f, off);
        // Jumps from word 0 straight into word 7 (3.3 to 3.6), leaving words 1 to 6 to repair with
        // the empty word 4 among them.
        Check(timeline, target, 3.35f, off); // inside word 7
        Assert.Equal([(1, "w0"), (4, "w1"), (4, "w2"), (4, "w3"), (4, "w5"), (4, "w6"), (1, "w7")], target.Sent);
        // The empty word counts as sent although nothing went out for it, so later checks have no
        // reason to return to it.
        Assert.True(timeline.IsSent(4));
    }

    [Fact]
    public void An_empty_word_is_never_reported_and_never_sent_as_an_empty_word_report()
    {
        var words = TrackerRig.Words(3, 0.1f, 0.2f, 0.05f);
        words[1].word = "";
        var (timeline, target) = Timeline(words);
        Check(timeline, target, 0.1f);
        // Word 1 runs from 0.35 to 0.55, so this check lands inside it. Word 2 must still follow
        // as a normal report at 0.62.
        Check(timeline, target, 0.4f); // w1: empty, not reported, stays current
        Check(timeline, target, 0.62f);
        Assert.Equal([(1, "w0"), (1, "w2")], target.Sent);
        Assert.Contains("收到空的字符串了", target.Lines);
        Assert.All(target.Sent, s => Assert.NotEqual("", s.Word));
    }

    [Fact]
    public void Each_index_goes_out_once_per_clip_however_often_it_is_found()
    {
        var (timeline, target) = Timeline(Ten());
        // The times run backwards as well as forwards: 0.6 and 0.7 find word 0 again after word 1
        // has gone out, and neither may send it twice.
        foreach (float t in new[] { 0.5f, 0.6f, 0.95f, 0.6f, 0.95f, 0.7f, 1.3f, 0.95f, 1.3f })
        {
            Check(timeline, target, t);
        }
        Assert.Equal([(1, "w0"), (1, "w1"), (1, "w2")], target.Sent);
    }

    [Fact]
    public void Cleared_words_are_reported_again_from_the_first_word_on()
    {
        var (timeline, target) = Timeline(Ten());
        Check(timeline, target, 0.5f);
        Check(timeline, target, 0.95f);
        Check(timeline, target, 1.3f);
        // The index is inclusive: word 1 loses its sent mark and word 0 keeps its own.
        timeline.ClearSentStateFromIndex(1);
        Assert.Equal(["fromIndex:------------1", "已清除从索引 1 开始的发送状态"], target.Lines.TakeLast(2));
        target.Sent.Clear();
        Check(timeline, target, 0.5f); // w0 still counts as sent
        Check(timeline, target, 0.95f);
        Check(timeline, target, 1.3f);
        Assert.Equal([(1, "w1"), (1, "w2")], target.Sent);
    }

    [Fact]
    public void Passed_words_left_unreported_are_repaired_in_order_and_later_ones_left_alone()
    {
        var (timeline, target) = Timeline(Ten());
        Check(timeline, target, 0.5f);
        Check(timeline, target, 0.85f);
        // Word 4 starts at 2.1, before 2.2, so it is the last one repaired, and the current index
        // moves onto it.
        timeline.RepairPassedWords(2.2f, 0.05f); // w2 to w4 have begun; w5 starts at 2.5
        Assert.Equal([(1, "w0"), (1, "w1"), (4, "w2"), (4, "w3"), (4, "w4")], target.Sent);
        Assert.Equal(4, timeline.CurrentWordIndex);
        // Repeating the call at the same time must add nothing, since the repairs marked their
        // words as sent.
        timeline.RepairPassedWords(2.2f, 0.05f);
        Assert.Equal(5, target.Sent.Count);
    }

    [Fact]
    public void The_reporting_point_is_the_first_words_buffer_or_the_move_onto_a_word()
    {
        var words = Ten();
        var s = WordDetectionSettings.Defaults;
        // Word 0 starts at 0.5 and is due 0.1 earlier.
        Assert.Equal(0.4f, WordTimeline.ReportingPoint(words, 0, s), 5);
        Assert.Equal(0.85f, WordTimeline.ReportingPoint(words, 1, s), 5); // 0.1 s gap: 0.05 before the start
        var touching = TrackerRig.Words(2, 0f, 0.3f, 0f);
        // Word 0 ends at 0.3, exactly where word 1 starts, so word 1 is due 0.005 before that.
        Assert.Equal(0.295f, WordTimeline.ReportingPoint(touching, 1, s), 5); // no gap: just before the word before ends
    }
}
