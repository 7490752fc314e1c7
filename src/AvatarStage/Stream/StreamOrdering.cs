using static AvatarStage.Stream.StreamEntity;

namespace AvatarStage.Stream;

/// <summary>What the ordering asks of its owner while it consumes a stream. Main thread.</summary>
public interface IStreamOrderingSink
{
    /// <summary>
    /// Cuts everything in <paramref name="buffer"/>'s <c>accumulatedPcmData</c> into a clip and empties it; false,
    /// with the samples kept, when no clip could be made. Never called with an empty buffer.
    /// </summary>
    bool Cut(StreamBuffer buffer);

    /// <summary>The final record was consumed.</summary>
    void FinalConsumed(StreamBuffer buffer, StreamAudioSegment segment);

    /// <summary>A text entry was kept.</summary>
    void TextKept(AudioText entry);

    /// <summary>A clip is about to be cut before a text, with the sequence number that was expected next when the text arrived.</summary>
    void CuttingBeforeText(int nextExpectedSortId);

    /// <summary>A segment was refused: a duplicate of a consumed one, out of range, or over a cap.</summary>
    void Refused(StreamAudioSegment segment, string reason);

    /// <summary>A segment came after the final record had been consumed.</summary>
    void AfterFinal(StreamBuffer buffer, StreamAudioSegment segment);

    /// <summary>The ordering is done with the segment's samples (consumed, refused or dropped); they may be reused.</summary>
    void Done(StreamAudioSegment segment) { }
}

/// <summary>Why a cut could not be made; raised once the segment that asked for it has been consumed.</summary>
public sealed class StreamCutException(string message) : Exception(message);

/// <summary>
/// The rules of one stream's ordering buffer: segments are held until their turn, consumed strictly in sequence
/// order up to the final record, their texts kept, and the consumed audio cut into clips, every clip but the last
/// longer than the cut threshold. Each cut queues the number of text entries that lie in that clip or an earlier
/// one. Pure apart from the sink; tested without a stage. Main thread.
/// </summary>
public sealed class StreamOrdering
{
    /// <summary>Longest run of audio kept in one clip, in seconds; a longer run is cut there.</summary>
    public const float MaxClipSeconds = 60f;

    /// <summary>
    /// Most memory a stream holds before it plays: its records waiting for their turn, the audio consumed and not yet
    /// played, counted as 4-byte samples (what a clip of them takes), and its texts. The largest message the intake
    /// reads carries about 25 minutes of chunks (about 100 MB as samples); 128 MiB holds one such message whole on top
    /// of several minutes already waiting, yet keeps a host that outruns playback well within the app's memory.
    /// </summary>
    public const long MaxHeldBytes = 128L * 1024 * 1024;

    // What a held record costs beside its samples and text: the record, its array and its slot in the map.
    private const int RecordOverheadBytes = 128;

    private readonly IStreamOrderingSink _sink;
    private readonly long _maxHeldBytes;
    private long _pendingBytes;
    private long _textBytes;
    private int? _lowestHeldFinal; // sequence number of the lowest final record held

