using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace AvatarStage.Engine.Audio;

/// <summary>What the listener hears of one source at one moment.</summary>
/// <param name="Seq">The last command applied before it.</param>
/// <param name="Position">Clip position in samples of the clip being heard.</param>
/// <param name="Playing">Whether a clip is heard playing.</param>
/// <param name="Gen">Which clip is heard: the number the main thread gave it when setting or queuing it.</param>
internal readonly record struct HeardState(int Seq, double Position, bool Playing, int Gen);

/// <summary>
/// The audio thread's half of an <see cref="AudioSource"/>: play state, read position, the resampler, the record of
/// what each buffer held (so the main thread can ask what is being heard now) and a ring of the samples put out.
/// Everything it needs is allocated on the main thread when the source is first played.
/// </summary>
internal sealed class Voice
{
    public const int RingFrames = 1 << 15; // holds latency + the longest analysis window + a buffer
    public const int MaxQueued = 8;
    private const int HistoryLength = 512;

    private readonly AudioMixer _mixer;
    private readonly float[][] _ring;
    private readonly History[] _history = new History[HistoryLength];
    private int _historyVersion; // odd while the audio thread writes an entry
    private long _historyCount;

    // Audio thread state.
    private AudioClip? _clip;
    private ResampleKernel? _kernel;
    private bool _playing;
    private bool _paused;
    private long _frame;
    private int _phase;
    private int _seq;
    private StreamWindow? _stream;
    private int _gen;
    private readonly Queued[] _queue = new Queued[MaxQueued]; // clips that follow the current one, oldest at _queueHead
    private int _queueHead, _queueCount;
    // The last input samples of the clip before, when the current one took over its filter history at a join.
    private readonly float[][] _tail = [new float[MaxTail], new float[MaxTail]];
    private int _tailLength;
    private const int MaxTail = 256; // half the longest filter

    // Start-of-buffer snapshot, completed by EndBuffer.
    private long _bufStart;
    private int _bufFrames;
    private int _bufActive;
    private double _bufPos;
    private bool _bufPlaying;
    private double _bufStep;
    private int _bufSamples;
    private int _bufGen;
    private int _bufSwitchAt;
    private double _bufSwitchPos;

    public Voice(AudioMixer mixer)
    {
        _mixer = mixer;
        _ring = new float[mixer.Channels][];
        for (int c = 0; c < _ring.Length; c++) _ring[c] = new float[RingFrames];
    }

    /// <summary>Main thread writes, audio thread reads at each buffer.</summary>
    public volatile float Volume = 1f;
    public volatile bool Loop;
    public volatile bool Mute;

    /// <summary>A clip with what the voice needs to play it.</summary>
    internal struct Queued
    {
        public AudioClip Clip;
        public ResampleKernel Kernel;
        public StreamWindow? Stream;
        public int Gen;
    }

    private struct History
    {
        public int Gen;
        public int SwitchAt; // buffer offset where the next clip starts, −1 for none
        public double PosSwitch; // where in it: a join carries the filter's sub-sample phase over
        public int GenEnd;
        public double StepEnd;
        public int SamplesEnd;
        public long OutStart;
        public int Frames;
        public int Active;
        public int Seq;
        public double PosStart;
        public double Step;
        public bool PlayingStart;
        public double PosEnd;
        public bool PlayingEnd;
        public int Samples;
        public bool Loop;
    }

    // ---- audio thread ----

