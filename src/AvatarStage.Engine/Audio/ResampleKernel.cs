namespace AvatarStage.Engine.Audio;

/// <summary>
/// Polyphase windowed-sinc table for one input rate to the output rate. Positions advance in exact integer steps of
/// 1/<see cref="Phases"/> input sample, so a 16 kHz clip at 48 kHz never drifts. Built on the main thread, read by
/// the audio thread.
/// </summary>
internal sealed class ResampleKernel
{
    private const int MaxPhases = 4096;
    private const int BaseTaps = 32;
    private const double KaiserBeta = 8.6; // about 85 dB stop band
    private const double Passband = 0.9;   // cutoff as a fraction of the lower Nyquist

    private ResampleKernel(int inRate, int outRate)
    {
        InRate = inRate;
        OutRate = outRate;
        int g = Gcd(inRate, outRate);
        int l = outRate / g, m = inRate / g;
        if (l > MaxPhases)
        {
            // Odd rate pairs: nearest step on a fine grid; the pitch error is below 0.02 %.
            m = (int)Math.Round((double)inRate * MaxPhases / outRate);
            l = MaxPhases;
        }
        Phases = l;
        Step = m;
        StepInt = m / l;
        StepFrac = m % l;
        if (l == 1 && m == 1)
        {
            Taps = 0;
            Table = [];
            return;
        }
        double ratio = (double)m / l; // input samples per output sample
        double fc = Passband * Math.Min(1.0, 1.0 / ratio);
        int taps = (int)Math.Ceiling(BaseTaps * Math.Max(1.0, ratio) / 8) * 8;
        Taps = Math.Min(taps, 512);
        Half = Taps / 2;
        Table = new float[l * Taps];
        double i0Beta = BesselI0(KaiserBeta);
        for (int p = 0; p < l; p++)
        {
            double sum = 0;
            int row = p * Taps;
            for (int k = 0; k < Taps; k++)
            {
                double d = k - Half + 1 - (double)p / l; // distance from the output instant, in input samples
                double x = d / Half;
                double w = Math.Abs(x) >= 1 ? 0 : BesselI0(KaiserBeta * Math.Sqrt(1 - x * x)) / i0Beta;
                double h = fc * Sinc(fc * d) * w;
                Table[row + k] = (float)h;
                sum += h;
            }
            for (int k = 0; k < Taps; k++) Table[row + k] = (float)(Table[row + k] / sum); // unity gain at DC
        }
    }

    public int InRate { get; }
    public int OutRate { get; }

    /// <summary>L: positions are counted in 1/L input samples.</summary>
    public int Phases { get; }

    /// <summary>M: input advance per output sample, in 1/L input samples.</summary>
    public int Step { get; }
    public int StepInt { get; }
    public int StepFrac { get; }

    /// <summary>Filter length per phase (a multiple of 8); 0 when the rates match.</summary>
    public int Taps { get; }

    /// <summary>The window around position p is input samples p − Half + 1 … p + Half.</summary>
    public int Half { get; }

    public float[] Table { get; }

    public bool IsIdentity => Taps == 0;

    /// <summary>Input samples per output sample.</summary>
    public double Ratio => (double)Step / Phases;

    public static ResampleKernel Create(int inRate, int outRate) => new(inRate, outRate);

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

    private static int Gcd(int a, int b)
    {
        while (b != 0) (a, b) = (b, a % b);
        return a;
    }
}
