/*
 * Checks the static spectrum functions one by one against formulas rewritten here in double
 * precision. Mel, Hz and ReferenceCentres rebuild the band layout, SineSpectrum makes a true
 * spectrum for one tone, and ReferencePcmBands chains all the steps of the PCM route. Centres is
 * different: it calls the code under test and only wraps its output array. Several helpers are
 * internal because the analyser's tests use them too, so changing one shifts the expected values
 * there as well.
 */
using AvatarStage.Spectrum;
using static AvatarStage.Spectrum.MelSpectrumMath;

namespace AvatarStage.Tests.Spectrum;

/// <summary>
/// The analyser's arithmetic against values worked out here in double precision from the formulas, not from the
/// code under test: band centres, a sine's band, silence, and the whole PCM path over full-scale noise.
/// </summary>
public sealed class MelSpectrumMathTests
{
    internal static double Mel(double f) => 2595 * Math.Log10(1 + f / 700);

    internal static double Hz(double mel) => 700 * (Math.Pow(10, mel / 2595) - 1);

    /// <summary>
    /// Places the centres at equal mel steps and converts each to a spectrum entry, rounding down.
    /// For 40 bands at 16000 Hz the range of 2840 mel is cut into 41 steps of 69.27. Band 0 lands
    /// at 44.4 Hz, or 44.4 ÷ 8000 × 512 = 2.84, hence entry 2.
    /// </summary>
    internal static int[] ReferenceCentres(int bands, int fftSize, int sampleRate)
    {
        int half = fftSize / 2;
        double nyq = sampleRate / 2.0, step = Mel(nyq) / (bands + 1);
        return Enumerable.Range(0, bands).Select(b => Math.Clamp((int)Math.Floor(Hz(step * (b + 1)) / nyq * half), 0, half - 1)).ToArray();
    }

    internal static int[] Centres(int bands, int fftSize, int sampleRate)
    {
        var c = new int[bands];
        BandCentres(fftSize, sampleRate, c);
        return c;
    }

    [Theory]
    [InlineData(40, 1024, 16000)]
    [InlineData(20, 1024, 16000)]
    [InlineData(40, 1024, 24000)]
    [InlineData(64, 2048, 44100)]
    [InlineData(1, 1024, 16000)]
    public void Band_centres_divide_the_mel_range_into_equal_steps_with_neither_end_a_centre(int bands, int fftSize, int rate)
    {
        var centres = Centres(bands, fftSize, rate);
        Assert.Equal(ReferenceCentres(bands, fftSize, rate), centres);
        // The range leaves at least one entry on either side of each centre within the half
        // spectrum.
        Assert.All(centres, c => Assert.InRange(c, 1, fftSize / 2 - 2));
    }

    [Fact]
    public void With_the_defaults_band_0_sits_on_entry_2_and_band_39_on_entry_478()
    {
        // Fixed numbers also catch a mistake that the reference helper and the tested code might
        // share.
        var centres = Centres(40, 1024, 16000);
        Assert.Equal(2, centres[0]);
        Assert.Equal(478, centres[39]);
    }

