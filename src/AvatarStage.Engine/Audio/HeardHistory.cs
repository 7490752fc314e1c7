namespace AvatarStage.Engine.Audio;

/// <summary>What the listener hears of one source at one moment.</summary>
/// <param name="Seq">The last command applied before it.</param>
/// <param name="Position">Clip position in samples of the clip being heard.</param>
/// <param name="Playing">Whether a clip is heard playing.</param>
/// <param name="Gen">Which clip is heard: the number the main thread gave it when setting or queuing it.</param>
internal readonly record struct HeardState(int Seq, double Position, bool Playing, int Gen);

/// <summary>A voice's clip and where it is in it, at one edge of a buffer.</summary>
/// <param name="Position">Reported position, in samples of the clip.</param>
/// <param name="Step">Clip samples per output frame.</param>
/// <param name="Samples">The clip's length, for wrapping a looping clip.</param>
internal readonly record struct ClipMark(double Position, bool Playing, int Gen, double Step, int Samples);

/// <summary>
/// What each recent buffer of a voice held, so the main thread can ask what is heard at any output frame. The audio
/// thread opens a record when it begins a buffer and publishes it when the buffer is mixed; the main thread reads
/// under a version count, so it never sees a record half written and never takes a lock.
/// </summary>
internal sealed class HeardHistory
{
    private const int Length = 64; // well past the longest latency in buffers; more would only crowd the cache

    private struct Record
    {
        public long OutStart;
        public int Frames;
        public int Active;   // frames played before the clip ended
        public int Seq;
        public bool Loop;
        public ClipMark Start;
        public ClipMark End;
        public int SwitchAt; // buffer offset where the next clip starts, −1 for none
        public double SwitchPosition; // where in it: a join carries the filter's sub-sample phase over
    }

    private readonly Record[] _records = new Record[Length];
    private Record _open;
    private int _version; // odd while the audio thread writes a record
    private long _count;
    // Main thread: the last search and what it saw.
    private long _foundFrame = -1;
    private long _foundCount = -1;
    private HeardState _found;

    // ---- audio thread ----

    public void Begin(long outStart, int frames, in ClipMark start)
    {
        _open = new Record { OutStart = outStart, Frames = frames, Start = start, SwitchAt = -1 };
    }

    public void AddActive(int frames) => _open.Active += frames;

    /// <summary>A queued clip took over at this offset of the buffer; only the last switch of a buffer is kept.</summary>
    public void Switch(int at, double position)
    {
        _open.SwitchAt = at;
        _open.SwitchPosition = position;
    }

    public void End(int seq, bool loop, in ClipMark end)
    {
        _open.Seq = seq;
        _open.Loop = loop;
        _open.End = end;
        Interlocked.Increment(ref _version);
        _records[(int)(_count % Length)] = _open;
        Volatile.Write(ref _count, _count + 1);
        Interlocked.Increment(ref _version);
    }

    // ---- main thread ----

    /// <summary>The state at output frame <paramref name="heardFrame"/>; Seq −1 when no buffer has covered it yet.</summary>
    public HeardState Find(long heardFrame)
    {
        // A source's time, playing flag and clip are read several times a frame at one heard frame: answer again
        // from the last search while no buffer has been published since.
        if (heardFrame == _foundFrame && Volatile.Read(ref _count) == _foundCount) return _found;
        for (int attempt = 0; ; attempt++)
        {
            int v1 = Volatile.Read(ref _version);
            if ((v1 & 1) != 0) { Thread.SpinWait(4); continue; }
            long count = Volatile.Read(ref _count);
            var result = Search(heardFrame, count);
            if (Volatile.Read(ref _version) == v1)
            {
                (_foundFrame, _foundCount, _found) = (heardFrame, count, result);
                return result;
            }
            if (attempt > 1000) return result;
        }
    }

    private HeardState Search(long heardFrame, long count)
    {
        if (count == 0) return new HeardState(-1, 0, false, 0);
        long oldest = Math.Max(0, count - Length);
        for (long i = count - 1; i >= oldest; i--)
        {
            ref readonly var h = ref _records[(int)(i % Length)];
            if (h.OutStart > heardFrame)
            {
                if (i == oldest) return new HeardState(h.Seq, h.Start.Position, h.Start.Playing, h.Start.Gen); // older than we remember
                continue;
            }
            long off = heardFrame - h.OutStart;
            if (off >= h.Frames) return new HeardState(h.Seq, h.End.Position, h.End.Playing, h.End.Gen);
            if (!h.Start.Playing) return new HeardState(h.Seq, h.Start.Position, false, h.Start.Gen);
            if (off >= h.Active) return new HeardState(h.Seq, h.End.Position, false, h.End.Gen); // ended inside this buffer
            // Past a switch: the last clip taken from the queue, from its start. (Clips shorter than a buffer can
            // switch more than once in it; only the last switch is kept, and that is the one that stays heard.)
            var (pos, mark) = h.SwitchAt >= 0 && off >= h.SwitchAt
                ? (h.SwitchPosition + (off - h.SwitchAt) * h.End.Step, h.End)
                : (h.Start.Position + off * h.Start.Step, h.Start);
            if (h.Loop && mark.Samples > 0 && pos >= mark.Samples) pos %= mark.Samples;
            return new HeardState(h.Seq, pos, true, mark.Gen);
        }
        return new HeardState(-1, 0, false, 0);
    }
}
