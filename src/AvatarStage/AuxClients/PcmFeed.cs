namespace AvatarStage.AuxClients;

/// <summary>
/// The hand-over between threads that add PCM chunks and the main thread that moves them into a wave-out, shared by
/// the buffered players: one lock guards the chunk queue and the output's stopped notice. The queue holds at most
/// <see cref="MaxQueuedBytes"/>; a chunk that would pass it is dropped whole and counted. Each frame only what fits
/// in the output's buffer is moved, so nothing is lost to the output's overflow.
/// </summary>
public sealed class PcmFeed
{
    /// <summary>Seconds of audio the queue holds at most, beside the output's own two.</summary>
    public const int MaxQueuedSeconds = 30;

    private readonly Queue<byte[]> _queue = new();
    private readonly Lock _lock = new();
    private int _headOffset; // bytes of the head chunk already moved
    private long _queued;
    private long _dropped;
    private bool _noticePending;
    private Exception? _noticeFailure;

    /// <summary>Creates a feed for an output of <paramref name="bytesPerSecond"/>.</summary>
    public PcmFeed(int bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bytesPerSecond);
        MaxQueuedBytes = (long)MaxQueuedSeconds * bytesPerSecond;
    }

    /// <summary>Most bytes waiting at once.</summary>
    public long MaxQueuedBytes { get; }

    /// <summary>Bytes waiting to be moved into the output. Any thread.</summary>
    public long QueuedBytes
    {
        get { lock (_lock) return _queued; }
    }

    /// <summary>Bytes of chunks dropped because the queue was full. Any thread.</summary>
    public long DroppedBytes => Interlocked.Read(ref _dropped);

    /// <summary>Queues a chunk (kept as given: the caller hands it over); false when it did not fit. Any thread.</summary>
    public bool Add(byte[] chunk)
    {
        if (chunk.Length == 0) return true;
        lock (_lock)
        {
            if (_queued + chunk.Length > MaxQueuedBytes)
            {
                _dropped += chunk.Length;
                return false;
            }
            _queue.Enqueue(chunk);
            _queued += chunk.Length;
            return true;
        }
    }

    /// <summary>Moves queued bytes into the output while its buffer has room; returns the bytes moved. Main thread.</summary>
    public int MoveInto(IWaveOut output)
    {
        int moved = 0;
        lock (_lock)
        {
            int room = output.BufferLength - output.BufferedBytes;
            while (room > 0 && _queue.TryPeek(out var head))
            {
                int n = Math.Min(room, head.Length - _headOffset);
                int kept = output.AddSamples(head.AsSpan(_headOffset, n));
                moved += kept;
                room -= kept;
                _queued -= kept;
                _headOffset += kept;
                if (_headOffset == head.Length)
                {
                    _queue.Dequeue();
                    _headOffset = 0;
                }
                if (kept < n) break; // the output took less than it said it had room for
            }
        }
        return moved;
    }

    /// <summary>Empties the queue. Any thread.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            _queue.Clear();
            _headOffset = 0;
            _queued = 0;
        }
    }

    /// <summary>Records the output's stopped notice, from whichever thread raised it, for <see cref="TakeNotice"/>.</summary>
    public void NoteStopped(Exception? failure)
    {
        lock (_lock)
        {
            _noticePending = true;
            _noticeFailure ??= failure; // a failure is kept over a plain stop that came with it
        }
    }

    /// <summary>The notice recorded since the last call, if any. Main thread, once a frame.</summary>
    public bool TakeNotice(out Exception? failure)
    {
        lock (_lock)
        {
            bool pending = _noticePending;
            failure = _noticeFailure;
            _noticePending = false;
            _noticeFailure = null;
            return pending;
        }
    }

    /// <summary>Little-endian signed 16-bit samples to floats (÷ 32768); a trailing odd byte is ignored.</summary>
    public static float[] ConvertByteToFloat(ReadOnlySpan<byte> bytes)
    {
        var floats = new float[bytes.Length / 2];
        for (int i = 0; i < floats.Length; i++) floats[i] = (short)(bytes[2 * i] | bytes[2 * i + 1] << 8) / 32768f;
        return floats;
    }

    /// <summary>
    /// Floats to bytes of an output's format: 16-bit (clamped to ±1, × 32767, truncated) or 32-bit float (clamped).
    /// The 16-bit path scales up by 32767 and down by 32768, so the two conversions are not exact inverses.
    /// </summary>
    public static byte[] ConvertFloatToBytes(ReadOnlySpan<float> samples, int bitsPerSample)
    {
        if (bitsPerSample == 32)
        {
            var f = new byte[samples.Length * 4];
            for (int i = 0; i < samples.Length; i++)
                System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(f.AsSpan(4 * i), Clamp(samples[i]));
            return f;
        }
        var b = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
        {
            short v = (short)(Clamp(samples[i]) * 32767);
            b[2 * i] = (byte)v;
            b[2 * i + 1] = (byte)(v >> 8);
        }
        return b;
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, -1f, 1f);
}