    public void Apply(in VoiceCommand cmd)
    {
        _seq = cmd.Seq;
        // The mixer moved on to a queued clip the main thread has not seen heard: go back to the one it has.
        if (cmd.Anchor is { } anchor && _gen != anchor.Current.Gen) Restore(anchor);
        switch (cmd.Kind)
        {
            case VoiceCommandKind.SetClip:
                ClearQueue();
                _clip = cmd.Clip;
                _kernel = cmd.Kernel;
                _stream = cmd.Stream;
                _gen = cmd.Gen;
                _playing = _paused = false;
                _frame = 0;
                _phase = 0;
                _tailLength = 0;
                _stream?.Reset();
                break;
            case VoiceCommandKind.DropQueue:
                ClearQueue();
                break;
            case VoiceCommandKind.Queue:
                if (_queueCount == MaxQueued) break; // the source counts what it queued, so this is not reached
                _queue[(_queueHead + _queueCount++) % MaxQueued] = new Queued { Clip = cmd.Clip!, Kernel = cmd.Kernel!, Stream = cmd.Stream, Gen = cmd.Gen };
                // Queued after the clip already ended: nothing left to follow, so start it now.
                if (!_playing && !_paused && (_clip is null || _frame >= _clip.Samples) && TakeQueued()) _playing = true;
                break;
            case VoiceCommandKind.Play:
                if (_clip is null) break;
                if (cmd.FromStart || _frame >= _clip.Samples) SeekTo(0);
                _playing = true;
                _paused = false;
                break;
            case VoiceCommandKind.Pause:
                if (_playing) { _playing = false; _paused = true; }
                break;
            case VoiceCommandKind.UnPause:
                if (_paused) { _playing = true; _paused = false; }
                break;
            case VoiceCommandKind.Stop:
                ClearQueue();
                _playing = _paused = false;
                SeekTo(0);
                break;
            case VoiceCommandKind.Seek:
                SeekTo(cmd.Position);
                break;
            case VoiceCommandKind.Touch:
                break;
        }
    }

    private void Restore(VoiceAnchor a)
    {
        ClearQueue();
        _clip = a.Current.Clip;
        _kernel = a.Current.Kernel;
        _stream = a.Current.Stream;
        _gen = a.Current.Gen;
        foreach (var q in a.Next) _queue[_queueCount++] = q; // never more than MaxQueued: the source counts them
        _playing = a.Playing;
        _paused = false;
        SeekTo(a.Position);
    }

    private void ClearQueue()
    {
        Array.Clear(_queue); // let go of the clips
        _queueHead = _queueCount = 0;
    }

    /// <summary>Makes the oldest live queued clip current, from its start; false when none is left.</summary>
    private bool TakeQueued()
    {
        while (_queueCount > 0)
        {
            var q = _queue[_queueHead];
            _queue[_queueHead] = default;
            _queueHead = (_queueHead + 1) % MaxQueued;
            _queueCount--;
            if (q.Clip.IsReleased) continue;
            _clip = q.Clip;
            _kernel = q.Kernel;
            _stream = q.Stream;
            _gen = q.Gen;
            _frame = 0;
            _phase = 0;
            _tailLength = 0;
            _stream?.Reset();
            return true;
        }
        return false;
    }

    private void SeekTo(double position)
    {
        if (_clip is null) return;
        position = Math.Clamp(position, 0, _clip.Samples);
        _tailLength = 0; // what comes before the clip is silence again
        _frame = (long)Math.Floor(position);
        int phases = _kernel?.Phases ?? 1;
        _phase = (int)Math.Round((position - _frame) * phases);
        if (_phase >= phases) { _frame++; _phase = 0; }
        _stream?.Seek(_frame);
    }

    private double Position => _clip is null ? 0 : _frame + (_kernel is { Phases: > 1 } k ? (double)_phase / k.Phases : 0);

    public void BeginBuffer(long outStart, int frames)
    {
        if (_clip is { IsReleased: true })
        {
            _clip = null;
            _kernel = null;
            _stream = null;
            _playing = _paused = false;
            _frame = 0;
            _phase = 0;
        }
        _bufStart = outStart;
        _bufFrames = frames;
        _bufActive = 0;
        _bufPos = ReportedPosition();
        _bufPlaying = _playing;
        _bufStep = _kernel?.Ratio ?? 0;
        _bufSamples = _clip?.Samples ?? 0;
        _bufGen = _gen;
        _bufSwitchAt = -1;
    }

    private double ReportedPosition()
    {
        double p = Position;
        if (_clip is { } c && Loop && p >= c.Samples) p %= c.Samples;
        return p;
    }

