using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace AvatarStage.Engine.Audio;

/// <summary>
/// Converts one input rate to the output rate. Positions advance in exact integer steps of 1/<see cref="Phases"/>
/// input sample, so a 16 kHz clip at 48 kHz never drifts. The pass band is flat to 0.9 of the lower Nyquist and
/// images and aliases are kept over 100 dB down. A source below the output rate first doubles its rate through a
/// sharp half-band stage, where half the outputs are the input itself and the taps are symmetric, and then needs only
/// a short polyphase filter: far fewer multiplies than one sharp filter at every output phase, and tables that stay
/// in cache. Both stages keep one output per vector lane (<see cref="GroupedPolyphase"/>), so no output ends in a
/// horizontal sum, and sum every output in one order, so how a caller splits its frames never changes a sample. A
/// fixed clip's half-band samples are made once for all its voices (<see cref="HalfBandPlanes"/>); a voice then runs
/// only the second stage. Odd rates and downsampling keep one stage of whole-row dot products. Built on the main
/// thread, read by the audio thread.
/// </summary>
internal sealed class ResampleKernel
{
    private const int MaxPhases = 4096;
    private const int MaxTaps = 512;
    // Flat to 0.9 of the lower Nyquist. Upsampling, images start at 1.1 of the source's Nyquist (a tone at 0.9 images
    // to 1.1); downsampling, the stop band starts at the output's Nyquist, so nothing folds back into the output.
    private const double PassEdge = 0.9;
    private const double StopDb = 110; // keeps the images of a full-scale tone 10 dB below −100 dB
    private const int HalfBandTaps = 64; // what the half-band's design comes to; its loops are written for it
    private const int BlockOutputs = 512; // outputs per doubling pass: its scratch stays in the first-level cache

    private readonly Polyphase _poly;       // the whole conversion, or from twice the input rate
    private readonly Polyphase? _doubler;   // two phases: the input itself, and the half-band's in-between samples
    private readonly GroupedPolyphase? _grouped; // the second stage without horizontal sums, where its tables fit
    private readonly bool _halvedPhases;    // the doubled rate's phase count is half of the input's
    private readonly float[] _doubled = []; // both channels' doubled samples, each 64-byte aligned
    private readonly int _doubledLength, _doubledOffset;

    private ResampleKernel(int inRate, int outRate)
    {
        (int l, int m) = Grid(inRate, outRate);
        Phases = l;
        Step = m;
        if (l == 1 && m == 1)
        {
            _poly = new Polyphase(1, 1, 0);
            return;
        }
        double ratio = (double)m / l; // input samples per output sample
        (int l2, int m2) = Grid(2 * inRate, outRate);
        if (inRate < outRate && 2L * l2 * m == (long)l * m2)
        {
            // The half-band: cut at the input's Nyquist, with the transition band from 0.9 to 1.1 of it. Kaiser's
            // estimate is cautious here: designed for 99.5 dB (64 taps), its images measure at least 104 dB down.
            _doubler = Polyphase.Design(2, 1, 0.5 - 0.05, 0.5 + 0.05, 99.5);
            Debug.Assert(_doubler.Taps == HalfBandTaps);
            // From twice the input rate the tone is still below 0.45 of the input rate and the nearest image above
            // 1.55 of it: a wide transition band, so a few taps do.
            _poly = Polyphase.Design(l2, m2, 0.45 * 0.5, 0.775);
            _grouped = GroupedPolyphase.TryCreate(_poly.Table, l2, m2, _poly.Taps);
            _halvedPhases = l2 * 2 == l;
            Half = _doubler.Half + (_poly.Half + 1) / 2;
            Taps = (Half * 2 + 7) / 8 * 8;
            Half = Taps / 2;
            // Pinned and aligned: the doubling's full-width stores then never straddle two cache lines.
            _doubledLength = (2 * BlockOutputs + Taps + 15) / 16 * 16;
            _doubled = GC.AllocateArray<float>(2 * _doubledLength + 16, pinned: true);
            _doubledOffset = KernelMath.AlignedOffset(_doubled, 64);
            return;
        }
        // Band edges in cycles per input sample.
        double nyquist = 0.5 * Math.Min(1.0, 1.0 / ratio);
        double pass = PassEdge * nyquist, stop = ratio <= 1 ? (2 - PassEdge) * nyquist : nyquist;
        _poly = Polyphase.Design(l, m, pass, stop);
        Taps = _poly.Taps;
        Half = _poly.Half;
    }

    /// <summary>L and M of a conversion: positions in 1/L input samples, M of them per output sample.</summary>
    private static (int L, int M) Grid(int inRate, int outRate)
    {
        int g = KernelMath.Gcd(inRate, outRate);
        int l = outRate / g, m = inRate / g;
        if (l > MaxPhases)
        {
            // Odd rate pairs: nearest step on a fine grid; the pitch error is below 0.02 %.
            m = (int)Math.Round((double)inRate * MaxPhases / outRate);
            l = MaxPhases;
        }
        return (l, m);
    }

    /// <summary>L: positions are counted in 1/L input samples.</summary>
    public int Phases { get; }

    /// <summary>M: input advance per output sample, in 1/L input samples.</summary>
    public int Step { get; }

    /// <summary>Input samples one output reads (a multiple of 8); 0 when the rates match.</summary>
    public int Taps { get; }

