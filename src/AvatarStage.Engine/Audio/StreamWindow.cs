namespace AvatarStage.Engine.Audio;

/// <summary>
/// The recent stretch of a streamed clip, pulled from its reader in fixed chunks as the voice moves on. Allocated on
/// the main thread; used only by the audio thread.
/// </summary>
internal sealed class StreamWindow
{
    private readonly float[] _chunk;
    private readonly float[][] _planes;
    private readonly int _channels;
    private long _start;      // stream frame of _planes[c][0]
    private int _count;
    private long _readPos;    // stream frame the reader hands out next
    private bool _needsPosition = true;
    // A voice that fades out over several buffers before a pause goes back this far at most; keeping it spares a
    // reader that cannot seek.
    private readonly int _keepBehind;

    public StreamWindow(AudioClip clip, int stagingFrames)
    {
        _channels = clip.Channels;
        _chunk = new float[AudioClip.StreamChunkFrames * _channels];
        _keepBehind = clip.Frequency / 50;
        int cap = stagingFrames + 2 * AudioClip.StreamChunkFrames + _keepBehind;
        _planes = new float[Math.Min(_channels, 2)][];
        for (int c = 0; c < _planes.Length; c++) _planes[c] = new float[cap];
    }

    /// <summary>Back to the clip's start; what was read from the start is kept, so a look ahead is not read twice.</summary>
    public void Reset()
    {
        if (_start != 0) Seek(0);
    }

    public void Seek(long frame)
    {
        _start = Math.Max(0, frame);
        _count = 0;
        _readPos = _start;
        _needsPosition = true;
    }

    public void Copy(AudioClip clip, int channel, long from, Span<float> dest, bool loop)
    {
        int i = 0;
        if (from < 0)
        {
            int z = (int)Math.Min(-from, dest.Length);
            dest[..z].Clear();
            i = z;
        }
        long limit = loop ? long.MaxValue : clip.Samples;
        long need = Math.Min(from + dest.Length, limit);
        long firstNeeded = Math.Max(0, from);
        if (firstNeeded < _start) Seek(firstNeeded);
        if (channel == 0) Fill(clip, firstNeeded, need);
        while (i < dest.Length)
        {
            long idx = from + i;
            if (idx >= need || idx >= _start + _count) { dest[i..].Clear(); return; }
            int off = (int)(idx - _start);
            int run = (int)Math.Min(dest.Length - i, _count - off);
            _planes[Math.Min(channel, _planes.Length - 1)].AsSpan(off, run).CopyTo(dest.Slice(i, run));
            i += run;
        }
    }

    private void Fill(AudioClip clip, long firstNeeded, long end)
    {
        // Drop what the voice has moved past, then read chunks until the window reaches the end needed.
        if (firstNeeded - _keepBehind > _start)
        {
            int drop = (int)Math.Min(firstNeeded - _keepBehind - _start, _count);
            for (int c = 0; c < _planes.Length; c++) Array.Copy(_planes[c], drop, _planes[c], 0, _count - drop);
            _count -= drop;
            _start += drop;
        }
        var reader = clip.Reader;
        if (reader is null || clip.IsReleased) return;
        while (_start + _count < end && _count + AudioClip.StreamChunkFrames <= _planes[0].Length)
        {
            if (_needsPosition)
            {
                clip.SetPosition?.Invoke((int)Math.Min(_readPos, int.MaxValue));
                _needsPosition = false;
            }
            Array.Clear(_chunk);
            try { reader(_chunk); }
            catch { return; } // a faulty reader plays as silence; the audio thread must not throw
            for (int f = 0; f < AudioClip.StreamChunkFrames; f++)
            {
                int s = f * _channels;
                for (int c = 0; c < _planes.Length; c++) _planes[c][_count + f] = _chunk[s + c];
            }
            _count += AudioClip.StreamChunkFrames;
            _readPos += AudioClip.StreamChunkFrames;
        }
    }
}
