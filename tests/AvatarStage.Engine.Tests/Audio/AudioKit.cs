using AvatarStage.Engine.Audio;

namespace AvatarStage.Engine.Tests.Audio;

/// <summary>Small builders for audio tests: a host with a source, clips with known samples, tone measurement.</summary>
internal static class AudioKit
{
    public static (HeadlessHost Host, AudioSource Source) HostWithSource(double frameDelta = 0.01)
    {
        var host = new HeadlessHost(frameDelta: frameDelta);
        var source = host.Stage.CreateObject("speaker").AddComponent<AudioSource>();
        return (host, source);
    }

    /// <summary>Sample i of a "counting" clip: distinct, never zero, so a heard sample names its clip position.</summary>
    public static float Count(int i) => (i % 4096 + 1) / 8192f;

    /// <summary>
    /// Clip positions of the non-silent counting samples heard on channel 0, in the order heard, leaving out the
    /// frames of each fade that begins at an output frame of <paramref name="fadesAt"/> (their gain alters the count).
    /// </summary>
    public static List<int> HeardCounts(HeadlessHost host, params int[] fadesAt)
    {
        int ramp = host.Stage.Audio.RampFrames;
        var heard = host.AudioOut.Channel(0);
        var list = new List<int>();
        for (int i = 0; i < heard.Length; i++)
        {
            if (heard[i] == 0 || fadesAt.Any(f => i >= f && i < f + ramp)) continue;
            list.Add((int)Math.Round(heard[i] * 8192) - 1);
        }
        return list;
    }

    public static AudioClip CountingClip(int samples, int rate = 48000)
    {
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = Count(i);
        return AudioClip.FromInterleaved("count", data, 1, rate);
    }

    public static float[] Sine(int samples, int rate, double hz, float amplitude = 0.5f)
    {
        var data = new float[samples];
        for (int i = 0; i < samples; i++) data[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / rate));
        return data;
    }

    /// <summary>Least-squares fit of a sine at <paramref name="hz"/>: its amplitude and the RMS of what is left over.</summary>
    public static (double Amplitude, double ResidualRms) FitSine(ReadOnlySpan<float> x, int rate, double hz)
    {
        double ss = 0, cc = 0, sc = 0, xs = 0, xc = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double s = Math.Sin(2 * Math.PI * hz * i / rate), c = Math.Cos(2 * Math.PI * hz * i / rate);
            ss += s * s; cc += c * c; sc += s * c; xs += x[i] * s; xc += x[i] * c;
        }
        double det = ss * cc - sc * sc;
        double a = (xs * cc - xc * sc) / det, b = (xc * ss - xs * sc) / det;
        double res = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double fit = a * Math.Sin(2 * Math.PI * hz * i / rate) + b * Math.Cos(2 * Math.PI * hz * i / rate);
            res += (x[i] - fit) * (x[i] - fit);
        }
        return (Math.Sqrt(a * a + b * b), Math.Sqrt(res / x.Length));
    }

    public static double Db(double ratio) => 20 * Math.Log10(Math.Max(ratio, 1e-12));
}