    /// <summary>Adds this voice's next <paramref name="frames"/> frames into <paramref name="mix"/> (interleaved), starting at output frame <paramref name="outFrame"/>.</summary>
    public void Render(Span<float> mix, int frames, long outFrame, float[][] staging, float[][] rendered)
    {
        int outCh = _ring.Length;
        int done = 0;
        float gain = Mute ? 0f : Math.Clamp(Volume, 0f, 1f);
        while (done < frames && _playing && _clip is { } clip)
        {
            int want = Math.Min(frames - done, rendered[0].Length);
            int got = _kernel!.IsIdentity ? CopyPass(clip, want, rendered) : ResamplePass(clip, _kernel, want, staging, rendered);
            int srcCh = Math.Min(clip.Channels, 2);
            Emit(mix, done, got, outFrame + done, srcCh, gain, rendered, outCh);
            done += got;
            if (got == 0 || (!Loop && _frame >= clip.Samples))
            {
                // The next clip starts on the very next output frame, so the two play back to back.
                bool join = _queueCount > 0 && Joins(clip, _kernel, _queue[_queueHead]);
                long carryFrame = _frame - clip.Samples;
                int carryPhase = _phase;
                if (join)
                {
                    int t = _kernel.Half; // all the next clip's window reaches back; the stream window still holds it
                    for (int c = 0; c < Math.Min(clip.Channels, 2); c++)
                        Fetch(clip, _stream, c, clip.Samples - t, _tail[c].AsSpan(0, t), false);
                }
                if (_queueCount > 0 && TakeQueued())
                {
                    if (join)
                    {
                        // The filter goes on through the join as through one clip, so a steady tone does not dip.
                        _frame = carryFrame;
                        _phase = carryPhase;
                        _tailLength = _kernel.Half;
                    }
                    _bufSwitchAt = (int)(outFrame - _bufStart) + done;
                    _bufSwitchPos = Position;
                    continue;
                }
                // The clip ended: hold the position at its end, as the listener last heard it.
                _playing = false;
                _frame = clip.Samples;
                _phase = 0;
            }
        }
        _bufActive += done;
        for (int c = 0; c < outCh; c++) ClearRing(_ring[c], outFrame + done, frames - done);
    }

    /// <summary>Whether <paramref name="next"/> can take over the resampler's history at the end of <paramref name="clip"/>.</summary>
    private bool Joins(AudioClip clip, ResampleKernel kernel, in Queued next) =>
        !Loop && !kernel.IsIdentity && ReferenceEquals(next.Kernel, kernel) && next.Clip.Channels == clip.Channels
        && !next.Clip.IsReleased;

    private void Emit(Span<float> mix, int at, int n, long outFrame, int srcCh, float gain, float[][] rendered, int outCh)
    {
        if (outCh == 1 && srcCh == 2)
        {
            var l = rendered[0];
            var r = rendered[1];
            for (int i = 0; i < n; i++) l[i] = 0.5f * (l[i] + r[i]);
            srcCh = 1;
        }
        int pos = (int)(outFrame & (RingFrames - 1));
        int first = Math.Min(n, RingFrames - pos);
        if (outCh == 2)
        {
            var l = rendered[0].AsSpan(0, n);
            var r = rendered[srcCh - 1].AsSpan(0, n);
            var m = mix.Slice(at * 2, n * 2);
            EmitStereo(l[..first], r[..first], gain, _ring[0].AsSpan(pos, first), _ring[1].AsSpan(pos, first), m[..(first * 2)]);
            if (first < n)
                EmitStereo(l[first..], r[first..], gain, _ring[0].AsSpan(0, n - first), _ring[1].AsSpan(0, n - first), m[(first * 2)..]);
            return;
        }
        for (int c = 0; c < outCh; c++)
        {
            var src = rendered[Math.Min(c, srcCh - 1)].AsSpan(0, n);
            var ring = _ring[c];
            // The ring keeps the scaled samples; the mix adds them from there.
            Scale(src[..first], gain, ring.AsSpan(pos, first));
            if (first < n) Scale(src[first..], gain, ring.AsSpan(0, n - first));
            ref float m = ref MemoryMarshal.GetReference(mix[(at * outCh)..]);
            ref float seg = ref ring[pos];
            for (int i = 0; i < first; i++) Unsafe.Add(ref m, i * outCh + c) += Unsafe.Add(ref seg, i);
            if (first < n)
            {
                seg = ref ring[0];
                for (int i = first; i < n; i++) Unsafe.Add(ref m, i * outCh + c) += Unsafe.Add(ref seg, i - first);
            }
        }
    }

