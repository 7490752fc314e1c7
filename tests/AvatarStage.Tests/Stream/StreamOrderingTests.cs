/*
 * Feeds numbered segments to StreamOrdering one by one and checks the order they are consumed in,
 * where the audio is cut into clips and which segments are turned away. The ordering keeps its
 * state in a StreamBuffer, appends texts to a list shared with the test, and calls the sink to
 * take a clip or report a dropped segment. A default segment is 1,280 samples at 16 kHz, or 0.08
 * s, and the clip lengths and thresholds below are multiples of that.
 */
using AvatarStage.Stream;
using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Tests.Stream;

public sealed class StreamOrderingTests
{
    private sealed class Sink : IStreamOrderingSink
    {
        public readonly List<float[]> Clips = [];
        public readonly List<string> Refusals = [];
        public readonly List<int> Late = [];
        /// <summary>
        /// How many coming cuts fail before they succeed again.
        /// </summary>
        public int FailCuts;

        /// <summary>
        /// The samples are copied before the buffer is cleared, since clearing empties the same
        /// list. A failing cut returns before either step, so the audio stays for the next one.
        /// </summary>
        public bool Cut(StreamBuffer buffer)
        {
            if (FailCuts > 0) { FailCuts--; return false; }
            Clips.Add([.. buffer.accumulatedPcmData]);
            buffer.accumulatedPcmData.Clear();
            return true;
        }

        public void FinalConsumed(StreamBuffer buffer, StreamAudioSegment segment) { }
        public void TextKept(AudioText entry) { }
        public void CuttingBeforeText(int nextExpectedSortId) { }
        /// <summary>
        /// The number comes first so that a test can tell which segment was refused without
        /// depending on the wording of the reason.
        /// </summary>
        public void Refused(StreamAudioSegment segment, string reason) => Refusals.Add($"{segment.sortId}: {reason}");
        public void AfterFinal(StreamBuffer buffer, StreamAudioSegment segment) => Late.Add(segment.sortId);
    }

    private readonly Sink _sink = new();
    /// <summary>
    /// The ordering under test writes to this same list, so the tests read kept texts here rather
    /// than through the sink.
    /// </summary>
    private readonly List<AudioText> _texts = [];
    private readonly StreamOrdering _ordering;

    public StreamOrderingTests() =>
        _ordering = new StreamOrdering(new StreamBuffer { streamId = 7, nextExpectedSortId = 1 }, _texts, _sink);

    // Each chunk's samples hold its own sequence number, so a clip shows the order it was consumed in.
    private static StreamAudioSegment Seg(int sortId, string text = "", bool isFinal = false, int samples = 1280) => new()
    {
        id = 7, sortId = sortId, text = text, isFinal = isFinal, pcmData = Enumerable.Repeat((float)sortId, samples).ToArray(),
        sampleRate = 16000, channels = 1,
    };

    /// <summary>
    /// Argument order is arrival order.
    /// </summary>
    private void Add(params StreamAudioSegment[] segments)
    {
        foreach (var s in segments) _ordering.Add(s);
    }

    /// <summary>
    /// Reads the first sample of each 1,280-sample block, so samples 1…1, 2…2 give [1, 2]. It holds
    /// only for clips made of default-sized segments; an empty one leaves no trace.
    /// </summary>
    private static int[] Order(float[] clip) => clip.Where((_, i) => i % 1280 == 0).Select(v => (int)v).ToArray();

    /// <summary>
    /// One entry per waiting clip, holding the running total of texts up to that clip's end: two
    /// clips with one text each give [1, 2], not [1, 1].
    /// </summary>
    private Queue<int> Counts => _ordering.Buffer.LastSendWordsortID;

