using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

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
    private static readonly int Width = Vector512.IsHardwareAccelerated ? 16 : 8;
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
        _offset = AlignedOffset(_storage);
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
        int align = Gcd(Width, l);
        // From any phase a multiple of align is reached within Width outputs only if M steps through every residue.
        if (align > 1 && Gcd(m, align) != 1) return null;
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
        bool stereo = !right.IsEmpty;
        ref float x = ref MemoryMarshal.GetReference(left);
        ref float y = ref MemoryMarshal.GetReference(right);
        ref float ox = ref MemoryMarshal.GetReference(outLeft);
        ref float oy = ref MemoryMarshal.GetReference(outRight);
        int pos = 0, ph = phase, n = 0;
        if (!Avx.IsSupported)
        {
            for (; n < count; n++)
            {
                One(ref x, ref y, ref ox, ref oy, stereo, n, pos, ph);
                ph += _m;
                pos += ph / _l;
                ph %= _l;
            }
            phase = ph;
            return pos;
        }
        ref float table = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_storage), _offset);
        int stride = _span * Width;
        int g;
        if (ph % _align == 0) g = ph / _align;
        else
        {
            // Output 0 is inside the group that starts a few outputs earlier: that group is run over a padded copy of
            // its input and the lanes before output 0 are dropped, so these outputs are summed as any other.
            int j = 1;
            long p = ph - (long)_m;
            while (((p % _l) + _l) % _l % _align != 0) { j++; p -= _m; }
            int start = pos + (int)Math.Floor((double)p / _l);
            g = (int)(((p % _l) + _l) % _l) / _align;
            int take = Math.Min(Width - j, count);
            if (take == Width - j)
            {
                // Run with the call's last groups, so it is not a lone chain of multiply-adds.
                (pos, phase) = Run(left, right, outLeft, outRight, count, take, start + _advance[g], _next[g], start, g, j);
                return pos;
            }
            // The whole call is inside this group.
            Partial(left, right, start, ref Unsafe.Add(ref table, g * stride), j, take, outLeft, outRight, 0);
            return Steps(take, pos, ref phase);
        }
        (pos, phase) = Run(left, right, outLeft, outRight, count, n, pos, g, 0, 0, 0);
        return pos;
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
    private void Partial(ReadOnlySpan<float> left, ReadOnlySpan<float> right, int start, ref float t, int first, int take,
        Span<float> outLeft, Span<float> outRight, int at)
    {
        Span<float> input = stackalloc float[MaxSpan];
        Span<float> lanes = stackalloc float[16];
        input = input[.._span];
        for (int c = 0; c < (right.IsEmpty ? 1 : 2); c++)
        {
            var source = c == 0 ? left : right;
            input.Clear();
            int from = Math.Max(0, start), to = Math.Min(source.Length, start + _span);
            if (to > from) source[from..to].CopyTo(input[(from - start)..]);
            if (Width == 16) Group512(ref t, ref MemoryMarshal.GetReference(input)).CopyTo(lanes);
            else Group(ref t, ref MemoryMarshal.GetReference(input)).CopyTo(lanes);
            lanes.Slice(first, take).CopyTo((c == 0 ? outLeft : outRight)[at..]);
        }
    }

    /// <summary>
    /// Every output from output <paramref name="n"/> on, a vector's lanes a group, four groups at a time; the last four run over
    /// a padded copy of their input, which their dropped lanes may read past. Outputs before <paramref name="n"/> are
    /// lanes <paramref name="leadFirst"/> on of group <paramref name="leadGroup"/> at input <paramref name="leadStart"/>
    /// (none when leadFirst is 0), and run with the last groups. Returns where the next call starts.
    /// </summary>
    private (int Pos, int Phase) Run(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> outLeft,
        Span<float> outRight, int count, int n, int pos, int g, int leadStart, int leadGroup, int leadFirst)
    {
        int W = Width;
        bool stereo = !right.IsEmpty;
        ref float x = ref MemoryMarshal.GetReference(left);
        ref float y = ref MemoryMarshal.GetReference(right);
        ref float ox = ref MemoryMarshal.GetReference(outLeft);
        ref float oy = ref MemoryMarshal.GetReference(outRight);
        ref float table = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_storage), _offset);
        int stride = _span * W, length = left.Length - _span, lead = leadFirst == 0 ? 0 : W - leadFirst;
        // Groups a cycle apart share a table: four of them (or two, in a shorter call) take each table vector from one
        // load, since loading the table and the samples held up the multiply-adds.
        for (; n + 4 * _cycle * W <= count && pos + 4 * _cycleAdvance <= length; n += 4 * _cycle * W)
        {
            SharedCycle(ref table, stride, ref x, ref y, stereo, g, pos, ref ox, ref oy, n, 4);
            pos += 4 * _cycleAdvance;
        }
        for (; n + 2 * _cycle * W <= count && pos + 2 * _cycleAdvance <= length; n += 2 * _cycle * W)
        {
            SharedCycle(ref table, stride, ref x, ref y, stereo, g, pos, ref ox, ref oy, n, 2);
            pos += 2 * _cycleAdvance;
        }
        for (; n + 4 * W <= count; n += 4 * W)
        {
            int g1 = _next[g], p1 = pos + _advance[g];
            int g2 = _next[g1], p2 = p1 + _advance[g1];
            int g3 = _next[g2], p3 = p2 + _advance[g2];
            if (p3 > length) break;
            FourGroups(ref table, stride, g, g1, g2, g3, ref Unsafe.Add(ref x, pos), ref Unsafe.Add(ref y, pos), stereo,
                p1 - pos, p2 - pos, p3 - pos, ref Unsafe.Add(ref ox, n), ref Unsafe.Add(ref oy, n));
            pos = p3 + _advance[g3];
            g = _next[g3];
        }
        Span<float> inL = stackalloc float[4 * MaxSpan], inR = stackalloc float[4 * MaxSpan];
        Span<float> outL = stackalloc float[4 * 16], outR = stackalloc float[4 * 16];
        while (true)
        {
            int rest = count - n;
            bool withLead = lead > 0 && rest <= 3 * W; // the lead group takes the fourth place
            if (rest == 0 && !withLead) break;
            int g1 = _next[g], p1 = _advance[g];
            int g2 = _next[g1], p2 = p1 + _advance[g1];
            int g3 = _next[g2], p3 = p2 + _advance[g2];
            int need = (withLead ? p2 : p3) + _span;
            Padded(left, pos, inL[..need]);
            if (stereo) Padded(right, pos, inR[..need]);
            if (withLead)
            {
                Padded(left, leadStart, inL.Slice(need, _span));
                if (stereo) Padded(right, leadStart, inR.Slice(need, _span));
                (g3, p3) = (leadGroup, need);
            }
            FourGroups(ref table, stride, g, g1, g2, g3, ref MemoryMarshal.GetReference(inL), ref MemoryMarshal.GetReference(inR),
                stereo, p1, p2, p3, ref MemoryMarshal.GetReference(outL), ref MemoryMarshal.GetReference(outR));
            int batch = withLead ? 3 * W : 4 * W, take = Math.Min(batch, rest);
            outL[..take].CopyTo(outLeft[n..]);
            if (stereo) outR[..take].CopyTo(outRight[n..]);
            if (withLead)
            {
                outL.Slice(3 * W + leadFirst, lead).CopyTo(outLeft);
                if (stereo) outR.Slice(3 * W + leadFirst, lead).CopyTo(outRight);
                lead = 0;
            }
            n += take;
            if (withLead || take < batch)
            {
                // The lead group had no place left in a batch: run it alone.
                if (lead > 0) Partial(left, right, leadStart, ref Unsafe.Add(ref table, leadGroup * stride), leadFirst, lead, outLeft, outRight, 0);
                // Stop where the next call starts: whole groups, then output by output.
                for (; take >= W; take -= W)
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

    /// <summary>Four groups in flight (eight chains for two channels), enough to cover the multiply-add's latency.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FourGroups(ref float table, int stride, int g0, int g1, int g2, int g3, ref float x, ref float y, bool stereo,
        int p1, int p2, int p3, ref float ox, ref float oy)
    {
        if (Width == 16)
        {
            Four512(ref table, stride, g0, g1, g2, g3, ref x, ref y, stereo, p1, p2, p3, ref ox, ref oy);
            return;
        }
        ref float t0 = ref Unsafe.Add(ref table, g0 * stride);
        ref float t1 = ref Unsafe.Add(ref table, g1 * stride);
        ref float t2 = ref Unsafe.Add(ref table, g2 * stride);
        ref float t3 = ref Unsafe.Add(ref table, g3 * stride);
        if (stereo) FourStereo(ref t0, ref t1, ref t2, ref t3, ref x, ref y, 0, p1, p2, p3, ref ox, ref oy);
        else Four(ref t0, ref t1, ref t2, ref t3, ref x, 0, p1, p2, p3, ref ox);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Four512(ref float table, int stride, int g0, int g1, int g2, int g3, ref float x, ref float y, bool stereo,
        int p1, int p2, int p3, ref float ox, ref float oy)
    {
        const int W = 16;
        int span = _span;
        ref float t0 = ref Unsafe.Add(ref table, g0 * stride);
        ref float t1 = ref Unsafe.Add(ref table, g1 * stride);
        ref float t2 = ref Unsafe.Add(ref table, g2 * stride);
        ref float t3 = ref Unsafe.Add(ref table, g3 * stride);
        if (stereo)
        {
            // Both channels in one pass: each table vector is loaded once for the two.
            var (l0, r0, l1, r1) = (Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero);
            var (l2, r2, l3, r3) = (Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero);
            for (int i = 0; i < span; i++)
            {
                nuint at = (nuint)(i * W);
                var w0 = Vector512.LoadUnsafe(ref t0, at);
                var w1 = Vector512.LoadUnsafe(ref t1, at);
                var w2 = Vector512.LoadUnsafe(ref t2, at);
                var w3 = Vector512.LoadUnsafe(ref t3, at);
                l0 = MulAdd(w0, Vector512.Create(Unsafe.Add(ref x, i)), l0);
                r0 = MulAdd(w0, Vector512.Create(Unsafe.Add(ref y, i)), r0);
                l1 = MulAdd(w1, Vector512.Create(Unsafe.Add(ref x, p1 + i)), l1);
                r1 = MulAdd(w1, Vector512.Create(Unsafe.Add(ref y, p1 + i)), r1);
                l2 = MulAdd(w2, Vector512.Create(Unsafe.Add(ref x, p2 + i)), l2);
                r2 = MulAdd(w2, Vector512.Create(Unsafe.Add(ref y, p2 + i)), r2);
                l3 = MulAdd(w3, Vector512.Create(Unsafe.Add(ref x, p3 + i)), l3);
                r3 = MulAdd(w3, Vector512.Create(Unsafe.Add(ref y, p3 + i)), r3);
            }
            r0.StoreUnsafe(ref oy);
            r1.StoreUnsafe(ref oy, W);
            r2.StoreUnsafe(ref oy, 2 * W);
            r3.StoreUnsafe(ref oy, 3 * W);
            l0.StoreUnsafe(ref ox);
            l1.StoreUnsafe(ref ox, W);
            l2.StoreUnsafe(ref ox, 2 * W);
            l3.StoreUnsafe(ref ox, 3 * W);
            return;
        }
        var (a0, a1, a2, a3) = (Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero);
        for (int i = 0; i < span; i++)
        {
            nuint at = (nuint)(i * W);
            a0 = MulAdd(Vector512.LoadUnsafe(ref t0, at), Vector512.Create(Unsafe.Add(ref x, i)), a0);
            a1 = MulAdd(Vector512.LoadUnsafe(ref t1, at), Vector512.Create(Unsafe.Add(ref x, p1 + i)), a1);
            a2 = MulAdd(Vector512.LoadUnsafe(ref t2, at), Vector512.Create(Unsafe.Add(ref x, p2 + i)), a2);
            a3 = MulAdd(Vector512.LoadUnsafe(ref t3, at), Vector512.Create(Unsafe.Add(ref x, p3 + i)), a3);
        }
        a0.StoreUnsafe(ref ox);
        a1.StoreUnsafe(ref ox, W);
        a2.StoreUnsafe(ref ox, 2 * W);
        a3.StoreUnsafe(ref ox, 3 * W);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector512<float> Group512(ref float t, ref float x)
    {
        var a = Vector512<float>.Zero;
        for (int i = 0; i < _span; i++)
            a = MulAdd(Vector512.LoadUnsafe(ref t, (nuint)(i * 16)), Vector512.Create(Unsafe.Add(ref x, i)), a);
        return a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<float> MulAdd(Vector512<float> a, Vector512<float> b, Vector512<float> acc) =>
        Avx512F.FusedMultiplyAdd(a, b, acc);

    /// <summary>Four groups in flight, so their multiply-add chains overlap.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Four(ref float t0, ref float t1, ref float t2, ref float t3, ref float x, int p0, int p1, int p2, int p3,
        ref float dest)
    {
        var a0 = Vector256<float>.Zero;
        var a1 = Vector256<float>.Zero;
        var a2 = Vector256<float>.Zero;
        var a3 = Vector256<float>.Zero;
        ref float x0 = ref Unsafe.Add(ref x, p0);
        ref float x1 = ref Unsafe.Add(ref x, p1);
        ref float x2 = ref Unsafe.Add(ref x, p2);
        ref float x3 = ref Unsafe.Add(ref x, p3);
        int span = _span;
        for (int i = 0; i < span; i++)
        {
            nuint at = (nuint)(i * Width);
            a0 = MulAdd(Vector256.LoadUnsafe(ref t0, at), Vector256.Create(Unsafe.Add(ref x0, i)), a0);
            a1 = MulAdd(Vector256.LoadUnsafe(ref t1, at), Vector256.Create(Unsafe.Add(ref x1, i)), a1);
            a2 = MulAdd(Vector256.LoadUnsafe(ref t2, at), Vector256.Create(Unsafe.Add(ref x2, i)), a2);
            a3 = MulAdd(Vector256.LoadUnsafe(ref t3, at), Vector256.Create(Unsafe.Add(ref x3, i)), a3);
        }
        a0.StoreUnsafe(ref dest);
        a1.StoreUnsafe(ref dest, 8);
        a2.StoreUnsafe(ref dest, 16);
        a3.StoreUnsafe(ref dest, 24);
    }

    /// <summary>
    /// <paramref name="copies"/> (2 or 4) cycles of groups from group <paramref name="g"/> at input <paramref name="pos"/>
    /// into outputs <paramref name="n"/> on: each group with those a cycle and more later, which use its table.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SharedCycle(ref float table, int stride, ref float x, ref float y, bool stereo, int g, int pos,
        ref float ox, ref float oy, int n, [ConstantExpected(Min = 2, Max = 4)] int copies)
    {
        for (int k = 0; k < _cycle; k++)
        {
            ref float t = ref Unsafe.Add(ref table, g * stride);
            int at = n + k * Width;
            if (Width == 16)
                Shared512(ref t, ref Unsafe.Add(ref x, pos), ref Unsafe.Add(ref y, pos), stereo, _cycleAdvance,
                    ref Unsafe.Add(ref ox, at), ref Unsafe.Add(ref oy, at), _cycle * Width, copies);
            else if (stereo)
                SharedStereo(ref t, ref Unsafe.Add(ref x, pos), ref Unsafe.Add(ref y, pos), _cycleAdvance,
                    ref Unsafe.Add(ref ox, at), ref Unsafe.Add(ref oy, at), _cycle * Width, copies);
            else Shared(ref t, ref Unsafe.Add(ref x, pos), _cycleAdvance, ref Unsafe.Add(ref ox, at), _cycle * Width, copies);
            pos += _advance[g];
            g = _next[g];
        }
    }

    /// <summary>
    /// <paramref name="copies"/> groups of one table, <paramref name="apart"/> input samples apart, into outputs
    /// <paramref name="outStride"/> apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Shared(ref float t, ref float x, int apart, ref float dest, int outStride, [ConstantExpected(Min = 2, Max = 4)] int copies)
    {
        var (a0, a1, a2, a3) = (Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero);
        ref float x1 = ref Unsafe.Add(ref x, apart);
        ref float x2 = ref Unsafe.Add(ref x, 2 * apart);
        ref float x3 = ref Unsafe.Add(ref x, 3 * apart);
        int span = _span;
        for (int i = 0; i < span; i++)
        {
            var w = Vector256.LoadUnsafe(ref t, (nuint)(i * Width));
            a0 = MulAdd(w, Vector256.Create(Unsafe.Add(ref x, i)), a0);
            a1 = MulAdd(w, Vector256.Create(Unsafe.Add(ref x1, i)), a1);
            if (copies == 4)
            {
                a2 = MulAdd(w, Vector256.Create(Unsafe.Add(ref x2, i)), a2);
                a3 = MulAdd(w, Vector256.Create(Unsafe.Add(ref x3, i)), a3);
            }
        }
        a0.StoreUnsafe(ref dest);
        a1.StoreUnsafe(ref dest, (nuint)outStride);
        if (copies < 4) return;
        a2.StoreUnsafe(ref dest, (nuint)(2 * outStride));
        a3.StoreUnsafe(ref dest, (nuint)(3 * outStride));
    }

    /// <summary><see cref="Shared"/> and <see cref="SharedStereo"/> on 512-bit vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Shared512(ref float t, ref float x, ref float y, bool stereo, int apart, ref float ox, ref float oy,
        int outStride, [ConstantExpected(Min = 2, Max = 4)] int copies)
    {
        const int W = 16;
        int span = _span;
        var (l0, l1, l2, l3) = (Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero);
        var (r0, r1, r2, r3) = (Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero);
        if (stereo)
        {
            for (int i = 0; i < span; i++)
            {
                var w = Vector512.LoadUnsafe(ref t, (nuint)(i * W));
                l0 = MulAdd(w, Vector512.Create(Unsafe.Add(ref x, i)), l0);
                r0 = MulAdd(w, Vector512.Create(Unsafe.Add(ref y, i)), r0);
                l1 = MulAdd(w, Vector512.Create(Unsafe.Add(ref x, apart + i)), l1);
                r1 = MulAdd(w, Vector512.Create(Unsafe.Add(ref y, apart + i)), r1);
                if (copies < 4) continue;
                l2 = MulAdd(w, Vector512.Create(Unsafe.Add(ref x, 2 * apart + i)), l2);
                r2 = MulAdd(w, Vector512.Create(Unsafe.Add(ref y, 2 * apart + i)), r2);
                l3 = MulAdd(w, Vector512.Create(Unsafe.Add(ref x, 3 * apart + i)), l3);
                r3 = MulAdd(w, Vector512.Create(Unsafe.Add(ref y, 3 * apart + i)), r3);
            }
            r0.StoreUnsafe(ref oy);
            r1.StoreUnsafe(ref oy, (nuint)outStride);
            if (copies == 4)
            {
                r2.StoreUnsafe(ref oy, (nuint)(2 * outStride));
                r3.StoreUnsafe(ref oy, (nuint)(3 * outStride));
            }
        }
        else
        {
            for (int i = 0; i < span; i++)
            {
                var w = Vector512.LoadUnsafe(ref t, (nuint)(i * W));
                l0 = MulAdd(w, Vector512.Create(Unsafe.Add(ref x, i)), l0);
                l1 = MulAdd(w, Vector512.Create(Unsafe.Add(ref x, apart + i)), l1);
                if (copies < 4) continue;
                l2 = MulAdd(w, Vector512.Create(Unsafe.Add(ref x, 2 * apart + i)), l2);
                l3 = MulAdd(w, Vector512.Create(Unsafe.Add(ref x, 3 * apart + i)), l3);
            }
        }
        l0.StoreUnsafe(ref ox);
        l1.StoreUnsafe(ref ox, (nuint)outStride);
        if (copies < 4) return;
        l2.StoreUnsafe(ref ox, (nuint)(2 * outStride));
        l3.StoreUnsafe(ref ox, (nuint)(3 * outStride));
    }

    /// <summary><see cref="Shared"/> for both channels: one table load for twice the multiply-adds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SharedStereo(ref float t, ref float x, ref float y, int apart, ref float ox, ref float oy, int outStride,
        [ConstantExpected(Min = 2, Max = 4)] int copies)
    {
        var (l0, l1, l2, l3) = (Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero);
        var (r0, r1, r2, r3) = (Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero);
        ref float x1 = ref Unsafe.Add(ref x, apart);
        ref float x2 = ref Unsafe.Add(ref x, 2 * apart);
        ref float x3 = ref Unsafe.Add(ref x, 3 * apart);
        ref float y1 = ref Unsafe.Add(ref y, apart);
        ref float y2 = ref Unsafe.Add(ref y, 2 * apart);
        ref float y3 = ref Unsafe.Add(ref y, 3 * apart);
        int span = _span;
        for (int i = 0; i < span; i++)
        {
            var w = Vector256.LoadUnsafe(ref t, (nuint)(i * Width));
            l0 = MulAdd(w, Vector256.Create(Unsafe.Add(ref x, i)), l0);
            r0 = MulAdd(w, Vector256.Create(Unsafe.Add(ref y, i)), r0);
            l1 = MulAdd(w, Vector256.Create(Unsafe.Add(ref x1, i)), l1);
            r1 = MulAdd(w, Vector256.Create(Unsafe.Add(ref y1, i)), r1);
            if (copies == 4)
            {
                l2 = MulAdd(w, Vector256.Create(Unsafe.Add(ref x2, i)), l2);
                r2 = MulAdd(w, Vector256.Create(Unsafe.Add(ref y2, i)), r2);
                l3 = MulAdd(w, Vector256.Create(Unsafe.Add(ref x3, i)), l3);
                r3 = MulAdd(w, Vector256.Create(Unsafe.Add(ref y3, i)), r3);
            }
        }
        l0.StoreUnsafe(ref ox);
        l1.StoreUnsafe(ref ox, (nuint)outStride);
        r0.StoreUnsafe(ref oy);
        r1.StoreUnsafe(ref oy, (nuint)outStride);
        if (copies < 4) return;
        l2.StoreUnsafe(ref ox, (nuint)(2 * outStride));
        l3.StoreUnsafe(ref ox, (nuint)(3 * outStride));
        r2.StoreUnsafe(ref oy, (nuint)(2 * outStride));
        r3.StoreUnsafe(ref oy, (nuint)(3 * outStride));
    }

    /// <summary>Four groups of both channels: each table vector is loaded once for the two, eight chains in flight.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void FourStereo(ref float t0, ref float t1, ref float t2, ref float t3, ref float x, ref float y,
        int p0, int p1, int p2, int p3, ref float ox, ref float oy)
    {
        var (l0, l1, l2, l3) = (Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero);
        var (r0, r1, r2, r3) = (Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero, Vector256<float>.Zero);
        ref float x0 = ref Unsafe.Add(ref x, p0);
        ref float x1 = ref Unsafe.Add(ref x, p1);
        ref float x2 = ref Unsafe.Add(ref x, p2);
        ref float x3 = ref Unsafe.Add(ref x, p3);
        ref float y0 = ref Unsafe.Add(ref y, p0);
        ref float y1 = ref Unsafe.Add(ref y, p1);
        ref float y2 = ref Unsafe.Add(ref y, p2);
        ref float y3 = ref Unsafe.Add(ref y, p3);
        int span = _span;
        for (int i = 0; i < span; i++)
        {
            nuint at = (nuint)(i * Width);
            var w0 = Vector256.LoadUnsafe(ref t0, at);
            var w1 = Vector256.LoadUnsafe(ref t1, at);
            var w2 = Vector256.LoadUnsafe(ref t2, at);
            var w3 = Vector256.LoadUnsafe(ref t3, at);
            l0 = MulAdd(w0, Vector256.Create(Unsafe.Add(ref x0, i)), l0);
            r0 = MulAdd(w0, Vector256.Create(Unsafe.Add(ref y0, i)), r0);
            l1 = MulAdd(w1, Vector256.Create(Unsafe.Add(ref x1, i)), l1);
            r1 = MulAdd(w1, Vector256.Create(Unsafe.Add(ref y1, i)), r1);
            l2 = MulAdd(w2, Vector256.Create(Unsafe.Add(ref x2, i)), l2);
            r2 = MulAdd(w2, Vector256.Create(Unsafe.Add(ref y2, i)), r2);
            l3 = MulAdd(w3, Vector256.Create(Unsafe.Add(ref x3, i)), l3);
            r3 = MulAdd(w3, Vector256.Create(Unsafe.Add(ref y3, i)), r3);
        }
        l0.StoreUnsafe(ref ox);
        l1.StoreUnsafe(ref ox, 8);
        l2.StoreUnsafe(ref ox, 16);
        l3.StoreUnsafe(ref ox, 24);
        r0.StoreUnsafe(ref oy);
        r1.StoreUnsafe(ref oy, 8);
        r2.StoreUnsafe(ref oy, 16);
        r3.StoreUnsafe(ref oy, 24);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private Vector256<float> Group(ref float t, ref float x)
    {
        var a = Vector256<float>.Zero;
        for (int i = 0; i < _span; i++)
            a = MulAdd(Vector256.LoadUnsafe(ref t, (nuint)(i * Width)), Vector256.Create(Unsafe.Add(ref x, i)), a);
        return a;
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
        for (int k = 0; k < taps; k++) acc = MulAdd(Unsafe.Add(ref row, k), Unsafe.Add(ref x, k), acc);
        return acc;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector256<float> MulAdd(Vector256<float> a, Vector256<float> b, Vector256<float> acc) =>
        Fma.IsSupported ? Fma.MultiplyAdd(a, b, acc) : Avx.Add(Avx.Multiply(a, b), acc);

    /// <summary>The scalar twin of the vector multiply-add: fused where the vectors fuse, so both round alike.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float MulAdd(float a, float b, float acc) => Fma.IsSupported ? MathF.FusedMultiplyAdd(a, b, acc) : a * b + acc;

    private static unsafe int AlignedOffset(float[] pinned)
    {
        nuint address = (nuint)Unsafe.AsPointer(ref MemoryMarshal.GetArrayDataReference(pinned));
        return (int)((Alignment - (int)(address & (Alignment - 1))) & (Alignment - 1)) / sizeof(float);
    }

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