    /// <summary>Scales a stereo run into the rings and adds it, interleaved, to the mix, in one pass.</summary>
    private static void EmitStereo(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float gain,
        Span<float> ringL, Span<float> ringR, Span<float> mix)
    {
        int n = left.Length, i = 0;
        ref float l = ref MemoryMarshal.GetReference(left);
        ref float r = ref MemoryMarshal.GetReference(right);
        ref float rl = ref MemoryMarshal.GetReference(ringL);
        ref float rr = ref MemoryMarshal.GetReference(ringR);
        ref float m = ref MemoryMarshal.GetReference(mix);
        if (Avx.IsSupported)
        {
            var g = Vector256.Create(gain);
            for (; i + 8 <= n; i += 8)
            {
                var vl = Vector256.LoadUnsafe(ref l, (nuint)i) * g;
                var vr = Vector256.LoadUnsafe(ref r, (nuint)i) * g;
                vl.StoreUnsafe(ref rl, (nuint)i);
                vr.StoreUnsafe(ref rr, (nuint)i);
                // unpack interleaves within each 128-bit half; the permutes put the halves in frame order.
                var lo = Avx.UnpackLow(vl, vr);
                var hi = Avx.UnpackHigh(vl, vr);
                nuint at = (nuint)(2 * i);
                (Vector256.LoadUnsafe(ref m, at) + Avx.Permute2x128(lo, hi, 0x20)).StoreUnsafe(ref m, at);
                (Vector256.LoadUnsafe(ref m, at + 8) + Avx.Permute2x128(lo, hi, 0x31)).StoreUnsafe(ref m, at + 8);
            }
        }
        for (; i < n; i++)
        {
            float a = Unsafe.Add(ref l, i) * gain, b = Unsafe.Add(ref r, i) * gain;
            Unsafe.Add(ref rl, i) = a;
            Unsafe.Add(ref rr, i) = b;
            Unsafe.Add(ref m, 2 * i) += a;
            Unsafe.Add(ref m, 2 * i + 1) += b;
        }
    }