    [Fact]
    public void Segments_arriving_in_any_order_and_twice_are_consumed_once_in_sequence_order()
    {
        // A held duplicate replaces the one before; a duplicate of a consumed one is refused.
        Add(Seg(5), Seg(3, "c"), Seg(2), Seg(3, "c2"), Seg(4), Seg(1, "a"));
        // Nothing could be consumed until 1 arrived last; it then released 2 to 5 in one go.
        Assert.Equal(6, _ordering.Buffer.nextExpectedSortId);
        Add(Seg(2, "again"), Seg(6, isFinal: true, samples: 0));
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, Order(_sink.Clips.Single()));
        Assert.Equal(["a", "c2"], _texts.Select(t => t.audioText));
        Assert.Equal([2], Counts);
        // Only the resent 2 is reported; replacing the held 3 is not a refusal.
        Assert.Single(_sink.Refusals);
    }

    [Fact]
    public void A_gap_holds_everything_after_it_until_it_is_filled()
    {
        Add(Seg(1, "a"), Seg(3), Seg(4), Seg(5, isFinal: true, samples: 0));
        // Segment 1 is consumed at once, while the final record 5 waits behind the gap like the
        // others and ends nothing yet.
        Assert.Equal(2, _ordering.Buffer.nextExpectedSortId);
        Assert.Empty(_sink.Clips);
        Add(Seg(2));
        Assert.Equal(new[] { 1, 2, 3, 4 }, Order(_sink.Clips.Single()));
        Assert.Equal([1], Counts);
        Assert.True(_ordering.Buffer.isFinalSegmentReceived);
        Assert.Equal(5, _ordering.Buffer.finalSortId);
    }

    [Theory]
    [InlineData(30, false)] // 2.4 s buffered: equal is not enough
    [InlineData(31, true)]  // 2.48 s
    public void A_text_after_untexted_chunks_cuts_only_past_the_threshold(int chunksBefore, bool cuts)
    {
        Add(Seg(1, "a"));
        for (int s = 2; s <= chunksBefore; s++) Add(Seg(s));
        Add(Seg(chunksBefore + 1, "b"));
        Assert.Equal(cuts ? 1 : 0, _sink.Clips.Count);
        if (cuts)
        {
            // The cut falls before the text's own chunk: 31 chunks go into the clip and chunk 32
            // opens the next.
            Assert.Equal(chunksBefore * 1280, _sink.Clips[0].Length);
            Assert.Equal([1], Counts);
            // A text's time is its offset within its clip, so it restarts at zero after a cut.
            Assert.Equal(0f, _texts[1].SendingTime);
        }
        else
        {
            // Without a cut, "b" starts after 30 × 0.08 s in the same clip.
            Assert.Equal(2.4f, _texts[1].SendingTime, 3);
        }
    }

    [Fact]
    public void A_stream_of_texts_only_is_one_clip_cut_at_its_final_record()
    {
        // These 60 chunks last 4.8 s, well past the 2.4 s threshold, but with no untexted chunk
        // before a text there is no cut.
        for (int s = 1; s <= 60; s++) Add(Seg(s, "w" + s));
        Add(Seg(61, isFinal: true, samples: 0));
        Assert.Equal(60 * 1280, _sink.Clips.Single().Length);
        Assert.Equal([60], Counts);
        Assert.Equal(60, _texts.Count);
    }

    [Fact]
    public void One_text_a_hundred_untexted_chunks_and_an_empty_final_record_make_one_clip_of_8_08_seconds()
    {
        Add(Seg(1, "only"));
        for (int s = 2; s <= 101; s++) Add(Seg(s));
        Add(Seg(102, isFinal: true, samples: 0));
        Assert.Equal(101 * 1280 / 16000f, _sink.Clips.Single().Length / 16000f, 4);
        Assert.Equal([1], Counts);
        Assert.Single(_texts);
    }

    [Fact]
    public void A_final_record_with_text_is_the_last_entry_and_ends_the_last_clip_with_its_audio()
    {
        Add(Seg(1, "a"));
        // 40 chunks are 3.2 s, enough for the text on 41 to cut before itself; the final record
        // then cuts again for its own audio.
        for (int s = 2; s <= 40; s++) Add(Seg(s));
        Add(Seg(41, "end", isFinal: true));
        Assert.Equal(2, _sink.Clips.Count);
        Assert.Equal(new[] { 41 }, Order(_sink.Clips[1]));
        Assert.Equal([1, 2], Counts);
        Assert.True(_texts[^1].isFinal);
    }

    [Fact]
    public void Consumption_stops_at_the_final_record_and_later_segments_are_dropped()
    {
        // 4 is held beyond the final record 3 before 1 and 2 arrive: it must not be consumed or shift the counts.
        Add(Seg(4, "late"), Seg(3, isFinal: true, samples: 0), Seg(2), Seg(1, "a"));
        Add(Seg(5, "later"));
        Assert.Equal(new[] { 1, 2 }, Order(_sink.Clips.Single()));
        Assert.Equal([1], Counts);
        Assert.Single(_texts);
        // Reaching the final record also discards the held 4, without reporting it; only 5, which
        // arrives afterwards, goes to Late.
        Assert.Empty(_ordering.Buffer.pendingSegments);
        Assert.Equal([5], _sink.Late);
    }

    [Fact]
    public void An_empty_final_record_right_after_a_cut_joins_its_count_to_the_waiting_clip()
    {
        Add(Seg(1, "a"));
        for (int s = 2; s <= 40; s++) Add(Seg(s));
        Add(Seg(41, "b", samples: 0)); // cut before "b"; "b" brings no audio of its own
        Add(Seg(42, isFinal: true, samples: 0));
        // The first cut queued a count of 1, and with no audio left for a second clip the final
        // record raises that entry to 2.
        Assert.Single(_sink.Clips);
        Assert.Equal([2], Counts); // "b" is reported during the one clip there is
    }

    [Fact]
    public void An_empty_final_text_with_nothing_left_to_join_gets_80_ms_of_silence_so_it_is_still_reported()
    {
        Add(Seg(1, "a"));
        for (int s = 2; s <= 40; s++) Add(Seg(s));
        Add(Seg(41, "b", samples: 0));
        Counts.Dequeue(); // the first clip has started playing
        Add(Seg(42, "c", isFinal: true, samples: 0));
        Assert.Equal(2, _sink.Clips.Count);
        // 1,280 zero samples at 16 kHz are the 80 ms.
        Assert.Equal(new float[1280], _sink.Clips[1]);
        Assert.Equal([3], Counts);
    }

    [Fact]
    public void A_failed_cut_consumes_its_segment_once_keeps_the_audio_and_the_next_cut_takes_it()
    {
        Add(Seg(1, "a"));
        for (int s = 2; s <= 40; s++) Add(Seg(s));
        _sink.FailCuts = 1;
        Assert.Throws<StreamCutException>(() => Add(Seg(41, "b")));
        // The segment counts as consumed although its cut threw: the number has moved on and its
        // text is kept.
        Assert.Equal(42, _ordering.Buffer.nextExpectedSortId);
        Assert.Equal(2, _texts.Count);
        Add(Seg(41, "b")); // a resend is refused, not consumed twice
        Add(Seg(42, isFinal: true, samples: 0));
        // Chunk 41 joined the 40 that could not be cut, and the failed cut queued no count of its
        // own.
        Assert.Equal(Enumerable.Range(1, 41), Order(_sink.Clips.Single()));
        Assert.Equal([2], Counts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void Sequence_numbers_below_one_are_refused_without_being_held(int sortId)
    {
        Add(Seg(sortId));
        Assert.Single(_sink.Refusals);
        // A number below the expected one could never be reached, so holding it would only take up
        // memory.
        Assert.Empty(_ordering.Buffer.pendingSegments);
    }

    // What is held is bounded by its bytes, however far ahead a record is numbered: past the bound a record is
    // refused, but a final one keeps its facts and loses only its audio, so the stream still ends.
    [Fact]
    public void Past_its_byte_bound_a_stream_refuses_records_but_keeps_the_final_one_without_its_audio()
    {
        // The bound is 18,000 bytes: three records make 15,744 and fit, a fourth would make
        // 20,992.
        const long ThreeRecords = 3 * 6000; // a record of 1,280 samples counts 5,248 bytes
        var ahead = new StreamOrdering(new StreamBuffer { streamId = 7, nextExpectedSortId = 1 }, [], _sink, maxHeldBytes: ThreeRecords);
        ahead.Add(Seg(int.MaxValue - 1));
        ahead.Add(Seg(3));
        ahead.Add(Seg(4));
        ahead.Add(Seg(7));
        ahead.Add(Seg(5, "end", isFinal: true));
        ahead.Add(Seg(9, isFinal: true)); // beyond the final record held: it could never play
        Assert.Equal(["7: ", "5: ", "9: "], _sink.Refusals.Select(r => r[..3]));
        // The far-ahead record stays held although the final record 5 comes before it.
        Assert.Equal([3, 4, 5, int.MaxValue - 1], ahead.Buffer.pendingSegments.Keys.Order());
        Assert.Empty(ahead.Buffer.pendingSegments[5].pcmData);

        // Records 1 and 2 are consumed on arrival, yet their uncut audio still counts: 10,496
        // bytes fit in 11,000, and the final record's samples would not. Its text and number
        // survive.
        var full = new StreamOrdering(new StreamBuffer { streamId = 7, nextExpectedSortId = 1 }, _texts, _sink, maxHeldBytes: 11_000);
        full.Add(Seg(1, "a"));
        full.Add(Seg(2));
        full.Add(Seg(3, "end", isFinal: true));
        Assert.Equal(new[] { 1, 2 }, Order(_sink.Clips.Single()));
        Assert.Equal(["a", "end"], _texts.Select(t => t.audioText));
        Assert.Equal(3, full.Buffer.finalSortId);
    }

    [Fact]
    public void A_run_without_text_longer_than_a_minute_is_cut_there()
    {
        Add(Seg(1, "a"));
        // For a minute this is 60 × 16000 / 1280 = 750 chunks; the ten sent beyond it stay
        // buffered, so there is still one clip.
        int perMinute = (int)(StreamOrdering.MaxClipSeconds * 16000 / 1280);
        for (int s = 2; s <= perMinute + 10; s++) Add(Seg(s));
        Assert.Equal(perMinute * 1280, _sink.Clips.Single().Length);
        Assert.Equal([1], Counts);
    }
}
