/*
 * Plays synthetic clips through a headless stage whose output runs at 48 kHz and measures the
 * samples that come out. The resampling tests fit a sine to the output and treat what the fit
 * leaves over as images, aliases or crosstalk. The spectrum tests read the source's spectrum and
 * compare it with a known tone or with a transform worked out in the test. They ask for data once
 * before playing, because the source keeps its output only from the first request on; without that
 * first call the later reading would lack the samples played before it.
 */
using AvatarStage.Engine.Audio;
using static AvatarStage.Engine.Tests.Audio.AudioKit;

namespace AvatarStage.Engine.Tests.Audio;

public sealed class ResamplingAndSpectrumTests
{
    /// <summary>
    /// Treats the samples as mono at clipRate and returns output channel 0. Callers pass a
    /// one-second clip and run half a second, so the clip's end never falls into the measured
    /// stretch.
    /// </summary>
    private static float[] PlayAt48k(float[] clipSamples, int clipRate, double seconds)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = AudioClip.FromInterleaved("tone", clipSamples, 1, clipRate);
        source.Play();
        host.RunSeconds(seconds);
        return host.AudioOut.Channel(0);
    }

    [Theory]
    [InlineData(16000, 1000.0)]
    [InlineData(16000, 5500.0)]
    [InlineData(22050, 4000.0)]
    [InlineData(44100, 3000.0)]
    [InlineData(8000, 440.0)]
    [InlineData(96000, 10000.0)]
    public void A_sine_comes_out_at_its_pitch_and_level_with_images_and_aliases_below_70_dB(int rate, double hz)
    {
        var heard = PlayAt48k(Sine(rate, rate, hz), rate, 0.5);
        // Half a second gives 24,000 output samples, so the slice from 200 to 20,200 lies wholly
        // inside the tone.
        var body = heard.AsSpan(200, 20000); // away from the filter's start-up
        var (amplitude, residual) = FitSine(body, 48000, hz);
        Assert.InRange(amplitude, 0.49, 0.51);
        Assert.True(Db(residual / amplitude) < -70, $"{rate} Hz, {hz} Hz: residual {Db(residual / amplitude):0.0} dB");
    }

    [Fact]
    public void Content_above_the_output_nyquist_is_filtered_out_not_folded_back()
    {
        var heard = PlayAt48k(Sine(96000, 96000, 30000), 96000, 0.5); // would alias to 18 kHz
        // A plain RMS needs no fit, so energy at any frequency counts against the filter. The
        // limit is relative to the input's peak of 0.5: −60 dB is a factor of 1000, or an RMS of
        // 0.0005.
        double rms = Math.Sqrt(heard.AsSpan(200, 20000).ToArray().Average(v => (double)v * v));
        Assert.True(Db(rms / 0.5) < -60, $"alias at {Db(rms / 0.5):0.0} dB");
    }

    [Theory]
    [InlineData(44100, 1000.0, 7000.0)]
    [InlineData(16000, 300.0, 5000.0)]
    [InlineData(96000, 2000.0, 15000.0)]
    public void Each_channel_of_a_stereo_clip_resamples_to_its_own_side(int rate, double leftHz, double rightHz)
    {
        // Both channels go through the filter together; a mix-up of their histories or rows shows as a residual.
        var (host, source) = HostWithSource();
        using var _ = host;
        var l = Sine(rate, rate, leftHz);
        // The right side has its own pitch and half the level, so swapped channels fail the fit as
        // well as the level check.
        var r = Sine(rate, rate, rightHz, 0.25f);
        var lr = new float[2 * rate];
        for (int i = 0; i < rate; i++) { lr[2 * i] = l[i]; lr[2 * i + 1] = r[i]; }
        source.Clip = AudioClip.FromInterleaved("duet", lr, 2, rate);
        source.Play();
        host.RunSeconds(0.5);
        foreach (var (channel, hz, level) in new[] { (0, leftHz, 0.5), (1, rightHz, 0.25) })
        {
            var (amplitude, residual) = FitSine(host.AudioOut.Channel(channel).AsSpan(200, 20000), 48000, hz);
            // Two percent either way: 0.49 to 0.51 on the left, 0.245 to 0.255 on the right.
            Assert.InRange(amplitude, level * 0.98, level * 1.02);
            Assert.True(Db(residual / amplitude) < -70, $"channel {channel}: residual {Db(residual / amplitude):0.0} dB");
        }
    }

    [Theory]
    [InlineData(16000)]
    [InlineData(22050)]
    [InlineData(44100)]
    public void A_resampled_clip_lasts_its_length_at_48_kHz(int rate)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        source.Clip = AudioClip.FromInterleaved("dc", Enumerable.Repeat(0.5f, rate).ToArray(), 1, rate);
        source.Play();
        // One second takes the 100 frames asserted below, so a frame is 10 ms and the limit of 200
        // leaves room for a clip that ends late.
        host.RunUntil(() => !source.IsPlaying, 200, "end of clip");
        Assert.Equal(1.0f, source.Time, 4);
        Assert.Equal(100, host.Stage.Clock.FrameCount);
        var heard = host.AudioOut.Channel(0);
        // The clip is a constant 0.5, so counting samples above half that level measures its
        // length. One second is 48,000 samples; the ten either way allow for the filter's soft
        // edges.
        Assert.InRange(heard.Count(v => Math.Abs(v) > 0.25f), 47990, 48010);
    }

    /// <summary>
    /// Built from the enum itself, so a window added there is tested without a change here.
    /// </summary>
    public static TheoryData<FftWindow> Windows => new(Enum.GetValues<FftWindow>());

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_spectrum_peak_of_a_sine_lands_in_its_bin(FftWindow window)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        const int bins = 1024;
        // The bins share 0 to 24,000 Hz, so each is 23.4375 Hz wide and bin 100 sits at 2343.75
        // Hz.
        double binHz = 24000.0 / bins;
        source.Clip = AudioClip.FromInterleaved("tone", Sine(48000, 48000, 100 * binHz), 1, 48000);
        var spectrum = new float[bins];
        source.GetSpectrumData(spectrum, 0, window); // the source keeps its output from the first ask on
        source.Play();
        host.RunFrames(10);
        source.GetSpectrumData(spectrum, 0, window);
        Assert.Equal(100, Array.IndexOf(spectrum, spectrum.Max()));
        Assert.InRange(spectrum[100], 0.495f, 0.505f); // amplitude 0.5 reads 0.5

        // A tone between bins must peak in the nearer one: 237.4 rounds to 237. Ten frames are
        // 4800 samples, enough to push the first tone out of the 2048 being analysed. Reading
        // channel 1 shows that a mono clip is heard on both sides.
        source.Clip = AudioClip.FromInterleaved("tone", Sine(48000, 48000, 237.4 * binHz), 1, 48000);
        source.Play();
        host.RunFrames(10);
        source.GetSpectrumData(spectrum, 1, window);
        Assert.Equal(237, Array.IndexOf(spectrum, spectrum.Max()));
    }

    [Theory]
    [InlineData(64)]
    [InlineData(512)]
    [InlineData(4096)]
    public void Every_spectrum_bin_matches_a_direct_transform_of_the_heard_samples(int bins)
    {
        // Noise puts energy in every bin, so a wrong twiddle, reversal or split index shows somewhere.
        var (host, source) = HostWithSource();
        using var _ = host;
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        var noise = new float[48000];
        for (int i = 0; i < noise.Length; i++) noise[i] = (float)(rng.NextDouble() - 0.5);
        source.Clip = AudioClip.FromInterleaved("noise", noise, 1, 48000);
        int size = 2 * bins;
        var x = new float[size];
        // The silence read here is dropped; the call is made so that the source starts keeping its
        // output.
        source.GetOutputData(x, 0);
        source.Play();
        // Twenty frames are 9600 samples, which fills even the largest case of 8192. Fewer frames
        // could leave silence in the window.
        host.RunFrames(20);
        source.GetOutputData(x, 0);
        Assert.Contains(x, v => v != 0);
        var spectrum = new float[bins];
        // No frame runs between the two reads, so the spectrum and x describe the same samples.
        source.GetSpectrumData(spectrum, 0, FftWindow.Hanning);

        var cos = new double[size];
        var sin = new double[size];
        for (int i = 0; i < size; i++) { cos[i] = Math.Cos(2 * Math.PI * i / size); sin[i] = Math.Sin(2 * Math.PI * i / size); }
        var w = new double[size];
        // A symmetric Hann window, zero at both ends, hence the division by size - 1 and not by
        // size.
        for (int i = 0; i < size; i++) w[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (size - 1));
        // A sine of amplitude A sums to A * w.Sum() / 2 in its bin, so this factor makes the bin
        // read A.
        double scale = 2 / w.Sum();
        double worst = 0;
        for (int k = 0; k < bins; k++)
        {
            double re = 0, im = 0;
            for (int i = 0; i < size; i++)
            {
                // The angle repeats after a full turn, so the product modulo size finds it in the
                // tables. With size 128, k = 3 and i = 50 give 150, which is entry 22.
                int t = (int)((long)k * i % size);
                re += x[i] * w[i] * cos[t];
                im -= x[i] * w[i] * sin[t];
            }
            worst = Math.Max(worst, Math.Abs(Math.Sqrt(re * re + im * im) * scale - spectrum[k]));
        }
        Assert.True(worst < 1e-4, $"{bins} bins: largest difference {worst:g3}");
    }

    [Fact]
    public void Tapered_windows_leak_less_than_the_rectangle_far_from_the_peak()
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        // Half way between bins 100 and 101. On an exact bin the rectangle would have next to no
        // leakage and the comparison would mean nothing.
        source.Clip = AudioClip.FromInterleaved("tone", Sine(48000, 48000, 100.5 * 24000 / 256), 1, 48000);
        float Far(FftWindow w)
        {
            var s = new float[256];
            source.GetSpectrumData(s, 0, w);
            return s[200];
        }
        // Called for its side effect: the source starts keeping output before it plays.
        Far(FftWindow.Hanning);
        source.Play();
        host.RunFrames(5);
        Assert.True(Far(FftWindow.BlackmanHarris) < Far(FftWindow.Hanning));
        Assert.True(Far(FftWindow.Hanning) < Far(FftWindow.Rectangular) / 100);
    }

    /// <summary>
    /// The cases are empty, just too short, in range but no power of two, and a power of two that
    /// is too long.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(63)]
    [InlineData(1000)]
    [InlineData(16384)]
    public void Spectrum_lengths_must_be_powers_of_two_from_64_to_8192(int length)
    {
        var (host, source) = HostWithSource();
        using var _ = host;
        Assert.Throws<ArgumentOutOfRangeException>(() => source.GetSpectrumData(new float[length], 0, FftWindow.Hanning));
    }
}