    private static void Scale(ReadOnlySpan<float> src, float gain, Span<float> dest)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<float>.Count)
        {
            var vs = MemoryMarshal.Cast<float, Vector<float>>(src);
            var vd = MemoryMarshal.Cast<float, Vector<float>>(dest);
            for (int v = 0; v < vs.Length; v++) vd[v] = vs[v] * gain;
            i = vs.Length * Vector<float>.Count;
        }
        for (; i < src.Length; i++) dest[i] = src[i] * gain;
    }

    private static void ClearRing(float[] ring, long from, int count)
    {
        int pos = (int)(from & (RingFrames - 1));
        while (count > 0)
        {
            int run = Math.Min(count, RingFrames - pos);
            Array.Clear(ring, pos, run);
            count -= run;
            pos = 0;
        }
    }

    private int CopyPass(AudioClip clip, int want, float[][] rendered)
    {
        bool loop = Loop;
        int n = want;
        if (!loop) n = (int)Math.Max(0, Math.Min(want, clip.Samples - _frame));
        int srcCh = Math.Min(clip.Channels, 2);
        for (int c = 0; c < srcCh; c++) Fetch(clip, _stream, c, _frame, rendered[c].AsSpan(0, n), loop);
        _frame += n;
        if (loop && !clip.IsStream) _frame %= clip.Samples;
        return n;
    }

    private int ResamplePass(AudioClip clip, ResampleKernel k, int want, float[][] staging, float[][] rendered)
    {
        bool loop = Loop;
        int taps = k.Taps, l = k.Phases;
        // How many outputs fit the staging buffer at this ratio.
        int maxOut = (int)((staging[0].Length - taps - 2) / Math.Max(k.Ratio, 1e-9));
        want = Math.Min(want, Math.Max(1, maxOut));
        if (!loop)
        {
            // Outputs centred before the clip's end, counted up front so the filter loop has no end test.
            long left = clip.Samples - _frame;
            if (left <= 0) return 0;
            want = (int)Math.Min(want, (left * l - _phase + k.Step - 1) / k.Step);
        }
        long first = _frame - k.Half + 1;
        long lastRel = ((long)(want - 1) * k.Step + _phase) / l;
        int count = (int)lastRel + taps;
        int srcCh = Math.Min(clip.Channels, 2);
        for (int c = 0; c < srcCh; c++) Fetch(clip, _stream, c, first, staging[c].AsSpan(0, count), loop);
        if (!loop)
        {
            // Across a join the window reads the clip before and the clip after in place of silence.
            if (first < 0 && _tailLength > 0)
            {
                int n = (int)Math.Min(-first, count);
                for (int c = 0; c < srcCh; c++) _tail[c].AsSpan(_tailLength + (int)first, n).CopyTo(staging[c]);
            }
            long over = first + count - clip.Samples;
            if (over > 0 && _queueCount > 0 && Joins(clip, k, _queue[_queueHead]))
            {
                ref var next = ref _queue[_queueHead];
                int at = count - (int)over;
                for (int c = 0; c < srcCh; c++) Fetch(next.Clip, next.Stream, c, 0, staging[c].AsSpan(at, (int)over), false);
            }
        }

        var right = srcCh == 2 ? new ReadOnlySpan<float>(staging[1], 0, count) : default;
        int rel = k.Filter(new ReadOnlySpan<float>(staging[0], 0, count), right, rendered[0], rendered[1], want, ref _phase);
        _frame += rel;
        if (loop && !clip.IsStream) _frame %= clip.Samples;
        return want;
    }

    /// <summary>Copies clip frames [from, from + dest.Length) of one channel: zeros outside the clip, or wrapped when looping.</summary>
    private static void Fetch(AudioClip clip, StreamWindow? window, int channel, long from, Span<float> dest, bool loop)
    {
        if (window is { } stream)
        {
            stream.Copy(clip, channel, from, dest, loop);
            return;
        }
        var plane = clip.Planes[channel];
        long samples = plane.Length;
        int i = 0;
        while (i < dest.Length)
        {
            long idx = from + i;
            if (samples == 0) { dest[i..].Clear(); return; }
            if (loop) idx = ((idx % samples) + samples) % samples;
            else if (idx < 0)
            {
                int z = (int)Math.Min(-idx, dest.Length - i);
                dest.Slice(i, z).Clear();
                i += z;
                continue;
            }
            else if (idx >= samples) { dest[i..].Clear(); return; }
            int run = (int)Math.Min(dest.Length - i, samples - idx);
            plane.AsSpan((int)idx, run).CopyTo(dest.Slice(i, run));
            i += run;
        }
    }

    public void EndBuffer()
    {
        ref var h = ref _history[(int)(_historyCount % HistoryLength)];
        Interlocked.Increment(ref _historyVersion);
        h.OutStart = _bufStart;
        h.Frames = _bufFrames;
        h.Active = _bufActive;
        h.Seq = _seq;
        h.PosStart = _bufPos;
        h.Step = _bufStep;
        h.PlayingStart = _bufPlaying;
        h.PosEnd = ReportedPosition();
        h.PlayingEnd = _playing;
        h.Samples = _bufSamples;
        h.Loop = Loop;
        h.Gen = _bufGen;
        h.SwitchAt = _bufSwitchAt;
        h.PosSwitch = _bufSwitchPos;
        h.GenEnd = _gen;
        h.StepEnd = _kernel?.Ratio ?? 0;
        h.SamplesEnd = _clip?.Samples ?? 0;
        Volatile.Write(ref _historyCount, _historyCount + 1);
        Interlocked.Increment(ref _historyVersion);
    }

    // ---- main thread ----

    /// <summary>The state at output frame <paramref name="heardFrame"/>; Seq −1 when no buffer has covered it yet.</summary>
    public HeardState Heard(long heardFrame)
    {
        for (int attempt = 0; ; attempt++)
        {
            int v1 = Volatile.Read(ref _historyVersion);
            if ((v1 & 1) != 0) { Thread.SpinWait(4); continue; }
            var result = FindHeard(heardFrame);
            if (Volatile.Read(ref _historyVersion) == v1 || attempt > 1000) return result;
        }
    }

    private HeardState FindHeard(long heardFrame)
    {
        long count = Volatile.Read(ref _historyCount);
        if (count == 0) return new HeardState(-1, 0, false, 0);
        long oldest = Math.Max(0, count - HistoryLength);
        for (long i = count - 1; i >= oldest; i--)
        {
            var h = _history[(int)(i % HistoryLength)];
            if (h.OutStart > heardFrame)
            {
                if (i == oldest) return new HeardState(h.Seq, h.PosStart, h.PlayingStart, h.Gen); // older than we remember
                continue;
            }
            long off = heardFrame - h.OutStart;
            if (off >= h.Frames) return new HeardState(h.Seq, h.PosEnd, h.PlayingEnd, h.GenEnd);
            if (!h.PlayingStart) return new HeardState(h.Seq, h.PosStart, false, h.Gen);
            if (off >= h.Active) return new HeardState(h.Seq, h.PosEnd, false, h.GenEnd); // ended inside this buffer
            double pos;
            int samples;
            int gen;
            if (h.SwitchAt >= 0 && off >= h.SwitchAt)
            {
                // Past the switch: the last clip taken from the queue, from its start. (Clips shorter than a buffer
                // can switch more than once in it; only the last switch is kept, and that is the one that stays heard.)
                pos = h.PosSwitch + (off - h.SwitchAt) * h.StepEnd;
                samples = h.SamplesEnd;
                gen = h.GenEnd;
            }
            else
            {
                pos = h.PosStart + off * h.Step;
                samples = h.Samples;
                gen = h.Gen;
            }
            if (h.Loop && samples > 0 && pos >= samples) pos %= samples;
            return new HeardState(h.Seq, pos, true, gen);
        }
        return new HeardState(-1, 0, false, 0);
    }

    /// <summary>Copies the last <c>dest.Length</c> samples of output channel <paramref name="channel"/> before <paramref name="endFrame"/>.</summary>
    public void CopyOutput(Span<float> dest, int channel, long endFrame)
    {
        var ring = _ring[channel];
        long start = endFrame - dest.Length;
        int i = 0;
        if (start < 0)
        {
            int z = (int)Math.Min(-start, dest.Length);
            dest[..z].Clear();
            i = z;
        }
        while (i < dest.Length)
        {
            int pos = (int)((start + i) & (RingFrames - 1));
            int run = Math.Min(dest.Length - i, RingFrames - pos);
            ring.AsSpan(pos, run).CopyTo(dest.Slice(i, run));
            i += run;
        }
    }
}