    /// <summary>An N-point DFT magnitude of a Hann-windowed sine, computed directly, in the first N/2 entries.</summary>
    private static float[] SineSpectrum(double hz, double amplitude, int fftSize, int rate)
    {
        // Has the full FFT length although only the first half is filled; the upper half stays 0.
        var spectrum = new float[fftSize];
        for (int k = 0; k < fftSize / 2; k++)
        {
            double re = 0, im = 0;
            for (int n = 0; n < fftSize; n++)
            {
                // The Hann window divides by N − 1, so both the first and the last sample are
                // weighted 0.
                double w = 0.5 * (1 - Math.Cos(2 * Math.PI * n / (fftSize - 1)));
                double x = amplitude * Math.Sin(2 * Math.PI * hz * n / rate) * w;
                re += x * Math.Cos(2 * Math.PI * k * n / fftSize);
                im -= x * Math.Sin(2 * Math.PI * k * n / fftSize);
            }
            // The factor 2 ÷ N together with the window's mean of about one half makes a tone of
            // amplitude 0.5, lying exactly on an entry, read about 0.25.
            spectrum[k] = (float)(Math.Sqrt(re * re + im * im) * 2 / fftSize);
        }
        return spectrum;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(20)]
    [InlineData(39)]
    public void A_sine_at_a_bands_centre_frequency_is_loudest_in_that_band_at_the_level_the_formula_gives(int band)
    {
        const int n = 1024, rate = 16000;
        var centres = Centres(40, n, rate);
        double hz = centres[band] * (double)rate / n; // entry k of the first half is k × rate / N Hz
        var spectrum = SineSpectrum(hz, 0.5, n, rate);
        var bands = new float[40];
        MelBands(spectrum, centres, bands);

        Assert.Equal(band, Array.IndexOf(bands, bands.Max()));
        int c = centres[band];
        // A band covers five entries with weights 1/3, 2/3, 1, 2/3, 1/3, fewer where they would
        // leave the half spectrum. The sum is divided by the number of entries, not by the
        // weights: a flat spectrum of 1 gives 3 ÷ 5 = 0.6, and the band 10 × log10(1.6) ≈ 2.04.
        var ks = Enumerable.Range(c - 2, 5).Where(k => k >= 0 && k < n / 2).ToArray();
        double mean = ks.Sum(k => (1 - Math.Abs(k - c) / 3.0) * spectrum[k]) / ks.Length;
        Assert.Equal(10 * Math.Log10(Math.Max(mean, 1e-10) + 1), bands[band], 1e-5);
    }

    [Fact]
    public void Silence_gives_zero_bands_zero_energy_and_no_centroid()
    {
        var bands = new float[40];
        MelBands(new float[1024], Centres(40, 1024, 16000), bands);
        // A range rather than an exact 0, because the floor of 1e-10 leaves about 4e-10 per band
        // in exact arithmetic.
        Assert.All(bands, b => Assert.InRange(b, 0f, 1e-8f));
        var (energy, centroid) = EnergyAndCentroid(bands);
        Assert.InRange(energy, 0f, 0.001f);
        Assert.Equal(0f, centroid);
    }

    /// <summary>
    /// A centroid of 0 has two meanings here: all energy in band 0, or too little energy to judge.
    /// The empty array must give zeros rather than divide by its length.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 0, 0, 1, 1 }, 2f, 0.625f)] // (2 + 3) ÷ 2 ÷ 4
    [InlineData(new float[] { 3, 0, 0, 0 }, 3f, 0f)]
    [InlineData(new float[] { 0, 0, 0, 0.0005f }, 0.0005f, 0f)] // E ≤ 0.001: no centroid
    [InlineData(new float[] { }, 0f, 0f)]
    public void Energy_is_the_sum_of_the_bands_and_the_centroid_their_mean_index_over_the_count(float[] bands, float energy, float centroid)
    {
        var (e, c) = EnergyAndCentroid(bands);
        Assert.Equal(energy, e, 6);
        Assert.Equal(centroid, c, 6);
    }

    [Theory]
    [InlineData(0.02f, 1f)]     // at the noise floor: left alone
    [InlineData(0.2f, 1f)]      // at the threshold: loud enough
    [InlineData(0.5f, 1f)]
    [InlineData(0.1f, 3f)]      // 1 ÷ 0.1 = 10, held at the largest gain
    [InlineData(0.5f / 1.5f, 1f)]
    [InlineData(0.025f, 3f)]
    public void The_target_gain_lifts_only_quiet_blocks_above_the_noise_floor(float rms, float target)
    {
        // The arguments are the loudness threshold, the target level and the largest gain. Between
        // the noise floor and 0.2 the quotient 1 ÷ RMS is above 5, so with these settings every
        // lifted block gets the full 3.
        Assert.Equal(target, TargetGain(rms, 0.2f, 1f, 3f), 5);
    }

    [Theory]
    [InlineData(1f, 3f, 0.1f, 1.2f)]
    [InlineData(1f, 3f, 2f, 3f)]    // smoothing clamped to 1
    [InlineData(1f, 3f, -1f, 1f)]   // and to 0
    public void The_gain_moves_its_smoothing_fraction_of_the_way_to_the_target(float current, float target, float smoothing, float next)
    {
        // The first row works out as 1 + 0.1 × (3 − 1) = 1.2. Clamping the fraction keeps the gain
        // from overshooting the target or moving away from it.
        Assert.Equal(next, SmoothGain(current, target, smoothing), 5);
    }

