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
