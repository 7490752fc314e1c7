using AvatarStage.Engine.Audio;
using Xunit.Abstractions;
using static AvatarStage.Engine.Tests.Audio.AudioKit;

namespace AvatarStage.Engine.Tests.Audio;

/// <summary>
/// Tones at every common source rate, resampled to 48 kHz and measured on what is heard: the level is flat within
/// 0.1 dB up to 0.9 of the source's Nyquist, the nearest image is at most −100 dBc, and all that is not the tone
/// (images, aliases, rounding) is at most −100 dB of it.
/// </summary>
public sealed class VoiceBandResamplingTests(ITestOutputHelper output)
{
    private const int OutRate = 48000;

    public static TheoryData<int, double> Tones()
    {
        var data = new TheoryData<int, double>();
        foreach (int rate in new[] { 8000, 11025, 16000, 22050, 24000, 32000, 44100 })
            foreach (double share in new[] { 0.02, 0.27, 0.52, 0.77, 0.9 })
                data.Add(rate, Math.Round(share * rate / 2));
        return data;
    }

    [Theory]
    [MemberData(nameof(Tones))]
    public void A_tone_up_to_nine_tenths_of_the_source_nyquist_comes_out_flat_and_clean(int rate, double hz)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = AudioClip.FromInterleaved("tone", Sine(rate / 2, rate, hz), 1, rate);
        source.Play();
        host.RunSeconds(0.3);
        var body = host.AudioOut.Channel(0).AsSpan(2400, 9600); // away from the filter's start-up

        var (amplitude, residual) = FitSine(body, OutRate, hz);
        double level = Db(amplitude / 0.5), thdN = Db(residual / (amplitude / Math.Sqrt(2)));
        double imageHz = Math.Abs(rate - hz) % OutRate;
        if (imageHz > OutRate / 2) imageHz = OutRate - imageHz;
        double image = Db(WindowedLevel(body, imageHz) / amplitude);

        output.WriteLine($"{rate} Hz source, {hz} Hz tone: level {level:+0.000;-0.000} dB, image {image:0.0} dBc, THD+N {thdN:0.0} dB");
        Assert.True(Math.Abs(level) <= 0.1, $"{rate} Hz, {hz} Hz: level {level:0.000} dB");
        Assert.True(image <= -100, $"{rate} Hz, {hz} Hz: image at {imageHz} Hz {image:0.0} dBc");
        Assert.True(thdN <= -100, $"{rate} Hz, {hz} Hz: THD+N {thdN:0.0} dB");
    }

    /// <summary>
    /// The filter sums every output the same way wherever a call's blocks and groups fall, so the mixer's buffer size
    /// and a stream's feeding never change a sample: one call against calls of awkward sizes, bit for bit.
    /// </summary>
    [Theory]
    [InlineData(8000, 1)]
    [InlineData(11025, 1)]
    [InlineData(16000, 1)]
    [InlineData(22050, 1)]
    [InlineData(24000, 1)]
    [InlineData(32000, 2)]
    [InlineData(44100, 2)]
    [InlineData(96000, 1)]
    [InlineData(96000, 2)]
    public void Splitting_the_outputs_into_calls_of_any_size_changes_no_sample(int rate, int channels)
    {
        var kernel = ResampleKernel.Create(rate, OutRate);
        const int Outputs = 1000;
        var rng = new Random(rate);
        int length = (int)((long)(Outputs - 1) * kernel.Step / kernel.Phases) + kernel.Taps + 1;
        var left = new float[length];
        var right = new float[channels == 2 ? length : 0];
        for (int i = 0; i < length; i++) left[i] = (float)(rng.NextDouble() - 0.5);
        for (int i = 0; i < right.Length; i++) right[i] = (float)(rng.NextDouble() - 0.5);

        var (wholeL, wholeR) = Filter(kernel, left, right, [Outputs]);
        var (partsL, partsR) = Filter(kernel, left, right, [1, 3, 16, 17, 5, 64, 250, 129, 7, 508]);
        var sizes = new List<int>();
        for (int rest = Outputs; rest > 0; rest -= sizes[^1]) sizes.Add(Math.Min(rest, rng.Next(1, 80)));
        var (randomL, randomR) = Filter(kernel, left, right, [.. sizes]);

        Assert.Equal(wholeL, partsL);
        Assert.Equal(wholeR, partsR);
        Assert.Equal(wholeL, randomL);
        Assert.Equal(wholeR, randomR);
    }

    private static (float[] Left, float[] Right) Filter(ResampleKernel kernel, float[] left, float[] right, int[] calls)
    {
        int total = calls.Sum(), phase = 0, at = 0, done = 0;
        var outL = new float[total];
        var outR = new float[right.Length == 0 ? 0 : total];
        foreach (int n in calls)
        {
            int need = (int)(((long)(n - 1) * kernel.Step + phase) / kernel.Phases) + kernel.Taps;
            var r = right.Length == 0 ? default : right.AsSpan(at, need);
            at += kernel.Filter(left.AsSpan(at, need), r, outL.AsSpan(done, n), outR.Length == 0 ? default : outR.AsSpan(done, n),
                n, ref phase);
            done += n;
        }
        return (outL, outR);
    }

    /// <summary>
    /// Amplitude of the component at <paramref name="hz"/>, through a Blackman-Harris window so the tone itself,
    /// kilohertz away, does not leak into the reading (a plain fit over the window picks it up at about −70 dB).
    /// </summary>
    private static double WindowedLevel(ReadOnlySpan<float> x, double hz)
    {
        double re = 0, im = 0, sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = 2 * Math.PI * i / (x.Length - 1);
            double w = 0.35875 - 0.48829 * Math.Cos(t) + 0.14128 * Math.Cos(2 * t) - 0.01168 * Math.Cos(3 * t);
            double phase = 2 * Math.PI * hz * i / OutRate;
            re += w * x[i] * Math.Cos(phase);
            im += w * x[i] * Math.Sin(phase);
            sum += w;
        }
        return 2 * Math.Sqrt(re * re + im * im) / sum;
    }
}
