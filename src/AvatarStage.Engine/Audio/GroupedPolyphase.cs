using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace AvatarStage.Engine.Audio;

/// <summary>
/// A short polyphase filter run <see cref="Width"/> outputs at a time, one vector lane per output, so no output needs
/// a horizontal sum. The outputs of a group read one common stretch of input; the group's table holds, for each input
/// sample of the stretch, the tap each output applies to it (zero outside that output's window), so each sample costs
/// one broadcast and one multiply-add for the whole group. Groups start on phases that are a multiple of
/// gcd(<see cref="Width"/>, L), which gives L / gcd tables. Every output is summed in the same order whichever path
/// computes it, so where a call's blocks fall never changes a sample. Built on the main thread, read by the audio thread.
/// </summary>
internal sealed class GroupedPolyphase
{
    // One group fills a vector: 16 lanes where 512-bit vectors run at full rate, else 8.
    private static readonly int Width = KernelMath.Wide ? 16 : 8;
    private const int MaxTableFloats = 8192; // 32 KB: with the half-band and its scratch it stays in the first-level cache
    private const int Alignment = 64;
    private const int MaxSpan = 64; // a group's input, copied to the stack where it reaches past the history

    private readonly int _l, _m, _taps, _align;
    private readonly int _span; // input samples a group reads
    private readonly float[] _rows; // row p: the taps of phase p, for the outputs outside whole groups
    private readonly float[] _storage;
    private readonly int _offset;
    private readonly int[] _next, _advance; // the group after group g, and the input samples between their starts
    private readonly int _cycle, _cycleAdvance; // groups until a table comes round again, and the input samples they cover

    private GroupedPolyphase(ReadOnlySpan<float> rows, int l, int m, int taps, int align, int span)
    {
        _l = l;
        _m = m;
        _taps = taps;
        _align = align;
        _span = span;
        _rows = rows.ToArray();
        int groups = l / align;
        _next = new int[groups];
        _advance = new int[groups];
        // Pinned so the aligned start found here stays aligned; the table lives as long as the mixer.
        _storage = GC.AllocateArray<float>(groups * span * Width + Alignment / sizeof(float), pinned: true);
        _offset = KernelMath.AlignedOffset(_storage, Alignment);
        var table = _storage.AsSpan(_offset, groups * span * Width);
        for (int g = 0; g < groups; g++)
        {
            long start = (long)g * align;
            for (int j = 0; j < Width; j++)
            {
                long p = start + (long)j * m;
                int off = (int)(p / l), row = (int)(p % l);
                for (int k = 0; k < taps; k++) table[(g * span + off + k) * Width + j] = rows[row * taps + k];
            }
            long after = start + (long)Width * m;
            _next[g] = (int)(after % l) / align;
            _advance[g] = (int)(after / l);
        }
        int h = 0;
        do
        {
            _cycleAdvance += _advance[h];
            _cycle++;
            h = _next[h];
        } while (h != 0);
    }

    /// <summary>The grouped form of an L/M table with <paramref name="taps"/> taps a row, or null where its tables would not stay in cache.</summary>
    public static GroupedPolyphase? TryCreate(ReadOnlySpan<float> rows, int l, int m, int taps)
    {
        int align = KernelMath.Gcd(Width, l);
        // From any phase a multiple of align is reached within Width outputs only if M steps through every residue.
        if (align > 1 && KernelMath.Gcd(m, align) != 1) return null;
        int span = (int)(((long)(Width - 1) * m + l - 1) / l) + taps;
        if (span > MaxSpan || (long)(l / align) * span * Width > MaxTableFloats) return null;
        return new GroupedPolyphase(rows, l, m, taps, align, span);
    }

    /// <summary>
    /// Filters <paramref name="count"/> outputs of one or two channels; output n's window starts at
    /// x[⌊(phase + n × M) / L⌋]. Advances <paramref name="phase"/> and returns the whole input samples moved. The caller
    /// has checked the window. Audio thread; allocates nothing.
    /// </summary>
    public int Filter(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> outLeft, Span<float> outRight,
        int count, ref int phase)
    {
        if (!KernelMath.Vectors) return FilterOneByOne(left, right, outLeft, outRight, count, ref phase);
        bool stereo = !right.IsEmpty;
        if (Width == 16)
            return stereo
                ? Filter<Width512, Vector512<float>, Stereo>(left, right, outLeft, outRight, count, ref phase)
                : Filter<Width512, Vector512<float>, Mono>(left, right, outLeft, outRight, count, ref phase);
        return stereo
            ? Filter<Width256, Vector256<float>, Stereo>(left, right, outLeft, outRight, count, ref phase)
            : Filter<Width256, Vector256<float>, Mono>(left, right, outLeft, outRight, count, ref phase);
    }

