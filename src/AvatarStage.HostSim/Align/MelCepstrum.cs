using AvatarStage.Engine.Audio;

namespace AvatarStage.HostSim.Align;

/// <summary>
/// Mel-cepstral features of a whole signal, one frame every <see cref="MelCepstrum.Hop"/> seconds: the frame's
/// cepstrum (normalised over the signal, so two voices and two rooms compare) and its loudness in dB.
/// </summary>
internal sealed class Features(float[] cepstra, float[] loudness, int dims)
{
    public int Frames => loudness.Length;
    public int Dims => dims;

    /// <summary>Cepstra, frame after frame, <see cref="Dims"/> values each.</summary>
    public ReadOnlySpan<float> Frame(int i) => cepstra.AsSpan(i * dims, dims);

    /// <summary>dB relative to full scale, per frame.</summary>
    public float[] Loudness => loudness;

    /// <summary>The same frames in the opposite order: the same sounds, none in their place.</summary>
    public Features Reversed()
    {
        var c = new float[cepstra.Length];
        var l = new float[loudness.Length];
        for (int f = 0; f < Frames; f++)
        {
            cepstra.AsSpan(f * dims, dims).CopyTo(c.AsSpan((Frames - 1 - f) * dims));
            l[Frames - 1 - f] = loudness[f];
        }
        return new Features(c, l, dims);
    }
}

/// <summary>The features both sides of an alignment are described by; the band edge is shared so rates may differ.</summary>
internal static class MelCepstrum
{
    public const double Hop = 0.010;
    public const double Window = 0.025;
    private const int Bands = 26, MinHz = 80;
    // Few coefficients: the spectrum's broad shape, which two voices saying one sound share, and not its detail, which they do not.
    private const int Coefficients = 8;

    /// <summary>
    /// Features of mono <paramref name="samples"/> at <paramref name="rate"/>, with bands up to <paramref name="maxHz"/>;
    /// <paramref name="warp"/> scales the bands' frequencies (over 1 hears a shorter vocal tract as a longer one).
    /// </summary>
    public static Features Compute(ReadOnlySpan<float> samples, int rate, double maxHz, double warp = 1)
    {
        int hop = (int)Math.Round(rate * Hop), length = (int)Math.Round(rate * Window);
        int size = 1;
        while (size < length) size <<= 1;
        int frames = Math.Max(0, (samples.Length - length) / hop + 1);
        var window = new float[length];
        for (int i = 0; i < length; i++) window[i] = (float)(0.54 - 0.46 * Math.Cos(2 * Math.PI * i / (length - 1)));
        var (bandStart, bandWeights) = MelBank(size, rate, maxHz, warp);
        var dct = new float[Coefficients * Bands];
        for (int k = 0; k < Coefficients; k++)
            for (int b = 0; b < Bands; b++)
                dct[k * Bands + b] = (float)Math.Cos(Math.PI * k * (b + 0.5) / Bands);

        var fft = new ComplexFft(size);
        var re = new float[size];
        var im = new float[size];
        var bands = new float[frames * Bands];
        var loudness = new float[frames];
        for (int f = 0; f < frames; f++)
        {
            var frame = samples.Slice(f * hop, length);
            double energy = 0, mean = 0;
            for (int i = 0; i < length; i++) mean += frame[i];
            mean /= length;
            for (int i = 0; i < length; i++)
            {
                float x = frame[i] - (float)mean;
                energy += x * x;
                re[i] = x * window[i];
                im[i] = 0;
            }
            Array.Clear(re, length, size - length);
            Array.Clear(im, length, size - length);
            loudness[f] = (float)(10 * Math.Log10(energy / length + 1e-12));
            fft.Forward(re, im);
            for (int b = 0; b < Bands; b++)
            {
                var w = bandWeights[b];
                double sum = 0;
                for (int i = 0; i < w.Length; i++)
                {
                    int bin = bandStart[b] + i;
                    sum += w[i] * (re[bin] * re[bin] + im[bin] * im[bin]);
                }
                bands[f * Bands + b] = (float)sum;
            }
        }

        // A floor 50 dB under the signal's loudest band keeps digital silence and a quiet room alike: flat.
        float peak = 1e-20f;
        foreach (float e in bands) peak = Math.Max(peak, e);
        float floor = peak * 1e-5f;
        var cepstra = new float[frames * Coefficients];
        Span<float> logs = stackalloc float[Bands];
        for (int f = 0; f < frames; f++)
        {
            for (int b = 0; b < Bands; b++) logs[b] = MathF.Log(bands[f * Bands + b] + floor);
            for (int k = 0; k < Coefficients; k++)
            {
                float c = 0;
                for (int b = 0; b < Bands; b++) c += dct[k * Bands + b] * logs[b];
                cepstra[f * Coefficients + k] = c;
            }
        }
        Normalise(cepstra, frames, Coefficients);
        return new Features(cepstra, loudness, Coefficients);
    }

    /// <summary>Each coefficient to mean 0 and variance 1 over the signal: removes the voice's and the room's colour.</summary>
    private static void Normalise(float[] data, int frames, int dims)
    {
        if (frames == 0) return;
        for (int k = 0; k < dims; k++)
        {
            double sum = 0, sq = 0;
            for (int f = 0; f < frames; f++) sum += data[f * dims + k];
            double mean = sum / frames;
            for (int f = 0; f < frames; f++) sq += Math.Pow(data[f * dims + k] - mean, 2);
            // The 1e-9 keeps a coefficient that never changes, as in digital silence, from
            // dividing by zero.
            float scale = (float)(1 / Math.Sqrt(sq / frames + 1e-9));
            for (int f = 0; f < frames; f++) data[f * dims + k] = (float)(data[f * dims + k] - mean) * scale;
        }
    }

    private static (int[] Start, float[][] Weights) MelBank(int size, int rate, double maxHz, double warp)
    {
        static double Mel(double hz) => 2595 * Math.Log10(1 + hz / 700);
        static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);
        double lo = Mel(MinHz), hi = Mel(Math.Min(maxHz, rate / 2.0));
        var edges = new double[Bands + 2];
        for (int i = 0; i < edges.Length; i++) edges[i] = Math.Min(rate / 2.0, Hz(lo + (hi - lo) * i / (Bands + 1)) * warp) * size / rate;
        var start = new int[Bands];
        var weights = new float[Bands][];
        for (int b = 0; b < Bands; b++)
        {
            double left = edges[b], centre = edges[b + 1], right = edges[b + 2];
            int first = (int)Math.Ceiling(left), last = Math.Min(size / 2, (int)Math.Floor(right));
            start[b] = first;
            weights[b] = new float[Math.Max(0, last - first + 1)];
            for (int bin = first; bin <= last; bin++)
                weights[b][bin - first] = (float)(bin <= centre ? (bin - left) / (centre - left) : (right - bin) / (right - centre));
        }
        return (start, weights);
    }
}