    /// <summary>
    /// The offset is 0.1 and clamping comes last: −0.95 × 3 + 0.1 = −2.75 becomes −1, whereas
    /// clamping before the offset would give −0.9.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 1f, -0.4f)]   // every negative sample gets the offset
    [InlineData(0.01f, 1f, 0.11f)]
    [InlineData(0.015f, 1f, 0.015f)] // at the offset's limit: none
    [InlineData(0.9f, 3f, 1f)]       // clamped
    [InlineData(-0.95f, 3f, -1f)]
    [InlineData(0.5f, 1.5f, 0.75f)]
    public void A_gained_sample_is_scaled_offset_below_0_015_and_never_leaves_plus_minus_one(float x, float gain, float y)
    {
        var output = new float[1];
        ApplyGain([x], gain, output);
        Assert.Equal(y, output[0], 5);
    }

    [Fact]
    public void Two_channels_with_an_odd_sample_count_average_whole_frames_and_drop_the_last_sample()
    {
        float[] interleaved = [1, 3, 5, 7, 9];
        // MonoLength tells the caller how large the output must be: 5 ÷ 2 gives 2 frames, (1 + 3)
        // ÷ 2 = 2 and (5 + 7) ÷ 2 = 6, and the 9 is left over.
        Assert.Equal(2, MonoLength(interleaved.Length, 2));
        var mono = new float[2];
        ConvertToMono(interleaved, 2, mono);
        Assert.Equal([2f, 6f], mono);
    }

    [Theory]
    [InlineData(300)]  // padded to 1024 and windowed over the padded length
    [InlineData(1024)]
    [InlineData(2048)] // windowed whole; only its first 1024 magnitudes are kept
    public void A_block_is_windowed_over_its_padded_length_and_fills_at_most_the_buffer(int length)
    {
        var block = Enumerable.Range(0, length).Select(i => (float)Math.Sin(i * 0.37) * 0.8f).ToArray();
        var spectrum = Enumerable.Repeat(9f, 1024).ToArray(); // stale values must go
        int l = PaddedLength(length, 1024);
        WindowedMagnitudes(block, l, spectrum);

        Assert.Equal(Math.Max(length, 1024), l);
        for (int i = 0; i < 1024; i++)
        {
            // Entry i is the absolute value of sample i times its window weight times 100; no
            // Fourier transform is involved. As the window spans the padded length, a block of 300
            // is not faded out at its end: its last sample still has weight 0.63. Entries past the
            // block must be 0.
            double expected = i < length ? Math.Abs(block[i] * 0.5 * (1 - Math.Cos(2 * Math.PI * i / (l - 1)))) * 100 : 0;
            Assert.Equal(expected, spectrum[i], 1e-3);
        }
    }

    [Fact]
    public void Band_gains_follow_each_entrys_frequency_and_leave_the_upper_half_alone()
    {
        var spectrum = Enumerable.Repeat(1f, 1024).ToArray();
        ApplyBandGains(spectrum, 16000, 300, 3000, 2f, 0.8f, 0.6f);
        // entry k is k ÷ 512 × 8000 Hz: 300 Hz falls at 19.2, 3000 Hz at 192
        Assert.Equal(2f, spectrum[19]);
        // Entries are 15.625 Hz apart, so 19 is 296.9 Hz and 20 is 312.5 Hz. Entry 192 is exactly
        // 3000 Hz and still gets the middle gain, so the limit belongs to the band below it.
        Assert.Equal(0.8f, spectrum[20]);
        Assert.Equal(0.8f, spectrum[192]);
        Assert.Equal(0.6f, spectrum[193]);
        Assert.Equal(0.6f, spectrum[511]);
        Assert.Equal(1f, spectrum[512]);
    }

    [Theory]
    [InlineData(new float[] { }, 0f)]
    [InlineData(new float[] { 1, 1, 1 }, 1f)]
    [InlineData(new float[] { 0, 0, 0, 0, 1 }, 0.2018965f)] // exp(−10 × 0.16)
    public void Stability_is_exp_of_minus_ten_times_the_variance_and_zero_without_history(float[] history, float expected)
    {
        // The variance divides by the full count: for four zeros and a 1 the mean is 0.2 and the
        // variance (4 × 0.04 + 0.64) ÷ 5 = 0.16.
        Assert.Equal(expected, Stability(new Queue<float>(history)), 5);
    }

