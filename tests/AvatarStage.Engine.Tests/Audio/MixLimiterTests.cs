/*
 * Checks the limiter at the end of the mix by playing tones through AudioSources on a HeadlessHost
 * and measuring the recorded output. Loud mixes are tested for staying within ±1, and mixes below
 * full scale for coming through unchanged, with FitSine giving a tone's amplitude and what is left
 * over. Sources are started before the first frame runs, so equal tones stay in phase and their
 * peaks add up.
 */
using AvatarStage.Engine.Audio;
using Xunit.Abstractions;
using static AvatarStage.Engine.Tests.Audio.AudioKit;

namespace AvatarStage.Engine.Tests.Audio;

/// <summary>The mix reaches the device within full scale, and passes untouched while it stays below it.</summary>
public sealed class MixLimiterTests(ITestOutputHelper output)
{
    private const int Rate = 48000;

    /// <summary>
    /// The sources share one clip of a second, so a run must be shorter than that to hear the tone
    /// throughout. The caller owns the returned host and disposes of it.
    /// </summary>
    private static HeadlessHost HostPlaying(int sources, float amplitude, double hz = 1000)
    {
        var host = new HeadlessHost(frameDelta: 0.01);
        var clip = AudioClip.FromInterleaved("tone", Sine(Rate, Rate, hz, amplitude), 1, Rate);
        for (int s = 0; s < sources; s++)
        {
            var source = host.Stage.CreateObject("s" + s).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Play();
        }
        return host;
    }

    /// <summary>
    /// The unlimited sum would peak at 2 or 32 times full scale, a mild and an extreme case.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(32)]
    public void Full_scale_sources_in_phase_never_take_a_sample_past_full_scale(int sources)
    {
        using var host = HostPlaying(sources, 1f);
        host.RunSeconds(0.5);
        for (int c = 0; c < 2; c++)
        {
            var heard = host.AudioOut.Channel(c);
            output.WriteLine($"{sources} sources at full scale, channel {c}: peak {heard.Max(Math.Abs):0.0000}");
            Assert.All(heard, v => Assert.InRange(v, -1f, 1f));
            Assert.True(heard.Max() > 0.99f, $"channel {c} peaks at {heard.Max()}: the limiter should hold the mix at full scale, not below");
        }
    }

    [Theory]
    [InlineData(1, 1000.0)]
    [InlineData(1, 7000.0)]
    [InlineData(4, 1000.0)] // four at −13 dBFS in phase: their sum peaks at −1 dBFS
    public void A_mix_peaking_at_minus_1_dBFS_passes_with_THD_N_below_minus_90_dB(int sources, double hz)
    {
        // −1 dBFS is 10^(−1/20), about 0.891. Divided among the sources, it is the peak of their
        // sum however many play.
        float peak = (float)Math.Pow(10, -1 / 20.0);
        using var host = HostPlaying(sources, peak / sources, hz);
        host.RunSeconds(0.5);
        var (amplitude, residual) = FitSine(host.AudioOut.Channel(0).AsSpan(4800, 9600), Rate, hz);
        // The residual is set against the tone's RMS, its amplitude over √2, as both must be the
        // same kind of level for the ratio to mean anything.
        double thdN = Db(residual / (amplitude / Math.Sqrt(2)));
        output.WriteLine($"{sources} source(s), {hz} Hz, peak -1 dBFS: THD+N {thdN:0.0} dB");
        Assert.True(thdN <= -90, $"THD+N {thdN:0.0} dB");
        Assert.Equal(peak, amplitude, 3);
    }

    [Fact]
    public void After_a_loud_burst_the_gain_comes_back_and_a_quiet_tone_plays_at_its_level()
    {
        using var host = new HeadlessHost(frameDelta: 0.01);
        var burst = AudioClip.FromInterleaved("burst", Sine(4800, Rate, 1000, 1f), 1, Rate);
        var quiet = AudioClip.FromInterleaved("quiet", Sine(Rate, Rate, 1000, 0.1f), 1, Rate);
        // Eight full-scale tones in phase push the sum to about 8, so the gain has to drop far.
        // Their clip ends after 4800 samples, 0.1 s, and the quiet tone then plays alone.
        for (int s = 0; s < 8; s++)
        {
            var loud = host.Stage.CreateObject("loud" + s).AddComponent<AudioSource>();
            loud.Clip = burst;
            loud.Play();
        }
        var source = host.Stage.CreateObject("quiet").AddComponent<AudioSource>();
        source.Clip = quiet;
        source.Play();
        host.RunSeconds(1);
        var heard = host.AudioOut.Channel(0);
        Assert.All(heard, v => Assert.InRange(v, -1f, 1f));
        // Half a second after the burst the quiet tone is back at its level, untouched.
        var (amplitude, residual) = FitSine(heard.AsSpan(28800, 9600), Rate, 1000);
        // Four decimals catch a gain that has not fully returned: at 0.99 the tone would measure
        // 0.099 and fail.
        Assert.Equal(0.1, amplitude, 4);
        Assert.True(Db(residual / amplitude) < -100, $"residual {Db(residual / amplitude):0.0} dB");
    }

    [Fact]
    public void A_broken_sample_is_dropped_and_does_not_silence_the_mix_for_good()
    {
        using var host = new HeadlessHost(frameDelta: 0.01);
        // 480 samples are one frame's worth, so both broken values fall in the first buffer mixed.
        var broken = new float[480];
        broken[100] = float.NaN;
        broken[200] = float.PositiveInfinity;
        var bad = host.Stage.CreateObject("bad").AddComponent<AudioSource>();
        bad.Clip = AudioClip.FromInterleaved("broken", broken, 1, Rate);
        bad.Play();
        var tone = host.Stage.CreateObject("tone").AddComponent<AudioSource>();
        tone.Clip = AudioClip.FromInterleaved("tone", Sine(Rate, Rate, 1000, 0.5f), 1, Rate);
        tone.Play();
        host.RunSeconds(0.2);
        var heard = host.AudioOut.Channel(0);
        Assert.All(heard, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f, $"sample {v}"));
        // The fit starts 0.1 s in, long after the broken clip has ended. A NaN kept in the
        // limiter's state would spread to later samples and show here.
        Assert.Equal(0.5, FitSine(heard.AsSpan(4800, 4800), Rate, 1000).Amplitude, 4);
    }
}