    private int FilterOneByOne(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> outLeft, Span<float> outRight,
        int count, ref int phase)
    {
        bool stereo = !right.IsEmpty;
        ref float x = ref MemoryMarshal.GetReference(left);
        ref float y = ref MemoryMarshal.GetReference(right);
        ref float ox = ref MemoryMarshal.GetReference(outLeft);
        ref float oy = ref MemoryMarshal.GetReference(outRight);
        int pos = 0, ph = phase;
        for (int n = 0; n < count; n++)
        {
            One(ref x, ref y, ref ox, ref oy, stereo, n, pos, ph);
            ph += _m;
            pos += ph / _l;
            ph %= _l;
        }
        phase = ph;
        return pos;
    }

    private int Filter<W, V, C>(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> outLeft, Span<float> outRight,
        int count, ref int phase)
        where W : struct, IVectorWidth<V> where V : struct where C : struct, IChannels
    {
        int pos = 0, ph = phase;
        if (ph % _align == 0)
        {
            (pos, phase) = Run<W, V, C>(left, right, outLeft, outRight, count, 0, pos, ph / _align, 0, 0, 0);
            return pos;
        }
        // Output 0 is inside the group that starts a few outputs earlier: that group is run over a padded copy of
        // its input and the lanes before output 0 are dropped, so these outputs are summed as any other.
        int j = 1;
        long p = ph - (long)_m;
        while (((p % _l) + _l) % _l % _align != 0) { j++; p -= _m; }
        int start = pos + (int)Math.Floor((double)p / _l);
        int g = (int)(((p % _l) + _l) % _l) / _align;
        int take = Math.Min(W.Lanes - j, count);
        if (take == W.Lanes - j)
        {
            // Run with the call's last groups, so it is not a lone chain of multiply-adds.
            (pos, phase) = Run<W, V, C>(left, right, outLeft, outRight, count, take, start + _advance[g], _next[g], start, g, j);
            return pos;
        }
        // The whole call is inside this group.
        ref float table = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_storage), _offset);
        Partial<W, V, C>(left, right, start, ref Unsafe.Add(ref table, g * _span * W.Lanes), j, take, outLeft, outRight, 0);
        return Steps(take, pos, ref phase);
    }

    /// <summary>Where <paramref name="outputs"/> outputs from input <paramref name="pos"/> and phase leave off, within part of a group.</summary>
    private int Steps(int outputs, int pos, ref int phase)
    {
        for (int k = 0; k < outputs; k++)
        {
            phase += _m;
            pos += phase / _l;
            phase %= _l;
        }
        return pos;
    }

    /// <summary>
    /// Lanes <paramref name="first"/> … first + take − 1 of the group at input <paramref name="start"/>, run over a
    /// copy of its input with zeros where it lies outside, into outputs <paramref name="at"/> on.
    /// </summary>
    private void Partial<W, V, C>(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int start, ref float t, int first,
        int take, Span<float> outLeft, Span<float> outRight, int at)
        where W : struct, IVectorWidth<V> where V : struct where C : struct, IChannels
    {
        Span<float> input = stackalloc float[MaxSpan];
        Span<float> lanes = stackalloc float[16];
        input = input[.._span];
        for (int c = 0; c < (C.TwoChannels ? 2 : 1); c++)
        {
            Padded(c == 0 ? left : right, start, input);
            W.CopyTo(Group<W, V>(ref t, ref MemoryMarshal.GetReference(input)), lanes);
            lanes.Slice(first, take).CopyTo((c == 0 ? outLeft : outRight)[at..]);
        }
    }

    /// <summary>
    /// Every output from output <paramref name="n"/> on, a vector's lanes a group, four groups at a time; the last four run over
    /// a padded copy of their input, which their dropped lanes may read past. Outputs before <paramref name="n"/> are
    /// lanes <paramref name="leadFirst"/> on of group <paramref name="leadGroup"/> at input <paramref name="leadStart"/>
    /// (none when leadFirst is 0), and run with the last groups. Returns where the next call starts.
    /// </summary>
    private (int Pos, int Phase) Run<W, V, C>(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> outLeft,
        Span<float> outRight, int count, int n, int pos, int g, int leadStart, int leadGroup, int leadFirst)
        where W : struct, IVectorWidth<V> where V : struct where C : struct, IChannels
    {
        int lanes = W.Lanes;
        ref float x = ref MemoryMarshal.GetReference(left);
        ref float y = ref MemoryMarshal.GetReference(right);
        ref float ox = ref MemoryMarshal.GetReference(outLeft);
        ref float oy = ref MemoryMarshal.GetReference(outRight);
        ref float table = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_storage), _offset);
        int stride = _span * lanes, length = left.Length - _span, lead = leadFirst == 0 ? 0 : lanes - leadFirst;
        // Groups a cycle apart share a table: four of them (or two, in a shorter call) take each table vector from one
        // load, since loading the table and the samples held up the multiply-adds.
        for (; n + 4 * _cycle * lanes <= count && pos + 4 * _cycleAdvance <= length; n += 4 * _cycle * lanes)
        {
            SharedCycle<W, V, C>(ref table, stride, ref x, ref y, g, pos, ref ox, ref oy, n, 4);
            pos += 4 * _cycleAdvance;
        }
        for (; n + 2 * _cycle * lanes <= count && pos + 2 * _cycleAdvance <= length; n += 2 * _cycle * lanes)
        {
            SharedCycle<W, V, C>(ref table, stride, ref x, ref y, g, pos, ref ox, ref oy, n, 2);
            pos += 2 * _cycleAdvance;
        }
        for (; n + 4 * lanes <= count; n += 4 * lanes)
        {
            int g1 = _next[g], p1 = pos + _advance[g];
            int g2 = _next[g1], p2 = p1 + _advance[g1];
            int g3 = _next[g2], p3 = p2 + _advance[g2];
            if (p3 > length) break;
            Four<W, V, C>(ref table, stride, g, g1, g2, g3, ref Unsafe.Add(ref x, pos), ref Unsafe.Add(ref y, pos),
                p1 - pos, p2 - pos, p3 - pos, ref Unsafe.Add(ref ox, n), ref Unsafe.Add(ref oy, n));
            pos = p3 + _advance[g3];
            g = _next[g3];
        }
        Span<float> inL = stackalloc float[4 * MaxSpan], inR = stackalloc float[4 * MaxSpan];
        Span<float> outL = stackalloc float[4 * 16], outR = stackalloc float[4 * 16];
        while (true)
        {
            int rest = count - n;
            bool withLead = lead > 0 && rest <= 3 * lanes; // the lead group takes the fourth place
            if (rest == 0 && !withLead) break;
            int g1 = _next[g], p1 = _advance[g];
            int g2 = _next[g1], p2 = p1 + _advance[g1];
            int g3 = _next[g2], p3 = p2 + _advance[g2];
            int need = (withLead ? p2 : p3) + _span;
            Padded(left, pos, inL[..need]);
            if (C.TwoChannels) Padded(right, pos, inR[..need]);
            if (withLead)
            {
                Padded(left, leadStart, inL.Slice(need, _span));
                if (C.TwoChannels) Padded(right, leadStart, inR.Slice(need, _span));
                (g3, p3) = (leadGroup, need);
            }
            Four<W, V, C>(ref table, stride, g, g1, g2, g3, ref MemoryMarshal.GetReference(inL), ref MemoryMarshal.GetReference(inR),
                p1, p2, p3, ref MemoryMarshal.GetReference(outL), ref MemoryMarshal.GetReference(outR));
            int batch = withLead ? 3 * lanes : 4 * lanes, take = Math.Min(batch, rest);
            outL[..take].CopyTo(outLeft[n..]);
            if (C.TwoChannels) outR[..take].CopyTo(outRight[n..]);
            if (withLead)
            {
                outL.Slice(3 * lanes + leadFirst, lead).CopyTo(outLeft);
                if (C.TwoChannels) outR.Slice(3 * lanes + leadFirst, lead).CopyTo(outRight);
                lead = 0;
            }
            n += take;
            if (withLead || take < batch)
            {
                // The lead group had no place left in a batch: run it alone.
                if (lead > 0)
                    Partial<W, V, C>(left, right, leadStart, ref Unsafe.Add(ref table, leadGroup * stride), leadFirst, lead,
                        outLeft, outRight, 0);
                // Stop where the next call starts: whole groups, then output by output.
                for (; take >= lanes; take -= lanes)
                {
                    pos += _advance[g];
                    g = _next[g];
                }
                int phase = g * _align;
                pos = Steps(take, pos, ref phase);
                return (pos, phase);
            }
            pos += p3 + _advance[g3];
            g = _next[g3];
        }
        return (pos, g * _align);
    }

    /// <summary>Input samples from <paramref name="start"/> into <paramref name="dest"/>, zeros where there are none.</summary>
    private static void Padded(ReadOnlySpan<float> source, int start, Span<float> dest)
    {
        dest.Clear();
        int from = Math.Max(0, start), to = Math.Min(source.Length, start + dest.Length);
        if (to > from) source[from..to].CopyTo(dest[(from - start)..]);
    }

    /// <summary>
    /// Four groups in flight (eight chains for two channels), enough to cover the multiply-add's latency; for two
    /// channels each table vector is loaded once for both.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Four<W, V, C>(ref float table, int stride, int g0, int g1, int g2, int g3, ref float x, ref float y,
        int p1, int p2, int p3, ref float ox, ref float oy)
        where W : struct, IVectorWidth<V> where V : struct where C : struct, IChannels
    {
        nuint lanes = (nuint)W.Lanes;
        ref float t0 = ref Unsafe.Add(ref table, g0 * stride);
        ref float t1 = ref Unsafe.Add(ref table, g1 * stride);
        ref float t2 = ref Unsafe.Add(ref table, g2 * stride);
        ref float t3 = ref Unsafe.Add(ref table, g3 * stride);
        ref float x1 = ref Unsafe.Add(ref x, p1), x2 = ref Unsafe.Add(ref x, p2), x3 = ref Unsafe.Add(ref x, p3);
        ref float y1 = ref Unsafe.Add(ref y, p1), y2 = ref Unsafe.Add(ref y, p2), y3 = ref Unsafe.Add(ref y, p3);
        var (l0, l1, l2, l3) = (W.Zero, W.Zero, W.Zero, W.Zero);
        var (r0, r1, r2, r3) = (W.Zero, W.Zero, W.Zero, W.Zero);
        int span = _span;
        for (int i = 0; i < span; i++)
        {
            nuint at = (nuint)i * lanes;
            var w0 = W.Load(ref t0, at);
            var w1 = W.Load(ref t1, at);
            var w2 = W.Load(ref t2, at);
            var w3 = W.Load(ref t3, at);
            l0 = W.MulAdd(w0, W.Broadcast(Unsafe.Add(ref x, i)), l0);
            if (C.TwoChannels) r0 = W.MulAdd(w0, W.Broadcast(Unsafe.Add(ref y, i)), r0);
            l1 = W.MulAdd(w1, W.Broadcast(Unsafe.Add(ref x1, i)), l1);
            if (C.TwoChannels) r1 = W.MulAdd(w1, W.Broadcast(Unsafe.Add(ref y1, i)), r1);
            l2 = W.MulAdd(w2, W.Broadcast(Unsafe.Add(ref x2, i)), l2);
            if (C.TwoChannels) r2 = W.MulAdd(w2, W.Broadcast(Unsafe.Add(ref y2, i)), r2);
            l3 = W.MulAdd(w3, W.Broadcast(Unsafe.Add(ref x3, i)), l3);
            if (C.TwoChannels) r3 = W.MulAdd(w3, W.Broadcast(Unsafe.Add(ref y3, i)), r3);
        }
        W.Store(l0, ref ox, 0);
        W.Store(l1, ref ox, lanes);
        W.Store(l2, ref ox, 2 * lanes);
        W.Store(l3, ref ox, 3 * lanes);
        if (!C.TwoChannels) return;
        W.Store(r0, ref oy, 0);
        W.Store(r1, ref oy, lanes);
        W.Store(r2, ref oy, 2 * lanes);
        W.Store(r3, ref oy, 3 * lanes);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private V Group<W, V>(ref float t, ref float x) where W : struct, IVectorWidth<V> where V : struct
    {
        var a = W.Zero;
        for (int i = 0; i < _span; i++) a = W.MulAdd(W.Load(ref t, (nuint)(i * W.Lanes)), W.Broadcast(Unsafe.Add(ref x, i)), a);
        return a;
    }

    /// <summary>
    /// <paramref name="copies"/> (2 or 4) cycles of groups from group <paramref name="g"/> at input <paramref name="pos"/>
    /// into outputs <paramref name="n"/> on: each group with those a cycle and more later, which use its table.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SharedCycle<W, V, C>(ref float table, int stride, ref float x, ref float y, int g, int pos,
        ref float ox, ref float oy, int n, [ConstantExpected(Min = 2, Max = 4)] int copies)
        where W : struct, IVectorWidth<V> where V : struct where C : struct, IChannels
    {
        for (int k = 0; k < _cycle; k++)
        {
            int at = n + k * W.Lanes;
            Shared<W, V, C>(ref Unsafe.Add(ref table, g * stride), ref Unsafe.Add(ref x, pos), ref Unsafe.Add(ref y, pos),
                _cycleAdvance, ref Unsafe.Add(ref ox, at), ref Unsafe.Add(ref oy, at), _cycle * W.Lanes, copies);
            pos += _advance[g];
            g = _next[g];
        }
    }

    /// <summary>
    /// <paramref name="copies"/> groups of one table, <paramref name="apart"/> input samples apart, into outputs
    /// <paramref name="outStride"/> apart: one table load for every copy and channel.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Shared<W, V, C>(ref float t, ref float x, ref float y, int apart, ref float ox, ref float oy, int outStride,
        [ConstantExpected(Min = 2, Max = 4)] int copies)
        where W : struct, IVectorWidth<V> where V : struct where C : struct, IChannels
    {
        var (l0, l1, l2, l3) = (W.Zero, W.Zero, W.Zero, W.Zero);
        var (r0, r1, r2, r3) = (W.Zero, W.Zero, W.Zero, W.Zero);
        ref float x1 = ref Unsafe.Add(ref x, apart), x2 = ref Unsafe.Add(ref x, 2 * apart), x3 = ref Unsafe.Add(ref x, 3 * apart);
        ref float y1 = ref Unsafe.Add(ref y, apart), y2 = ref Unsafe.Add(ref y, 2 * apart), y3 = ref Unsafe.Add(ref y, 3 * apart);
        int span = _span;
        for (int i = 0; i < span; i++)
        {
            var w = W.Load(ref t, (nuint)(i * W.Lanes));
            l0 = W.MulAdd(w, W.Broadcast(Unsafe.Add(ref x, i)), l0);
            if (C.TwoChannels) r0 = W.MulAdd(w, W.Broadcast(Unsafe.Add(ref y, i)), r0);
            l1 = W.MulAdd(w, W.Broadcast(Unsafe.Add(ref x1, i)), l1);
            if (C.TwoChannels) r1 = W.MulAdd(w, W.Broadcast(Unsafe.Add(ref y1, i)), r1);
            if (copies < 4) continue;
            l2 = W.MulAdd(w, W.Broadcast(Unsafe.Add(ref x2, i)), l2);
            if (C.TwoChannels) r2 = W.MulAdd(w, W.Broadcast(Unsafe.Add(ref y2, i)), r2);
            l3 = W.MulAdd(w, W.Broadcast(Unsafe.Add(ref x3, i)), l3);
            if (C.TwoChannels) r3 = W.MulAdd(w, W.Broadcast(Unsafe.Add(ref y3, i)), r3);
        }
        nuint stride = (nuint)outStride;
        W.Store(l0, ref ox, 0);
        W.Store(l1, ref ox, stride);
        if (C.TwoChannels)
        {
            W.Store(r0, ref oy, 0);
            W.Store(r1, ref oy, stride);
        }
        if (copies < 4) return;
        W.Store(l2, ref ox, 2 * stride);
        W.Store(l3, ref ox, 3 * stride);
        if (!C.TwoChannels) return;
        W.Store(r2, ref oy, 2 * stride);
        W.Store(r3, ref oy, 3 * stride);
    }

    /// <summary>One output, summed tap by tap in the order a group's lane sums it (its zero taps add nothing).</summary>
    private void One(ref float x, ref float y, ref float ox, ref float oy, bool stereo, int n, int pos, int ph)
    {
        ref float row = ref _rows[ph * _taps];
        Unsafe.Add(ref ox, n) = Dot(ref row, ref Unsafe.Add(ref x, pos), _taps);
        if (stereo) Unsafe.Add(ref oy, n) = Dot(ref row, ref Unsafe.Add(ref y, pos), _taps);
    }

    private static float Dot(ref float row, ref float x, int taps)
    {
        float acc = 0;
        for (int k = 0; k < taps; k++) acc = KernelMath.MulAdd(Unsafe.Add(ref row, k), Unsafe.Add(ref x, k), acc);
        return acc;
    }

    /// <summary>How many channels a kernel runs, fixed when it is compiled so the other channel's work drops out.</summary>
    private interface IChannels
    {
        static abstract bool TwoChannels { get; }
    }

    private readonly struct Mono : IChannels
    {
        public static bool TwoChannels => false;
    }

    private readonly struct Stereo : IChannels
    {
        public static bool TwoChannels => true;
    }
}
