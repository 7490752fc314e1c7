using System.Runtime.CompilerServices;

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
    private readonly Dictionary<(int, FftWindow), float[]> _windows = [];
    private readonly Dictionary<int, Plan> _plans = [];
    private float[] _input = [];
    private float[]? _lastWindow;
    private FftWindow _lastKind;

    public Span<float> InputBuffer(int length)
    {
        if (_input.Length < length) _input = new float[length];
        return _input.AsSpan(0, length);
    }

    /// <summary>Magnitudes of bins 0 … output.Length − 1 of the windowed <paramref name="input"/> (2 × output.Length samples).</summary>
    public void Magnitudes(ReadOnlySpan<float> input, Span<float> output, FftWindow window)
    {
        int size = input.Length; // real length N
        int half = size / 2;
        var w = Window(size, window);
        var plan = PlanFor(half);
        var re = plan.Re;
        var im = plan.Im;
        // Pack even and odd samples as one complex sequence of half the length.
        for (int m = 0; m < half; m++)
        {
            re[m] = input[2 * m] * w[2 * m];
            im[m] = input[2 * m + 1] * w[2 * m + 1];
        }
        plan.Forward();
        float scale = 1f / plan.WindowSum(window, w);
        var cos = plan.SplitCos;
        var sin = plan.SplitSin;
        for (int k = 0; k < output.Length; k++)
        {
            int j = k == 0 ? 0 : half - k;
            float zr = re[k], zi = im[k], cr = re[j], ci = -im[j];
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);       // even part
            float or = 0.5f * (zi - ci), oi = -0.5f * (zr - cr);      // odd part, (Z − conj Z') / 2i
            float tr = or * cos[k] + oi * sin[k], ti = oi * cos[k] - or * sin[k]; // × e^{−2πik/N}
            float xr = er + tr, xi = ei + ti;
            output[k] = MathF.Sqrt(xr * xr + xi * xi) * scale;
        }
    }

    private float[] Window(int size, FftWindow kind)
    {
        if (_lastWindow is { } last && last.Length == size && _lastKind == kind) return last;
        if (_windows.TryGetValue((size, kind), out var w)) return Remember(w, kind);
        w = new float[size];
        double d = size - 1;
        for (int i = 0; i < size; i++)
        {
            double x = 2 * Math.PI * i / d;
            w[i] = (float)(kind switch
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

    private float[] Remember(float[] w, FftWindow kind)
    {
        _lastWindow = w;
        _lastKind = kind;
        return w;
    }

    private Plan PlanFor(int n)
    {
        if (!_plans.TryGetValue(n, out var p))
        {
            p = new Plan(n);
            _plans[n] = p;
        }
        return p;
    }

    /// <summary>Radix-2 complex FFT of one size, in place on <see cref="Re"/>/<see cref="Im"/>.</summary>
    private sealed class Plan
    {
        private readonly int _n;
        private readonly int[] _bitReverse;
        private readonly float[] _twCos, _twSin;
        private readonly Dictionary<FftWindow, float> _sums = [];

        public Plan(int n)
        {
            _n = n;
            Re = new float[n];
            Im = new float[n];
            _bitReverse = new int[n];
            int bits = System.Numerics.BitOperations.Log2((uint)n);
            for (int i = 0; i < n; i++)
            {
                int r = 0;
                for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
                _bitReverse[i] = r;
            }
            _twCos = new float[n / 2];
            _twSin = new float[n / 2];
            for (int i = 0; i < n / 2; i++)
            {
                _twCos[i] = (float)Math.Cos(2 * Math.PI * i / n);
                _twSin[i] = (float)-Math.Sin(2 * Math.PI * i / n);
            }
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
                double sum = 0;
                foreach (var v in w) sum += v;
                s = (float)(sum / 2); // a sine of amplitude A peaks at A·Σw/2
                _sums[kind] = s;
            }
            return s;
        }

        public void Forward()
        {
            var re = Re;
            var im = Im;
            int n = _n;
            for (int i = 0; i < n; i++)
            {
                int j = _bitReverse[i];
                if (j > i)
                {
                    (re[i], re[j]) = (re[j], re[i]);
                    (im[i], im[j]) = (im[j], im[i]);
                }
            }
            ref float r0 = ref re[0];
            ref float i0 = ref im[0];
            ref float wc = ref _twCos[0];
            ref float ws = ref _twSin[0];
            for (int len = 2; len <= n; len <<= 1)
            {
                int halfLen = len >> 1;
                int stride = n / len;
                for (int start = 0; start < n; start += len)
                {
                    for (int k = 0, t = 0; k < halfLen; k++, t += stride)
                    {
                        float wr = Unsafe.Add(ref wc, t), wi = Unsafe.Add(ref ws, t);
                        int a = start + k, b = a + halfLen;
                        ref float ra = ref Unsafe.Add(ref r0, a);
                        ref float ia = ref Unsafe.Add(ref i0, a);
                        ref float rb = ref Unsafe.Add(ref r0, b);
                        ref float ib = ref Unsafe.Add(ref i0, b);
                        float br = rb * wr - ib * wi;
                        float bi = rb * wi + ib * wr;
                        rb = ra - br;
                        ib = ia - bi;
                        ra += br;
                        ia += bi;
                    }
                }
            }
        }
    }
}