    /// <summary>Orders the stream of <paramref name="buffer"/>, keeping its texts in <paramref name="texts"/>.</summary>
    public StreamOrdering(StreamBuffer buffer, List<AudioText> texts, IStreamOrderingSink sink,
        float sampleRate = 16000, float cutThresholdSeconds = 2.4f, long maxHeldBytes = MaxHeldBytes)
    {
        Buffer = buffer ?? throw new ArgumentNullException(nameof(buffer));
        Texts = texts ?? throw new ArgumentNullException(nameof(texts));
        _sink = sink ?? throw new ArgumentNullException(nameof(sink));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxHeldBytes);
        SampleRate = sampleRate;
        CutThreshold = cutThresholdSeconds;
        _maxHeldBytes = maxHeldBytes;
    }

    /// <summary>Bytes the stream holds now, as counted against its bound.</summary>
    public long HeldBytes => _pendingBytes + _textBytes + 4 * (QueuedSamples + (long)Buffer.accumulatedPcmData.Count);

    /// <summary>The stream's buffer.</summary>
    public StreamBuffer Buffer { get; }

    /// <summary>The stream's text entries, in consumption order.</summary>
    public List<AudioText> Texts { get; }

    /// <summary>Rate the buffered duration is measured at.</summary>
    public float SampleRate { get; }

    /// <summary>A cut before a text needs strictly more than this many seconds buffered.</summary>
    public float CutThreshold { get; set; }

    /// <summary>Samples cut into clips and not yet played; the owner lowers it as clips finish or are dropped.</summary>
    public long QueuedSamples { get; set; }

    /// <summary>True once a cut queued a count, so the stream has something to play.</summary>
    public bool HasCut { get; private set; }

    /// <summary>Seconds buffered and not yet cut.</summary>
    public float BufferedSeconds => Buffer.accumulatedPcmData.Count / SampleRate;

    /// <summary>
    /// Takes one segment of this stream: holds it, or refuses it, then consumes what has become consumable.
    /// Throws <see cref="StreamCutException"/> when a clip could not be made; what was consumed stays consumed.
    /// </summary>
    public void Add(StreamAudioSegment segment)
    {
        ArgumentNullException.ThrowIfNull(segment);
        var b = Buffer;
        if (b.isFinalSegmentReceived)
        {
            _sink.AfterFinal(b, segment);
            _sink.Done(segment);
            return;
        }
        if (segment.sortId < b.nextExpectedSortId)
        {
            // Already consumed: it could never be played, and would sit in memory for the stream's life.
            _sink.Refused(segment, segment.sortId < 1 ? "sequence numbers start at 1" : "already played");
            _sink.Done(segment);
            return;
        }
        long freed = b.pendingSegments.TryGetValue(segment.sortId, out var held) ? Cost(held) : 0;
        if (HeldBytes - freed + Cost(segment) > _maxHeldBytes && !KeepFactsOnly(segment, freed)) return;
        if (b.pendingSegments.Remove(segment.sortId, out var replaced))
        {
            _pendingBytes -= Cost(replaced);
            if (!ReferenceEquals(replaced, segment)) _sink.Done(replaced);
        }
        b.pendingSegments[segment.sortId] = segment; // a duplicate of a held one replaces it
        _pendingBytes += Cost(segment);
        if (segment.isFinal) _lowestHeldFinal = Math.Min(_lowestHeldFinal ?? int.MaxValue, segment.sortId);
        else if (replaced is { isFinal: true }) _lowestHeldFinal = LowestHeldFinal(); // rare: a final record resent as another
        ConsumeConsecutive();
    }

    private int? LowestHeldFinal()
    {
        int? lowest = null;
        foreach (var (sortId, pending) in Buffer.pendingSegments)
        {
            if (pending.isFinal && (lowest is null || sortId < lowest)) lowest = sortId;
        }
        return lowest;
    }

    private static long Cost(StreamAudioSegment segment) =>
        RecordOverheadBytes + 4L * segment.pcmData.Length + 2L * (segment.text?.Length ?? 0);

    // Past the bound a record is refused, but a final one keeps its facts (id, number, text: the stream's end) and
    // loses only its audio; the lowest final number is the one the stream can reach, so a later one adds nothing.
    private bool KeepFactsOnly(StreamAudioSegment segment, long freed)
    {
        if (!segment.isFinal || _lowestHeldFinal <= segment.sortId)
        {
            _sink.Refused(segment, $"the stream already holds {(HeldBytes - freed) / (1024 * 1024)} MiB, its bound is {_maxHeldBytes / (1024 * 1024)} MiB");
            _sink.Done(segment);
            return false;
        }
        _sink.Refused(segment, "audio dropped, the stream's bound is reached; the final record is kept without it");
        _sink.Done(segment);
        segment.pcmData = [];
        return true;
    }

    /// <summary>Consumes held segments in sequence order up to the first gap or the final record.</summary>
    public void ConsumeConsecutive()
    {
        var b = Buffer;
        while (!b.isFinalSegmentReceived && b.pendingSegments.TryGetValue(b.nextExpectedSortId, out var segment))
        {
            // Taken off and counted before it is consumed, so a failed cut cannot consume it a second time. Its
            // samples move to the buffer, so what the stream holds does not grow.
            b.pendingSegments.Remove(b.nextExpectedSortId);
            _pendingBytes -= Cost(segment);
            b.nextExpectedSortId++;
            if (segment.isFinal)
            {
                b.isFinalSegmentReceived = true;
                b.finalSortId = segment.sortId;
                _sink.FinalConsumed(b, segment);
                foreach (var beyond in b.pendingSegments.Values) _sink.Done(beyond);
                b.pendingSegments.Clear(); // records beyond the final one are never played
                _pendingBytes = 0;
                _lowestHeldFinal = null;
            }
            try { Consume(segment); }
            finally { _sink.Done(segment); }
        }
    }

    private void Consume(StreamAudioSegment segment)
    {
        var b = Buffer;
        var entry = new AudioText
        {
            audioText = segment.text, SendingTime = BufferedSeconds, sortId = segment.sortId, isFinal = segment.isFinal,
        };
        bool hasText = !string.IsNullOrEmpty(segment.text);
        string? failure = null;

        if (b.accumulatedPcmData.Count > 0 && b.accumulatedPcmData.Count + (long)segment.pcmData.Length > MaxClipSeconds * SampleRate)
        {
            if (CutHere(ref failure) && hasText) entry.SendingTime = 0;
        }

        if (!hasText)
        {
            b.NullTextSum++;
            b.accumulatedPcmData.AddRange(segment.pcmData);
            if (segment.isFinal) CutHere(ref failure);
            else b.lastisNull = true;
        }
        else
        {
            if (b.lastisNull && segment.sortId != 1 && entry.SendingTime > CutThreshold)
            {
                _sink.CuttingBeforeText(segment.sortId); // the number expected before this record was consumed
                if (CutHere(ref failure)) entry.SendingTime = 0;
            }
            b.lastisNull = false;
            Texts.Add(entry);
            _textBytes += 2L * segment.text!.Length;
            _sink.TextKept(entry);
            b.accumulatedPcmData.AddRange(segment.pcmData);
            if (segment.isFinal) CutHere(ref failure);
        }
        if (failure is not null) throw new StreamCutException(failure);
    }

    /// <summary>
    /// Cuts what is buffered and queues the count of entries kept so far. A cut with nothing buffered (a final
    /// record without audio right after a cut) adds its count to the last queued one, which it belongs with; with
    /// none queued it cuts 80 ms of silence, so the stream still reaches its end and its report.
    /// </summary>
    private bool CutHere(ref string? failure)
    {
        var b = Buffer;
        if (b.accumulatedPcmData.Count == 0)
        {
            if (b.LastSendWordsortID.Count > 0)
            {
                // Queue.ToArray is rare here (end of a stream) and keeps the counts in order.
                var counts = b.LastSendWordsortID.ToArray();
                counts[^1] = Texts.Count;
                b.LastSendWordsortID.Clear();
                foreach (int c in counts) b.LastSendWordsortID.Enqueue(c);
                HasCut = true;
                return true;
            }
            b.accumulatedPcmData.AddRange(new float[StreamPcm.ChunkSamples]);
        }
        int samples = b.accumulatedPcmData.Count;
        if (!_sink.Cut(b))
        {
            failure ??= "could not make a clip of the buffered audio";
            return false;
        }
        QueuedSamples += samples;
        b.LastSendWordsortID.Enqueue(Texts.Count);
        HasCut = true;
        return true;
    }

}