/// <summary>What the main thread asks a voice to do; applied by the audio thread at a buffer boundary.</summary>
internal enum VoiceCommandKind : byte { SetClip, Play, Pause, UnPause, Stop, Seek, Touch, Queue, DropQueue }

/// <param name="Anchor">
/// What the main thread sees while clips wait in the queue, so the command acts on the clip it reports even when the
/// mixer has already moved on to the next one; null when nothing is queued.
/// </param>
internal readonly record struct VoiceCommand(
    Voice Voice, VoiceCommandKind Kind, int Seq, AudioClip? Clip = null, ResampleKernel? Kernel = null,
    StreamWindow? Stream = null, double Position = 0, bool FromStart = false, int Gen = 0, VoiceAnchor? Anchor = null);

/// <summary>
/// The clip heard, its heard position and whether it plays, and the clips after it not heard yet. Built on the main
/// thread for a command; the audio thread only copies from it.
/// </summary>
internal sealed record VoiceAnchor(Voice.Queued Current, double Position, bool Playing, Voice.Queued[] Next);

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

    public StreamWindow(AudioClip clip, int stagingFrames)
    {
        _channels = clip.Channels;
        _chunk = new float[AudioClip.StreamChunkFrames * _channels];
        int cap = stagingFrames + 2 * AudioClip.StreamChunkFrames;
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
        if (firstNeeded > _start)
        {
            int drop = (int)Math.Min(firstNeeded - _start, _count);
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