    /// <summary>The window around position p is input samples p − Half + 1 … p + Half.</summary>
    public int Half { get; }

    public bool IsIdentity => Taps == 0;

    /// <summary>Input samples per output sample.</summary>
    public double Ratio => (double)Step / Phases;

    public static ResampleKernel Create(int inRate, int outRate) => new(inRate, outRate);

    /// <summary>
    /// Filters <paramref name="count"/> output frames from one or two planar input channels. Output n is centred on
    /// input position (phase + n × M) / L, and its window starts at history[⌊(phase + n × M) / L⌋]; the histories
    /// must hold that index for the last output plus <see cref="Taps"/>. <paramref name="right"/> empty means mono.
    /// Advances <paramref name="phase"/> and returns the whole input samples moved. Where the histories are a fixed
    /// clip's samples from clip index <paramref name="origin"/> on, <paramref name="halfBand"/> (that clip's, current)
    /// supplies the half-band's samples in place of filtering them; the outputs are the same to the bit. Audio thread;
    /// allocates nothing.
    /// </summary>
    public int Filter(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> outLeft, Span<float> outRight,
        int count, ref int phase, HalfBandPlanes? halfBand = null, long origin = 0)
    {
        if (count <= 0) return 0;
        if (IsIdentity || (uint)phase >= (uint)Phases || ((long)(count - 1) * Step + phase) / Phases + Taps > left.Length
            || outLeft.Length < count || (!right.IsEmpty && (right.Length < left.Length || outRight.Length < count)))
            ThrowWindow();
        if (_doubler is null) return _poly.Filter(left, right, outLeft, outRight, count, ref phase);
        int moved = 0;
        for (int done = 0; done < count; done += BlockOutputs)
        {
            int n = Math.Min(BlockOutputs, count - done);
            DoubledBlock(left[moved..], right.IsEmpty ? right : right[moved..], outLeft[done..],
                right.IsEmpty ? outRight : outRight[done..], n, phase, halfBand, origin + moved);
            long total = phase + (long)n * Step;
            phase = (int)(total % Phases);
            moved += (int)(total / Phases);
        }
        return moved;
    }

    /// <summary>One block of outputs through both stages.</summary>
    private void DoubledBlock(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> outLeft, Span<float> outRight,
        int count, int phase, HalfBandPlanes? halfBand, long origin)
    {
        // The doubled rate's position of output 0, in its own phases: 2 × phase / L input samples.
        int l2 = _poly.Phases;
        int v = _halvedPhases ? phase : 2 * phase;
        int carry = v / l2, phase2 = v % l2;
        // Doubled sample t is centred on input index t / 2 + (doubler's Half − 1); output n on input index
        // (phase + n × M) / L + Half − 1. The second stage's window of output 0 thus starts at doubled sample:
        int first = carry + 2 * (Half - _doubler!.Half) - (_poly.Half - 1);
        int need = (int)(((long)(count - 1) * _poly.Step + phase2) / l2) + _poly.Taps;
        int odd = first & 1;
        int pairs = (need + odd + 1) / 2;
        Span<float> doubledL = _doubled.AsSpan(_doubledOffset, _doubledLength);
        Span<float> doubledR = _doubled.AsSpan(_doubledOffset + _doubledLength, _doubledLength);
        Double(left, first >> 1, pairs, doubledL, halfBand, 0, origin);
        if (!right.IsEmpty) Double(right, first >> 1, pairs, doubledR, halfBand, 1, origin);
        var dl = (ReadOnlySpan<float>)doubledL.Slice(odd, need);
        var dr = right.IsEmpty ? default : (ReadOnlySpan<float>)doubledR.Slice(odd, need);
        if (_poly.Phases == 1 && _poly.Step == 1)
        {
            // Twice the input rate is the output rate: the doubled samples are the output, and the second stage's
            // table (a unit impulse at its centre) has nothing to do.
            dl.Slice(_poly.Half - 1, count).CopyTo(outLeft);
            if (!right.IsEmpty) dr.Slice(_poly.Half - 1, count).CopyTo(outRight);
            return;
        }
        if (_grouped is { } grouped) grouped.Filter(dl, dr, outLeft, outRight, count, ref phase2);
        else _poly.Filter(dl, dr, outLeft, outRight, count, ref phase2);
    }

    /// <summary>
    /// The doubler's <paramref name="pairs"/> pairs from window start <paramref name="from"/> of one channel: where the
    /// clip's own in-between samples cover them, those, interleaved with the input; the rest filtered here.
    /// </summary>
    private void Double(ReadOnlySpan<float> input, int from, int pairs, Span<float> dest, HalfBandPlanes? halfBand, int channel,
        long origin)
    {
        var doubler = _doubler!;
        int centre = doubler.Half - 1;
        // Pair i is centred on clip sample origin + from + centre + i; the planes hold [First, First + Count) of those.
        long at = origin + from + centre;
        int a = 0, b = 0;
        if (halfBand is not null)
        {
            a = (int)Math.Clamp(halfBand.First - at, 0, pairs);
            b = (int)Math.Clamp(halfBand.First + halfBand.Count - at, a, pairs);
        }
        if (a > 0) doubler.Double(input, from, a, dest);
        if (b > a)
        {
            var plane = halfBand!.Plane(channel).Slice((int)(at + a - halfBand.First), b - a);
            Interleave(input.Slice(from + centre + a, b - a), plane, dest[(2 * a)..]);
        }
        if (pairs > b) doubler.Double(input, from + b, pairs - b, dest[(2 * b)..]);
    }