    [Theory]
    [InlineData(0.05f, 0.5f, false)] // energy at the lower limit
    [InlineData(2f, 0.5f, false)]    // at the upper limit
    [InlineData(1f, 0.2f, false)]    // centroid at its minimum
    [InlineData(1f, 0.21f, true)]
    [InlineData(0.051f, 0.5f, true)]
    public void Quality_needs_every_limit_passed_strictly(float energy, float centroid, bool good)
    {
        // Five equal energies have no variance and give stability 1, so only the energy and
        // centroid limits decide the result.
        var steady = new Queue<float>(Enumerable.Repeat(energy, 5));
        Assert.Equal(good, IsGoodQuality(energy, centroid, 0.05f, 2f, 0.2f, steady));
    }

    [Fact]
    public void An_unsteady_history_is_never_good_quality()
    {
        // Energy and centroid pass their limits here; the stability of about 0.2 alone makes the
        // verdict false.
        Assert.False(IsGoodQuality(1f, 0.5f, 0.05f, 2f, 0.2f, new Queue<float>([0, 0, 0, 0, 1])));
    }

    [Fact]
    public void The_mel_scale_round_trips_and_maps_1000_hz_near_1000_mel()
    {
        Assert.Equal(Mel(1000), HertzToMel(1000), 2);
        Assert.InRange(HertzToMel(1000), 999f, 1001f);
        foreach (float f in new[] { 0f, 44f, 700f, 8000f }) Assert.Equal(f, MelToHertz(HertzToMel(f)), 1);
    }

    /// <summary>
    /// The whole PCM path, with its defaults, over full-scale stereo noise of odd length, worked out in double from
    /// the rules: mono, gain (unit here, the noise is loud), offset and clamp, pre-emphasis, Hann over the padded
    /// length, × 100, band gains, bands.
    /// </summary>
    internal static double[] ReferencePcmBands(float[] interleaved, int channels, int bands = 40, int n = 1024, int rate = 16000)
    {
        // Integer division drops a trailing incomplete frame.
        int frames = interleaved.Length / channels;
        var mono = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            double s = 0;
            for (int c = 0; c < channels; c++) s += interleaved[f * channels + c];
            mono[f] = s / channels;
        }
        // The gain of 1 is left out of the formula, so this reference holds only for blocks loud
        // enough not to be lifted.
        var gained = mono.Select(x => Math.Clamp(x + (x < 0.015 ? 0.1 : 0), -1, 1)).ToArray();
        // Pre-emphasis subtracts 0.97 of the previous gained sample, not of the previous result,
        // so nothing accumulates; the first sample passes unchanged.
        var pre = gained.Select((x, i) => i == 0 ? x : x - 0.97 * gained[i - 1]).ToArray();
        int l = Math.Max(pre.Length, n);
        var spectrum = new double[n];
        // Entries beyond a short block keep the 0 they were created with, which stands for the
        // padding.
        for (int i = 0; i < Math.Min(pre.Length, n); i++) spectrum[i] = Math.Abs(pre[i] * 0.5 * (1 - Math.Cos(2 * Math.PI * i / (l - 1)))) * 100;
        for (int k = 0; k < n / 2; k++)
        {
            double f = (double)k / (n / 2) * (rate / 2);
            // Both limits are inclusive, and only the lower half is scaled because the bands read
            // nothing above it.
            spectrum[k] *= f <= 300 ? 2 : f <= 3000 ? 0.8 : 0.6;
        }
        var centres = ReferenceCentres(bands, n, rate);
        return centres.Select(c =>
        {
            var ks = Enumerable.Range(c - 2, 5).Where(k => k >= 0 && k < n / 2).ToArray();
            double mean = ks.Sum(k => (1 - Math.Abs(k - c) / 3.0) * spectrum[k]) / ks.Length;
            return 10 * Math.Log10(Math.Max(mean, 1e-10) + 1);
        }).ToArray();
    }

    internal static float[] FullScaleNoise(int samples, int seed)
    {
        // A fixed seed repeats the same noise on each call, so a failure can be reproduced. Values
        // run from −1 up to, but before rounding to float not including, 1.
        var rng = new Random(seed);
        return Enumerable.Range(0, samples).Select(_ => (float)(rng.NextDouble() * 2 - 1)).ToArray();
    }
}
