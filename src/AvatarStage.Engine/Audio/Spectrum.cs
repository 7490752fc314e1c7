using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace AvatarStage.Engine.Audio;

/// <summary>Window applied before the spectrum's FFT.</summary>
public enum FftWindow
{
    /// <summary>No window: sharpest peak, highest leakage.</summary>
    Rectangular,
    /// <summary>Triangle (Bartlett).</summary>
    Triangle,
    /// <summary>Hamming.</summary>
    Hamming,
    /// <summary>Hann.</summary>
    Hanning,
    /// <summary>Three-term Blackman.</summary>
    Blackman,
    /// <summary>Four-term Blackman–Harris: lowest leakage, widest peak.</summary>
    BlackmanHarris,
}

/// <summary>
/// Windowed real FFT magnitudes with tables cached per size and window. Main thread; allocates only the first time a
/// size or window is used.
/// </summary>
internal sealed class SpectrumAnalyzer
{
    /// <summary>
    /// Keyed by the full length N. Each array holds the weights of the even samples first, then
    /// those of the odd ones, not time order.
    /// </summary>
    private readonly Dictionary<(int, FftWindow), float[]> _windows = [];
    /// <summary>
    /// Keyed by the half length N / 2, since that is the size of the complex transform.
    /// </summary>
    private readonly Dictionary<int, Plan> _plans = [];
    private float[] _input = [];
    /// <summary>
    /// The last window served, kept with its kind so that repeated calls with the same settings
    /// skip the dictionary.
    /// </summary>
    private float[]? _lastWindow;
    private FftWindow _lastKind;

    /// <summary>
    /// The array only grows, and it isn't cleared, so the span still holds earlier samples until
    /// the caller overwrites them. A call that grows it switches to a new array, leaving spans
    /// handed out before on the old one.
    /// </summary>
    public Span<float> InputBuffer(int length)
    {
        if (_input.Length < length) _input = new float[length];
        return _input.AsSpan(0, length);
    }

    /// <summary>Magnitudes of bins 0 … output.Length − 1 of the windowed <paramref name="input"/> (2 × output.Length samples).</summary>
    public void Magnitudes(ReadOnlySpan<float> input, Span<float> output, FftWindow window)
    {
        int size = input.Length; // real length N
        // For 512 output bins the input has 1024 samples, and the complex transform has 512
        // points.
        int half = size / 2;
        var w = Window(size, window);
        var plan = PlanFor(half);
        var re = plan.Re;
        var im = plan.Im;
        // Pack even and odd samples as one complex sequence of half the length; the window is stored split the same way.
        Pack(input, w, re, im, half);
        plan.Forward();
        // A sine of amplitude 1 centred on a bin, N = 1024 and rectangular window, gives a raw
        // magnitude of 512. The window sum is 1024, halved to 512, so the scaled bin reads 1.
        float scale = 1f / plan.WindowSum(window, w);
        Split(re, im, plan.SplitCos, plan.SplitSin, output, half, scale);
    }

    /// <summary>
    /// Fills all of re and im, so nothing from the previous transform survives. Input is read
    /// through unchecked references and must hold at least 2 × half samples.
    /// </summary>
    private static void Pack(ReadOnlySpan<float> input, float[] w, float[] re, float[] im, int half)
    {
        ref float x = ref MemoryMarshal.GetReference(input);
        ref float we = ref w[0];
        // The odd samples' weights start at index half.
        ref float wo = ref w[half];
        int m = 0;
        if (Avx2.IsSupported)
        {
            for (; m + 8 <= half; m += 8)
            {
                // With m = 0, a holds samples 0–7 and b 8–15. The even shuffle gives 0, 2, 8, 10,
                // 4, 6, 12, 14, and the permute swaps the middle pairs to give 0, 2, 4 … 14.
                var a = Vector256.LoadUnsafe(ref x, (nuint)(2 * m));
                var b = Vector256.LoadUnsafe(ref x, (nuint)(2 * m + 8));
                // shuffle picks evens and odds within each 128-bit half; the 64-bit permute puts them in order.
                var even = Avx2.Permute4x64(Avx.Shuffle(a, b, 0x88).AsDouble(), 0xD8).AsSingle();
                var odd = Avx2.Permute4x64(Avx.Shuffle(a, b, 0xDD).AsDouble(), 0xD8).AsSingle();
                (even * Vector256.LoadUnsafe(ref we, (nuint)m)).StoreUnsafe(ref re[0], (nuint)m);
                (odd * Vector256.LoadUnsafe(ref wo, (nuint)m)).StoreUnsafe(ref im[0], (nuint)m);
            }
        }
        // Finishes what is left after the blocks of eight, or does the whole job without AVX2.
        for (; m < half; m++)
        {
            re[m] = Unsafe.Add(ref x, 2 * m) * Unsafe.Add(ref we, m);
            im[m] = Unsafe.Add(ref x, 2 * m + 1) * Unsafe.Add(ref wo, m);
        }
    }