    /// <summary>In-between samples of <paramref name="input"/> (a whole fixed clip's channel) for every sample whose window lies inside it.</summary>
    internal void InBetween(ReadOnlySpan<float> input, Span<float> dest)
    {
        var doubler = _doubler ?? throw new InvalidOperationException("this conversion has no half-band stage");
        Span<float> pairs = stackalloc float[2 * BlockOutputs];
        for (int done = 0; done < dest.Length; done += BlockOutputs)
        {
            int n = Math.Min(BlockOutputs, dest.Length - done);
            doubler.Double(input, done, n, pairs);
            for (int i = 0; i < n; i++) dest[done + i] = pairs[2 * i + 1];
        }
    }

    /// <summary>In-between samples a fixed clip of <paramref name="samples"/> has, from its <see cref="HalfBandFirst"/>th on; 0 without a half-band stage.</summary>
    internal int HalfBandCount(int samples) => _doubler is null ? 0 : Math.Max(0, samples - _doubler.Taps + 1);

    /// <summary>The clip sample the first in-between sample follows: the first whose window lies inside the clip.</summary>
    internal int HalfBandFirst => _doubler is null ? 0 : _doubler.Half - 1;

    /// <summary>Pairs of a centre sample and the in-between one after it.</summary>
    private static void Interleave(ReadOnlySpan<float> centres, ReadOnlySpan<float> between, Span<float> dest)
    {
        int n = centres.Length, i = 0;
        if (dest.Length < 2 * n || between.Length < n) ThrowWindow();
        ref float c = ref MemoryMarshal.GetReference(centres);
        ref float m = ref MemoryMarshal.GetReference(between);
        ref float d = ref MemoryMarshal.GetReference(dest);
        if (Avx.IsSupported)
            for (; i + 8 <= n; i += 8)
                Polyphase.Interleave(Vector256.LoadUnsafe(ref c, (nuint)i), Vector256.LoadUnsafe(ref m, (nuint)i), ref d, 2 * i);
        for (; i < n; i++)
        {
            Unsafe.Add(ref d, 2 * i) = Unsafe.Add(ref c, i);
            Unsafe.Add(ref d, 2 * i + 1) = Unsafe.Add(ref m, i);
        }
    }

    [DoesNotReturn]
    private static void ThrowWindow() => throw new ArgumentException("the history or output is too short for the frames asked for");

    /// <summary>
    /// A polyphase windowed-sinc table: row p holds the taps for an output p / L of an input sample past a sample.
    /// Rows are a multiple of 8 floats and 32-byte aligned, one AVX load each.
    /// </summary>
    private sealed class Polyphase
    {
        private const int Alignment = 32;

        public Polyphase(int l, int m, int taps)
        {
            Phases = l;
            Step = m;
            StepInt = m / l;
            StepFrac = m % l;
            Taps = taps;
            Half = taps / 2;
            // Pinned so the aligned start found here stays aligned; the table lives as long as the mixer.
            _storage = taps == 0 ? [] : GC.AllocateArray<float>(l * taps + Alignment / sizeof(float), pinned: true);
            _offset = KernelMath.AlignedOffset(_storage, Alignment);
        }

        /// <summary>
        /// A table for L/M with its pass band to <paramref name="pass"/> and its stop band from
        /// <paramref name="stop"/>, in cycles per input sample; the cutoff sits in the middle.
        /// </summary>
        public static Polyphase Design(int l, int m, double pass, double stop, double stopDb = StopDb)
        {
            // Kaiser's estimate of the length and window for the stop band over this transition width.
            int taps = (int)Math.Ceiling((stopDb - 7.95) / (14.36 * (stop - pass)) / 8) * 8;
            var poly = new Polyphase(l, m, Math.Clamp(taps, 16, MaxTaps));
            poly.Fill(pass + stop, 0.1102 * (stopDb - 8.7));
            return poly;
        }

