namespace AvatarStage.Engine.Audio;

/// <summary>
/// The bytes of a <see cref="BufferedPcmOutput"/> between the thread that writes them and the audio thread that
/// plays them: one writer, one reader, no lock. It holds <see cref="Capacity"/> bytes; its storage is twice that, so
/// bytes written right after a clear fit even before the audio thread has noticed the clear. Bytes that do not fit
/// are dropped in whole frames, so the frames after an overflow still start on a frame.
/// </summary>
internal sealed class PcmByteRing
{
    private readonly byte[] _storage;
    private readonly int _blockAlign;
    private long _write;      // writer: bytes accepted so far
    private long _clearTo;    // writer: where the last clear put the start
    private int _clearGen;    // writer: counts clears, so the reader notices each
    private int _skip;        // writer: bytes still to drop to finish a dropped frame
    private long _discarded;
    private long _read;       // reader
    private long _readShown;  // reader publishes, writer reads
    private int _clearSeen;   // reader

    public PcmByteRing(int capacity, int blockAlign)
    {
        Capacity = capacity;
        _blockAlign = blockAlign;
        _storage = new byte[2 * capacity];
    }

    public int Capacity { get; }

    // ---- writer ----

    /// <summary>Bytes written and not yet played.</summary>
    public int Buffered => (int)(Volatile.Read(ref _write) - Math.Max(Volatile.Read(ref _readShown), Volatile.Read(ref _clearTo)));

    /// <summary>Bytes dropped because they did not fit.</summary>
    public long Discarded => Volatile.Read(ref _discarded);

    /// <summary>Appends what fits of <paramref name="data"/> and returns the bytes accepted.</summary>
    public int Write(ReadOnlySpan<byte> data)
    {
        int dropped = 0;
        if (_skip > 0)
        {
            int s = Math.Min(_skip, data.Length);
            data = data[s..];
            _skip -= s;
            dropped += s;
        }
        long shown = Volatile.Read(ref _readShown);
        int free = Math.Min(Capacity - (int)(_write - Math.Max(shown, _clearTo)), _storage.Length - (int)(_write - shown));
        int accept = data.Length;
        if (accept > free)
        {
            int over = accept - free;
            int drop = (over + _blockAlign - 1) / _blockAlign * _blockAlign;
            if (drop > accept)
            {
                _skip = drop - accept; // the rest of the dropped frame comes with the next write
                drop = accept;
            }
            accept -= drop;
            dropped += drop;
        }
        int at = (int)(_write % _storage.Length);
        int first = Math.Min(accept, _storage.Length - at);
        data[..first].CopyTo(_storage.AsSpan(at));
        data[first..accept].CopyTo(_storage);
        Volatile.Write(ref _write, _write + accept);
        if (dropped > 0) Volatile.Write(ref _discarded, _discarded + dropped);
        return accept;
    }

    /// <summary>Drops every byte written so far; what is written next starts a frame.</summary>
    public void Clear()
    {
        _skip = 0;
        Volatile.Write(ref _clearTo, _write);
        Volatile.Write(ref _clearGen, _clearGen + 1);
    }

    // ---- reader (audio thread) ----

    /// <summary>Whether a clear came since the last call; the reader then starts after the cleared bytes.</summary>
    public bool TakeClear()
    {
        int gen = Volatile.Read(ref _clearGen);
        if (gen == _clearSeen) return false;
        _clearSeen = gen;
        _read = Math.Max(_read, Volatile.Read(ref _clearTo));
        Volatile.Write(ref _readShown, _read);
        return true;
    }

    /// <summary>Whole frames ready to read.</summary>
    public int FramesReady => (int)((Volatile.Read(ref _write) - _read) / _blockAlign);

    /// <summary>Copies the next <paramref name="frames"/> whole frames into <paramref name="dest"/> and moves past them.</summary>
    public void Read(Span<byte> dest, int frames)
    {
        int bytes = frames * _blockAlign;
        int at = (int)(_read % _storage.Length);
        int first = Math.Min(bytes, _storage.Length - at);
        _storage.AsSpan(at, first).CopyTo(dest);
        _storage.AsSpan(0, bytes - first).CopyTo(dest[first..]);
        _read += bytes;
        Volatile.Write(ref _readShown, _read);
    }
}