    /// <summary>Bins 0 … output.Length − 1 of the real input from the half-length complex transform Z.</summary>
    private static void Split(float[] re, float[] im, float[] cos, float[] sin, Span<float> output, int half, float scale)
    {
        // Bin k needs Z[k] and Z[half − k] (Z[0] for k = 0), so the second operand is read backwards.
        int k = 0;
        if (Avx2.IsSupported)
        {
            // Bin 0 pairs with itself rather than with index half, which lies past the end of the
            // arrays, so it is left to the scalar code.
            k = 1;
            var reverse = Vector256.Create(7, 6, 5, 4, 3, 2, 1, 0);
            var vscale = Vector256.Create(scale);
            var h = Vector256.Create(0.5f);
            // The second test keeps the backward load at index 1 or above. With half = 512 and 512
            // outputs, k = 1 pairs entries 1–8 with 504–511 reversed; the last block starts at
            // 497, and bins 505–511 go to the scalar loop.
            for (; k + 8 <= output.Length && half - k - 7 >= 1; k += 8)
            {
                nuint o = (nuint)k, r = (nuint)(half - k - 7);
                var zr = Vector256.LoadUnsafe(ref re[0], o);
                var zi = Vector256.LoadUnsafe(ref im[0], o);
                var cr = Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref re[0], r), reverse);
                // Negating the imaginary part makes this the conjugate of the mirrored value. The
                // arithmetic below must stay in step with SplitBin, which computes the same bins
                // one at a time.
                var ci = -Avx2.PermuteVar8x32(Vector256.LoadUnsafe(ref im[0], r), reverse);
                var c = Vector256.LoadUnsafe(ref cos[0], o);
                var s = Vector256.LoadUnsafe(ref sin[0], o);
                var er = h * (zr + cr);
                var ei = h * (zi + ci);
                var or = h * (zi - ci);
                var oi = -h * (zr - cr);
                var xr = er + or * c + oi * s;
                var xi = ei + oi * c - or * s;
                (Vector256.Sqrt(xr * xr + xi * xi) * vscale).StoreUnsafe(ref MemoryMarshal.GetReference(output), o);
            }
            output[0] = SplitBin(re, im, cos, sin, 0, half, scale);
        }
        for (; k < output.Length; k++) output[k] = SplitBin(re, im, cos, sin, k, half, scale);
    }

    /// <summary>
    /// Even samples went into the real part and odd ones into the imaginary part, so symmetry
    /// separates their two spectra: half the sum of Z[k] and the conjugate of its mirror is the
    /// even one, the difference over 2i the odd one. The odd spectrum is then turned by its
    /// one-sample delay and added.
    /// </summary>
    private static float SplitBin(float[] re, float[] im, float[] cos, float[] sin, int k, int half, float scale)
    {
        int j = k == 0 ? 0 : half - k;
        float zr = re[k], zi = im[k], cr = re[j], ci = -im[j];
        float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);       // even part
        float or = 0.5f * (zi - ci), oi = -0.5f * (zr - cr);      // odd part, (Z − conj Z') / 2i
        float tr = or * cos[k] + oi * sin[k], ti = oi * cos[k] - or * sin[k]; // × e^{−2πik/N}
        float xr = er + tr, xi = ei + ti;
        return MathF.Sqrt(xr * xr + xi * xi) * scale;
    }

    /// <summary>
    /// Looks at the last window used, then the dictionary, and computes the weights only when both
    /// miss.
    /// </summary>
    private float[] Window(int size, FftWindow kind)
    {
        if (_lastWindow is { } last && last.Length == size && _lastKind == kind) return last;
        if (_windows.TryGetValue((size, kind), out var w)) return Remember(w, kind);
        w = new float[size];
        // Dividing by size − 1 makes the window symmetric, with sample 0 and the last sample at
        // its two ends. For size 8 the triangle is 0 at both ends and 6/7 at samples 3 and 4.
        double d = size - 1;
        for (int i = 0; i < size; i++)
        {
            // For size 8, samples 0, 2, 4, 6 go to slots 0–3 and samples 1, 3, 5, 7 to slots 4–7.
            int at = (i & 1) == 0 ? i / 2 : size / 2 + i / 2; // evens first, then odds, as the packing reads them
            double x = 2 * Math.PI * i / d;
            w[at] = (float)(kind switch
            {
                FftWindow.Rectangular => 1,
                FftWindow.Triangle => 1 - Math.Abs((2 * i - d) / d),
                FftWindow.Hamming => 0.54 - 0.46 * Math.Cos(x),
                FftWindow.Hanning => 0.5 - 0.5 * Math.Cos(x),
                FftWindow.Blackman => 0.42 - 0.5 * Math.Cos(x) + 0.08 * Math.Cos(2 * x),
                _ => 0.35875 - 0.48829 * Math.Cos(x) + 0.14128 * Math.Cos(2 * x) - 0.01168 * Math.Cos(3 * x),
            });
        }
        _windows[(size, kind)] = w;
        return Remember(w, kind);
    }

    /// <summary>
    /// Array and kind must change together, because the quick check in Window trusts the pair.
    /// </summary>
    private float[] Remember(float[] w, FftWindow kind)
    {
        _lastWindow = w;
        _lastKind = kind;
        return w;
    }

    /// <summary>
    /// A plan owns its work arrays as well as its tables, so transforms of the same size share one
    /// scratch area.
    /// </summary>
    private Plan PlanFor(int n)
    {
        if (!_plans.TryGetValue(n, out var p))
        {
            p = new Plan(n);
            _plans[n] = p;
        }
        return p;
    }

    /// <summary>The half-length complex transform, its buffers, and the tables that split it into the real input's bins.</summary>
    private sealed class Plan
    {
        private readonly ComplexFft _fft;
        /// <summary>
        /// The kind alone is enough as a key, because a plan of n points goes with windows of 2n
        /// weights.
        /// </summary>
        private readonly Dictionary<FftWindow, float> _sums = [];

        public Plan(int n)
        {
            Re = new float[n];
            Im = new float[n];
            _fft = new ComplexFft(n);
            SplitCos = new float[n];
            SplitSin = new float[n];
            for (int k = 0; k < n; k++)
            {
                SplitCos[k] = (float)Math.Cos(Math.PI * k / n);
                SplitSin[k] = (float)Math.Sin(Math.PI * k / n);
            }
        }

        public float[] Re { get; }
        public float[] Im { get; }
        public float[] SplitCos { get; }
        public float[] SplitSin { get; }

        public float WindowSum(FftWindow kind, float[] w)
        {
            if (!_sums.TryGetValue(kind, out float s))
            {
                // Adds in double to limit rounding over long windows; the split order of the
                // weights doesn't affect what is summed.
                double sum = 0;
                foreach (var v in w) sum += v;
                s = (float)(sum / 2); // a sine of amplitude A peaks at A·Σw/2
                _sums[kind] = s;
            }
            return s;
        }

        public void Forward() => _fft.Forward(Re, Im);
    }
}