        private void Fill(double fc, double beta)
        {
            var table = Table;
            int l = Phases;
            double i0Beta = BesselI0(beta);
            for (int p = 0; p < l; p++)
            {
                double sum = 0;
                int row = p * Taps;
                for (int k = 0; k < Taps; k++)
                {
                    double d = k - Half + 1 - (double)p / l; // distance from the output instant, in input samples
                    double x = d / Half;
                    double w = Math.Abs(x) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - x * x)) / i0Beta;
                    double h = fc * Sinc(fc * d) * w;
                    table[row + k] = (float)h;
                    sum += h;
                }
                for (int k = 0; k < Taps; k++) table[row + k] = (float)(table[row + k] / sum); // unity gain at DC
            }
        }

        public int Phases { get; }
        public int Step { get; }
        public int StepInt { get; }
        public int StepFrac { get; }
        public int Taps { get; }
        public int Half { get; }

        private readonly float[] _storage;
        private readonly int _offset;

        /// <summary>Row p (taps for phase p) is Table[p × Taps … (p + 1) × Taps), 32-byte aligned.</summary>
        public Span<float> Table => _storage.AsSpan(_offset, Phases * Taps);


        /// <summary>
        /// Doubles the rate of <paramref name="input"/> (a two-phase table): writes <paramref name="pairs"/> pairs from
        /// window start <paramref name="from"/>, each the input sample at the centre and the filtered sample half a
        /// sample after it.
        /// </summary>
        public void Double(ReadOnlySpan<float> input, int from, int pairs, Span<float> dest)
        {
            if (pairs <= 0) return;
            if (from < 0 || from + pairs - 1 + Taps > input.Length || dest.Length < 2 * pairs) ThrowWindow();
            ref float x = ref Unsafe.Add(ref MemoryMarshal.GetReference(input), from);
            ref float d = ref MemoryMarshal.GetReference(dest);
            ref float g = ref Unsafe.Add(ref MemoryMarshal.GetReference(Table), Taps); // row 1: half a sample on
            // The half-band's taps are symmetric, so the two samples under a pair of taps are added first: half the
            // multiplies. Every in-between sample is summed pair by pair in the same order, in a vector or not.
            int last = Taps - 1, pairsOfTaps = Taps / 2, centre = Half - 1, i = 0;
            ref byte order = ref MemoryMarshal.GetReference(PairOrder);
            if (KernelMath.Wide)
            {
                int avail = input.Length - from;
                for (; i + 64 <= pairs && i + 128 <= avail; i += 64) Block64(ref Unsafe.Add(ref x, i), ref g, ref Unsafe.Add(ref d, 2 * i));
                if (i < pairs)
                {
                    // The last block over a padded copy of its input, which its dropped samples read past, rather
                    // than the narrower loops below: the same sums, at this width.
                    Span<float> tail = stackalloc float[128], doubled = stackalloc float[128];
                    for (; i < pairs; i += 64)
                    {
                        tail.Clear();
                        input.Slice(from + i, Math.Min(128, avail - i)).CopyTo(tail);
                        Block64(ref MemoryMarshal.GetReference(tail), ref g, ref MemoryMarshal.GetReference(doubled));
                        doubled[..(2 * Math.Min(64, pairs - i))].CopyTo(dest[(2 * i)..]);
                    }
                    return;
                }
            }
            if (KernelMath.Vectors)
            {
                // 32 in-between samples at once, each tap loaded once for four blocks of eight; then eight at once.
                for (; i + 32 <= pairs; i += 32) Blocks(ref Unsafe.Add(ref x, i), ref g, ref Unsafe.Add(ref d, 2 * i), 4);
                for (; i + 8 <= pairs; i += 8) Blocks(ref Unsafe.Add(ref x, i), ref g, ref Unsafe.Add(ref d, 2 * i), 1);
            }
            for (; i < pairs; i++)
            {
                ref float xi = ref Unsafe.Add(ref x, i);
                float even = 0, odd = 0;
                for (int j = 0; j < pairsOfTaps; j += 2)
                {
                    int k = Unsafe.Add(ref order, j);
                    even = KernelMath.MulAdd(Unsafe.Add(ref g, k), Unsafe.Add(ref xi, k) + Unsafe.Add(ref xi, last - k), even);
                    k = Unsafe.Add(ref order, j + 1);
                    odd = KernelMath.MulAdd(Unsafe.Add(ref g, k), Unsafe.Add(ref xi, k) + Unsafe.Add(ref xi, last - k), odd);
                }
                Unsafe.Add(ref d, 2 * i) = Unsafe.Add(ref xi, centre);
                Unsafe.Add(ref d, 2 * i + 1) = even + odd;
            }
        }

        /// <summary>
        /// <paramref name="blocks"/> (1 or 4) blocks of eight pairs from the samples at <paramref name="x"/>, each tap
        /// pair's window loaded at its offset: the even places of <see cref="PairOrder"/> summed in one chain, the odd
        /// in another.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void Blocks(ref float x, ref float g, ref float d, [ConstantExpected(Min = 1, Max = 4)] int blocks)
        {
            Vector256<float> a0 = default, a1 = default, a2 = default, a3 = default;
            Vector256<float> b0 = default, b1 = default, b2 = default, b3 = default;
            ref byte order = ref MemoryMarshal.GetReference(PairOrder);
            int last = Taps - 1, pairsOfTaps = Taps / 2;
            for (int j = 0; j < pairsOfTaps; j += 2)
            {
                int k = Unsafe.Add(ref order, j);
                var w = Vector256.Create(Unsafe.Add(ref g, k));
                ref float xk = ref Unsafe.Add(ref x, k);
                ref float xm = ref Unsafe.Add(ref x, last - k);
                a0 = Width256.MulAdd(w, Vector256.LoadUnsafe(ref xk) + Vector256.LoadUnsafe(ref xm), a0);
                if (blocks == 4)
                {
                    a1 = Width256.MulAdd(w, Vector256.LoadUnsafe(ref xk, 8) + Vector256.LoadUnsafe(ref xm, 8), a1);
                    a2 = Width256.MulAdd(w, Vector256.LoadUnsafe(ref xk, 16) + Vector256.LoadUnsafe(ref xm, 16), a2);
                    a3 = Width256.MulAdd(w, Vector256.LoadUnsafe(ref xk, 24) + Vector256.LoadUnsafe(ref xm, 24), a3);
                }
                k = Unsafe.Add(ref order, j + 1);
                w = Vector256.Create(Unsafe.Add(ref g, k));
                xk = ref Unsafe.Add(ref x, k);
                xm = ref Unsafe.Add(ref x, last - k);
                b0 = Width256.MulAdd(w, Vector256.LoadUnsafe(ref xk) + Vector256.LoadUnsafe(ref xm), b0);
                if (blocks == 4)
                {
                    b1 = Width256.MulAdd(w, Vector256.LoadUnsafe(ref xk, 8) + Vector256.LoadUnsafe(ref xm, 8), b1);
                    b2 = Width256.MulAdd(w, Vector256.LoadUnsafe(ref xk, 16) + Vector256.LoadUnsafe(ref xm, 16), b2);
                    b3 = Width256.MulAdd(w, Vector256.LoadUnsafe(ref xk, 24) + Vector256.LoadUnsafe(ref xm, 24), b3);
                }
            }
            ref float xc = ref Unsafe.Add(ref x, Half - 1);
            Interleave(Vector256.LoadUnsafe(ref xc), a0 + b0, ref d, 0);
            if (blocks < 4) return;
            Interleave(Vector256.LoadUnsafe(ref xc, 8), a1 + b1, ref d, 16);
            Interleave(Vector256.LoadUnsafe(ref xc, 16), a2 + b2, ref d, 32);
            Interleave(Vector256.LoadUnsafe(ref xc, 24), a3 + b3, ref d, 48);
        }

        /// <summary>
        /// 64 pairs from the 128 samples at <paramref name="x"/> into <paramref name="dest"/>: four blocks of 16
        /// in-between samples from eight loads, each tap's window the loads shifted in registers, as loads at every tap
        /// offset would mostly straddle two cache lines, and each shift serving the four taps and blocks that read it.
        /// </summary>
        // Not inlined: one copy of its 4 KB of code serves the loop and the padded tail. Inlined twice, the half-band's
        // speed moved by up to a third with where the code and the buffers fell (a 24 kHz mono stream: 0.39–0.56 ns a
        // frame; out of line 0.35–0.39).
        [MethodImpl(MethodImplOptions.NoInlining)]
        private static void Block64(ref float x, ref float g, ref float dest)
        {
            var r0 = Vector512.LoadUnsafe(ref x);
            var r1 = Vector512.LoadUnsafe(ref x, 16);
            var r2 = Vector512.LoadUnsafe(ref x, 32);
            var r3 = Vector512.LoadUnsafe(ref x, 48);
            var r4 = Vector512.LoadUnsafe(ref x, 64);
            var r5 = Vector512.LoadUnsafe(ref x, 80);
            var r6 = Vector512.LoadUnsafe(ref x, 96);
            var r7 = Vector512.LoadUnsafe(ref x, 112);
            var e = (Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero, Vector512<float>.Zero);
            var o = e;
            (e, o) = Quad(e, o, ref g, 0, r0, r1, r2, r3, r4, r5, r6, r7);
            (e, o) = Quad(e, o, ref g, 1, r0, r1, r2, r3, r4, r5, r6, r7);
            (e, o) = Quad(e, o, ref g, 2, r0, r1, r2, r3, r4, r5, r6, r7);
            (e, o) = Quad(e, o, ref g, 3, r0, r1, r2, r3, r4, r5, r6, r7);
            (e, o) = Quad(e, o, ref g, 4, r0, r1, r2, r3, r4, r5, r6, r7);
            (e, o) = Quad(e, o, ref g, 5, r0, r1, r2, r3, r4, r5, r6, r7);
            (e, o) = Quad(e, o, ref g, 6, r0, r1, r2, r3, r4, r5, r6, r7);
            (e, o) = Quad(e, o, ref g, 7, r0, r1, r2, r3, r4, r5, r6, r7);
            var lo = Vector512.Create(0, 16, 1, 17, 2, 18, 3, 19, 4, 20, 5, 21, 6, 22, 7, 23);
            var hi = Vector512.Create(8, 24, 9, 25, 10, 26, 11, 27, 12, 28, 13, 29, 14, 30, 15, 31);
            Interleave(Shift(r1, r2, 15), e.Item1 + o.Item1, lo, hi, ref dest);
            Interleave(Shift(r2, r3, 15), e.Item2 + o.Item2, lo, hi, ref Unsafe.Add(ref dest, 32));
            Interleave(Shift(r3, r4, 15), e.Item3 + o.Item3, lo, hi, ref Unsafe.Add(ref dest, 64));
            Interleave(Shift(r4, r5, 15), e.Item4 + o.Item4, lo, hi, ref Unsafe.Add(ref dest, 96));
        }

        /// <summary>
        /// Tap pairs r, 15 − r, 16 + r and 31 − r (in <see cref="PairOrder"/>) of the 64 taps for four blocks of 16;
        /// registers r0 … r7 hold the 128 samples from the first block's start.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static ((Vector512<float>, Vector512<float>, Vector512<float>, Vector512<float>),
            (Vector512<float>, Vector512<float>, Vector512<float>, Vector512<float>)) Quad(
            (Vector512<float>, Vector512<float>, Vector512<float>, Vector512<float>) even,
            (Vector512<float>, Vector512<float>, Vector512<float>, Vector512<float>) odd, ref float g,
            [ConstantExpected(Max = (byte)7)] byte r, Vector512<float> r0, Vector512<float> r1, Vector512<float> r2,
            Vector512<float> r3, Vector512<float> r4, Vector512<float> r5, Vector512<float> r6, Vector512<float> r7)
        {
#pragma warning disable CA1857 // r is a literal at every call, so each shift is one after inlining
            // sN: samples 16N + r on; tN: samples 16N + 15 − r on.
            var (s0, s1, s2, s3, s4, s5, s6) = (Shift(r0, r1, r), Shift(r1, r2, r), Shift(r2, r3, r), Shift(r3, r4, r),
                Shift(r4, r5, r), Shift(r5, r6, r), Shift(r6, r7, r));
            byte q = (byte)(15 - r);
            var (t0, t1, t2, t3, t4, t5, t6) = (Shift(r0, r1, q), Shift(r1, r2, q), Shift(r2, r3, q), Shift(r3, r4, q),
                Shift(r4, r5, q), Shift(r5, r6, q), Shift(r6, r7, q));
#pragma warning restore CA1857
            var w0 = Vector512.Create(Unsafe.Add(ref g, r));
            var w1 = Vector512.Create(Unsafe.Add(ref g, 15 - r));
            var w2 = Vector512.Create(Unsafe.Add(ref g, 16 + r));
            var w3 = Vector512.Create(Unsafe.Add(ref g, 31 - r));
            // Tap k of block b reads samples 16b + k on, its mirror 63 − k those from 16b + 63 − k.
            var (a0, a1, a2, a3) = even;
            var (b0, b1, b2, b3) = odd;
            a0 = Avx512F.FusedMultiplyAdd(w0, s0 + t3, a0);
            a1 = Avx512F.FusedMultiplyAdd(w0, s1 + t4, a1);
            a2 = Avx512F.FusedMultiplyAdd(w0, s2 + t5, a2);
            a3 = Avx512F.FusedMultiplyAdd(w0, s3 + t6, a3);
            b0 = Avx512F.FusedMultiplyAdd(w1, t0 + s3, b0);
            b1 = Avx512F.FusedMultiplyAdd(w1, t1 + s4, b1);
            b2 = Avx512F.FusedMultiplyAdd(w1, t2 + s5, b2);
            b3 = Avx512F.FusedMultiplyAdd(w1, t3 + s6, b3);
            a0 = Avx512F.FusedMultiplyAdd(w2, s1 + t2, a0);
            a1 = Avx512F.FusedMultiplyAdd(w2, s2 + t3, a1);
            a2 = Avx512F.FusedMultiplyAdd(w2, s3 + t4, a2);
            a3 = Avx512F.FusedMultiplyAdd(w2, s4 + t5, a3);
            b0 = Avx512F.FusedMultiplyAdd(w3, t1 + s2, b0);
            b1 = Avx512F.FusedMultiplyAdd(w3, t2 + s3, b1);
            b2 = Avx512F.FusedMultiplyAdd(w3, t3 + s4, b2);
            b3 = Avx512F.FusedMultiplyAdd(w3, t4 + s5, b3);
            return ((a0, a1, a2, a3), (b0, b1, b2, b3));
        }

        /// <summary>
        /// The order the 64 taps' pairs are summed in, by every path: the order the shifted windows come in, the even
        /// places into one sum and the odd into another, added at the end, so two chains of multiply-adds run at once.
        /// </summary>
        private static ReadOnlySpan<byte> PairOrder =>
            [0, 15, 16, 31, 1, 14, 17, 30, 2, 13, 18, 29, 3, 12, 19, 28, 4, 11, 20, 27, 5, 10, 21, 26, 6, 9, 22, 25, 7, 8, 23, 24];

        /// <summary>Samples <paramref name="by"/> … by + 15 of <paramref name="lo"/> followed by <paramref name="hi"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static Vector512<float> Shift(Vector512<float> lo, Vector512<float> hi, [ConstantExpected(Max = (byte)15)] byte by) =>
            by == 0 ? lo : Avx512F.AlignRight32(hi.AsUInt32(), lo.AsUInt32(), by).AsSingle();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static void Interleave(Vector512<float> even, Vector512<float> odd, Vector512<int> lo, Vector512<int> hi, ref float dest)
        {
            Avx512F.PermuteVar16x32x2(even, lo, odd).StoreUnsafe(ref dest);
            Avx512F.PermuteVar16x32x2(even, hi, odd).StoreUnsafe(ref dest, 16);
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        internal static void Interleave(Vector256<float> even, Vector256<float> odd, ref float dest, int at)
        {
            // unpack interleaves within each 128-bit half; the permutes put the halves in order.
            var lo = Avx.UnpackLow(even, odd);
            var hi = Avx.UnpackHigh(even, odd);
            Avx.Permute2x128(lo, hi, 0x20).StoreUnsafe(ref dest, (nuint)at);
            Avx.Permute2x128(lo, hi, 0x31).StoreUnsafe(ref dest, (nuint)(at + 8));
        }

        /// <summary>The polyphase filter proper; the window checks are the caller's.</summary>
        public int Filter(ReadOnlySpan<float> left, ReadOnlySpan<float> right, Span<float> outLeft, Span<float> outRight,
            int count, ref int phase)
        {
            if (count <= 0) return 0;
            if (((long)(count - 1) * Step + phase) / Phases + Taps > left.Length || (!right.IsEmpty && right.Length < left.Length))
                ThrowWindow();
            var s = new Cursor(Phases, Taps, StepInt, StepFrac, phase);
            ref float table = ref MemoryMarshal.GetReference(Table);
            ref float l = ref MemoryMarshal.GetReference(left);
            ref float dl = ref MemoryMarshal.GetReference(outLeft);
            int taps = Taps, n = 0;
            if (right.IsEmpty)
            {
                if (KernelMath.Vectors) n = MonoAvx(ref s, ref table, taps, ref l, ref dl, count);
                for (; n < count; n++) Unsafe.Add(ref dl, n) = Dot(ref table, ref l, ref s, taps);
            }
            else
            {
                ref float r = ref MemoryMarshal.GetReference(right);
                ref float dr = ref MemoryMarshal.GetReference(outRight);
                if (KernelMath.Vectors) n = StereoAvx(ref s, ref table, taps, ref l, ref r, ref dl, ref dr, count);
                for (; n < count; n++)
                {
                    Unsafe.Add(ref dr, n) = Dot(ref table, ref r, ref s, taps, advance: false);
                    Unsafe.Add(ref dl, n) = Dot(ref table, ref l, ref s, taps);
                }
            }
            phase = s.Row / taps;
            return s.Rel;
        }
    }

    /// <summary>The filter row and history offset of the next output frame.</summary>
    private struct Cursor(int phases, int taps, int stepInt, int stepFrac, int phase)
    {
        // Counted in floats of the table, so moving to the next row needs no multiply.
        private readonly int _end = phases * taps, _stepInt = stepInt, _stepRow = stepFrac * taps;
        public int Row = phase * taps;
        public int Rel;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Advance()
        {
            // Branch-free carry: the phase pattern of a ratio like 147/160 would often mispredict a branch.
            Row += _stepRow;
            int wrap = (_end - 1 - Row) >> 31; // −1 once the row passes the last
            Row -= _end & wrap;
            Rel += _stepInt - wrap;
        }
    }

    /// <summary>Eight partial sums of row · history; their total is the output.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Lanes(ref float table, ref float history, ref Cursor s, int taps)
    {
        ref float row = ref Unsafe.Add(ref table, s.Row);
        ref float h = ref Unsafe.Add(ref history, s.Rel);
        var acc = Avx.Multiply(Vector256.LoadUnsafe(ref row), Vector256.LoadUnsafe(ref h));
        acc = Width256.MulAdd(Vector256.LoadUnsafe(ref row, 8), Vector256.LoadUnsafe(ref h, 8), acc);
        for (nuint t = 16; t < (nuint)taps; t += 8)
            acc = Width256.MulAdd(Vector256.LoadUnsafe(ref row, t), Vector256.LoadUnsafe(ref h, t), acc);
        s.Advance();
        return acc;
    }

    /// <summary>The totals of a0 … a7, in that order, in one vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector256<float> Totals(Vector256<float> a0, Vector256<float> a1, Vector256<float> a2, Vector256<float> a3,
        Vector256<float> a4, Vector256<float> a5, Vector256<float> a6, Vector256<float> a7)
    {
        // Pairwise adds within each 128-bit half, then the halves: seven hadds in place of eight separate reductions.
        var b0 = Avx.HorizontalAdd(Avx.HorizontalAdd(a0, a1), Avx.HorizontalAdd(a2, a3));
        var b1 = Avx.HorizontalAdd(Avx.HorizontalAdd(a4, a5), Avx.HorizontalAdd(a6, a7));
        return Avx.Add(Avx.Permute2x128(b0, b1, 0x20), Avx.Permute2x128(b0, b1, 0x31));
    }

    private static int MonoAvx(ref Cursor cursor, ref float table, int taps, ref float history, ref float dest, int count)
    {
        var s = cursor;
        int n = 0;
        for (; n + 8 <= count; n += 8)
        {
            var a0 = Lanes(ref table, ref history, ref s, taps);
            var a1 = Lanes(ref table, ref history, ref s, taps);
            var a2 = Lanes(ref table, ref history, ref s, taps);
            var a3 = Lanes(ref table, ref history, ref s, taps);
            var a4 = Lanes(ref table, ref history, ref s, taps);
            var a5 = Lanes(ref table, ref history, ref s, taps);
            var a6 = Lanes(ref table, ref history, ref s, taps);
            var a7 = Lanes(ref table, ref history, ref s, taps);
            Totals(a0, a1, a2, a3, a4, a5, a6, a7).StoreUnsafe(ref dest, (nuint)n);
        }
        cursor = s;
        return n;
    }

    /// <summary>
    /// <see cref="MonoAvx"/>'s twin for two channels, kept for speed: each row is loaded once for both, where two mono
    /// passes (the same outputs to the bit) take 1.32–1.40 times as long (96 kHz stereo to 48 kHz, 288 taps, with and
    /// without 512-bit vectors).
    /// </summary>
    private static int StereoAvx(ref Cursor cursor, ref float table, int taps, ref float left, ref float right,
        ref float destL, ref float destR, int count)
    {
        var s = cursor;
        int n = 0;
        for (; n + 4 <= count; n += 4)
        {
            // Four frames of both channels; each row is loaded once for the two.
            var (l0, r0) = Lanes2(ref table, ref left, ref right, ref s, taps);
            var (l1, r1) = Lanes2(ref table, ref left, ref right, ref s, taps);
            var (l2, r2) = Lanes2(ref table, ref left, ref right, ref s, taps);
            var (l3, r3) = Lanes2(ref table, ref left, ref right, ref s, taps);
            var totals = Totals(l0, l1, l2, l3, r0, r1, r2, r3);
            totals.GetLower().StoreUnsafe(ref destL, (nuint)n);
            totals.GetUpper().StoreUnsafe(ref destR, (nuint)n);
        }
        cursor = s;
        return n;
    }

    /// <summary><see cref="Lanes"/> of two channels at once, one load of the row for both (see <see cref="StereoAvx"/>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector256<float>, Vector256<float>) Lanes2(ref float table, ref float left, ref float right, ref Cursor s, int taps)
    {
        ref float row = ref Unsafe.Add(ref table, s.Row);
        ref float hl = ref Unsafe.Add(ref left, s.Rel);
        ref float hr = ref Unsafe.Add(ref right, s.Rel);
        // Every table has at least 16 taps: the first 16 unrolled, the rest in a loop.
        var w = Vector256.LoadUnsafe(ref row);
        var al = Avx.Multiply(w, Vector256.LoadUnsafe(ref hl));
        var ar = Avx.Multiply(w, Vector256.LoadUnsafe(ref hr));
        w = Vector256.LoadUnsafe(ref row, 8);
        al = Width256.MulAdd(w, Vector256.LoadUnsafe(ref hl, 8), al);
        ar = Width256.MulAdd(w, Vector256.LoadUnsafe(ref hr, 8), ar);
        for (nuint t = 16; t < (nuint)taps; t += 8)
        {
            w = Vector256.LoadUnsafe(ref row, t);
            al = Width256.MulAdd(w, Vector256.LoadUnsafe(ref hl, t), al);
            ar = Width256.MulAdd(w, Vector256.LoadUnsafe(ref hr, t), ar);
        }
        s.Advance();
        return (al, ar);
    }

    /// <summary>
    /// One output of one channel, the tail of a block or every output without vectors: summed in the order the
    /// vector path sums it (eight partial sums of every eighth tap, then <see cref="Totals"/>' tree), so where a call
    /// ends or what the machine has never changes a sample.
    /// </summary>
    private static float Dot(ref float table, ref float history, ref Cursor s, int taps, bool advance = true)
    {
        float total;
        if (KernelMath.Vectors)
        {
            var cursor = s;
            var a = Lanes(ref table, ref history, ref cursor, taps);
            total = Totals(a, a, a, a, a, a, a, a).ToScalar();
        }
        else
        {
            ref float row = ref Unsafe.Add(ref table, s.Row);
            ref float h = ref Unsafe.Add(ref history, s.Rel);
            float a0 = row * h, a1 = Unsafe.Add(ref row, 1) * Unsafe.Add(ref h, 1);
            float a2 = Unsafe.Add(ref row, 2) * Unsafe.Add(ref h, 2), a3 = Unsafe.Add(ref row, 3) * Unsafe.Add(ref h, 3);
            float a4 = Unsafe.Add(ref row, 4) * Unsafe.Add(ref h, 4), a5 = Unsafe.Add(ref row, 5) * Unsafe.Add(ref h, 5);
            float a6 = Unsafe.Add(ref row, 6) * Unsafe.Add(ref h, 6), a7 = Unsafe.Add(ref row, 7) * Unsafe.Add(ref h, 7);
            for (int t = 8; t < taps; t += 8)
            {
                a0 = KernelMath.MulAdd(Unsafe.Add(ref row, t), Unsafe.Add(ref h, t), a0);
                a1 = KernelMath.MulAdd(Unsafe.Add(ref row, t + 1), Unsafe.Add(ref h, t + 1), a1);
                a2 = KernelMath.MulAdd(Unsafe.Add(ref row, t + 2), Unsafe.Add(ref h, t + 2), a2);
                a3 = KernelMath.MulAdd(Unsafe.Add(ref row, t + 3), Unsafe.Add(ref h, t + 3), a3);
                a4 = KernelMath.MulAdd(Unsafe.Add(ref row, t + 4), Unsafe.Add(ref h, t + 4), a4);
                a5 = KernelMath.MulAdd(Unsafe.Add(ref row, t + 5), Unsafe.Add(ref h, t + 5), a5);
                a6 = KernelMath.MulAdd(Unsafe.Add(ref row, t + 6), Unsafe.Add(ref h, t + 6), a6);
                a7 = KernelMath.MulAdd(Unsafe.Add(ref row, t + 7), Unsafe.Add(ref h, t + 7), a7);
            }
            total = ((a0 + a1) + (a2 + a3)) + ((a4 + a5) + (a6 + a7));
        }
        if (advance) s.Advance();
        return total;
    }

    private static double Sinc(double x) => Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1, q = x * x / 4;
        for (int k = 1; k < 64; k++)
        {
            term *= q / (k * k);
            sum += term;
            if (term < sum * 1e-17) break;
        }
        return sum;
    }
}
