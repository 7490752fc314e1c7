/*
 * Tests the analyser component on a rig that provides a host, a sound source and visible bars.
 * Audio enters by two routes: ProcessRealTimeAudio reads the playing source, and ProcessPCMSamples
 * takes a block of samples directly. Both write the band array, energy and centroid and raise the
 * update event, except that a silent block only zeroes the values. Faults inside a pass are logged
 * rather than thrown, so several tests inspect the log to prove that a pass really worked.
 * Expected numbers come from the reference helpers in MelSpectrumMathTests.
 */
using AvatarStage.Engine.Logging;
using AvatarStage.Spectrum;
using AvatarStage.Stream;

namespace AvatarStage.Tests.Spectrum;

/// <summary>The analysis half: the two passes on a stage, the quality judgement over passes, band counts and log lines.</summary>
public sealed class AnalyseMelSpectrumTests
{
    [Fact]
    public void A_sine_played_on_the_source_is_loudest_in_its_band_when_the_rate_follows_the_engines_spectrum()
    {
        using var rig = new SpectrumRig(a => a.visualizeSpectrum = false);
        var a = rig.Analyser;
        // The analyser's rate must match the rate behind the engine's spectrum, or its band
        // centres would point at other frequencies than the tone played below.
        a.sampleRate = SpectrumDisplay.RealTimeSampleRate(rig.Source);
        var centres = MelSpectrumMathTests.Centres(40, 1024, a.sampleRate);
        const int band = 15;
        // Entry k of a 1024-point spectrum lies at k × rate ÷ 1024 Hz, so this tone falls exactly
        // on the centre entry of band 15.
        rig.Play((centres[band] * (double)a.sampleRate / 1024, 0.5));

        a.ProcessRealTimeAudio();
        Assert.Equal(band, Array.IndexOf(a.melSpectrum, a.melSpectrum.Max()));
        Assert.Equal(a.melSpectrum.Sum(), a.currentTotalEnergy, 5);
        Assert.InRange(a.currentSpectralCentroid, 0.3f, 0.45f); // ≈ 15 ÷ 40, smeared a little by the window's skirts
    }

    [Fact]
    public void The_real_time_pass_does_nothing_while_the_source_is_silent_absent_or_analysis_is_off()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        int passes = 0;
        a.OnMelSpectrumUpdated += _ => passes++;
        // Each of the three calls breaks one condition while the other two are restored or not yet
        // reached: first no playback, then analysis off, then no source.
        a.ProcessRealTimeAudio(); // not playing
        rig.Play((1000, 0.3));
        a.enableMelAnalysis = false;
        a.ProcessRealTimeAudio();
        a.enableMelAnalysis = true;
        a.audioSource = null;
        a.ProcessRealTimeAudio();
        Assert.Equal(0, passes);
        // A pass that failed before raising its event would also leave the count at 0, so the log
        // has to be free of failures.
        Assert.DoesNotContain(rig.Host.LogEntries, e => e.IsFailure);
    }

    [Fact]
    public void Full_scale_noise_through_the_pcm_path_matches_the_rules_worked_out_in_double()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        float[]? published = null;
        a.OnMelSpectrumUpdated += b => published = b;
        var noise = MelSpectrumMathTests.FullScaleNoise(2 * 700 + 1, seed: 5); // stereo, a trailing half frame
        a.ProcessPCMSamples(noise, 2);

        // The 1401 samples make 700 whole stereo frames, fewer than 1024, so this block also takes
        // the padding route.
        var expected = MelSpectrumMathTests.ReferencePcmBands(noise, 2);
        for (int b = 0; b < 40; b++) Assert.Equal(expected[b], a.melSpectrum[b], 3);
        // Subscribers receive the analyser's own array, not a copy; one that keeps the reference
        // will not hold a snapshot.
        Assert.Same(a.melSpectrum, published);
        Assert.Equal(expected.Sum(), a.currentTotalEnergy, 2);
        // Averaging two independent uniform channels leaves an RMS near 0.41, too loud to be
        // lifted.
        Assert.Equal(1f, a.appliedGain); // loud: no lift
        Assert.False(a.isAudioQualityGood); // far above the largest energy
    }

    [Fact]
    public void A_quiet_pcm_block_is_lifted_a_tenth_of_the_way_towards_its_target_per_block()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        var block = Enumerable.Range(0, 1024).Select(i => (float)(0.1 * Math.Sqrt(2) * Math.Sin(i * 0.3))).ToArray(); // RMS 0.1
        a.ProcessPCMSamples(block, 1);
        // The target for this RMS is the largest gain, 3. The first block gives 1 + 0.1 × 2 = 1.2,
        // the second 1.2 + 0.1 × 1.8 = 1.38 and the third 1.38 + 0.1 × 1.62 = 1.542, logged as
        // 1.54.
        Assert.Equal(1.2f, a.appliedGain, 3);
        a.ProcessPCMSamples(block, 1);
        Assert.Equal(1.38f, a.appliedGain, 3);
        Assert.Empty(rig.LinesMatching("动态增益: ")); // one frame counted so far; the line comes every 60
        // Brings the frame count from 1 to 60, where the line is due.
        rig.Host.RunFrames(59);
        a.ProcessPCMSamples(block, 1);
        string rms = Math.Sqrt(block.Average(x => (double)x * x)).ToString("F4", System.Globalization.CultureInfo.InvariantCulture);
        Assert.StartsWith($"动态增益: 原始RMS={rms}, 应用增益=1.54, 调整后RMS=", Assert.Single(rig.LinesMatching("动态增益: ")));
    }

    [Fact]
    public void A_silent_pcm_block_zeroes_bands_energy_and_centroid_and_touches_nothing_else()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        rig.Play((2000, 0.3));
        // Eight passes fill the history, which holds five energies, with steady values, so quality
        // is good before the silence arrives.
        for (int i = 0; i < 8; i++) a.ProcessRealTimeAudio();
        Assert.True(a.isAudioQualityGood);
        // The histories and heights are copied, because the live queue and bars would otherwise be
        // compared with themselves. Sorting by name pairs each bar with itself.
        var history = a.energyHistory.ToArray();
        var heights = rig.Bars.OrderBy(b => b.Name).Select(SpectrumRig.Height).ToArray();
        int events = 0;
        a.OnMelSpectrumUpdated += _ => events++;
        a.OnAudioQualityChanged += _ => events++;

        a.ProcessPCMSamples(new float[512], 1);

        Assert.All(a.melSpectrum, b => Assert.Equal(0f, b));
        Assert.Equal(0f, a.currentTotalEnergy);
        Assert.Equal(0f, a.currentSpectralCentroid);
        // Silence leaves the quality verdict alone, so no quality event fires although the energy
        // is now 0.
        Assert.True(a.isAudioQualityGood);
        Assert.Equal(history, a.energyHistory);
        Assert.Equal(heights, rig.Bars.OrderBy(b => b.Name).Select(SpectrumRig.Height));
        Assert.Equal(0, events);
    }

    [Fact]
    public void The_quality_event_fires_on_each_change_only()
    {
        using var rig = new SpectrumRig(a => a.visualizeSpectrum = false);
        var a = rig.Analyser;
        var changes = new List<bool>();
        a.OnAudioQualityChanged += changes.Add;
        rig.Play((2000, 0.3));
        for (int i = 0; i < 10; i++) a.ProcessRealTimeAudio(); // the zeros of the history leave, the energy holds steady
        Assert.Equal([true], changes);
        Assert.InRange(a.CalculateEnergyStability(), 0.99f, 1f);

        // The limits are strict, so an energy equal to the minimum counts as bad. Of the two
        // passes that follow, only the first changes the verdict and may fire the event.
        a.minEnergy = a.currentTotalEnergy; // the same energy, now exactly at the limit
        a.ProcessRealTimeAudio();
        a.ProcessRealTimeAudio();
        Assert.Equal([true, false], changes);
        // Twelve passes have run by now; the history keeps only the last five energies.
        Assert.Equal(5, a.energyHistory.Count);
    }

    [Fact]
    public void A_fault_in_a_pass_is_logged_with_its_prefix_and_the_next_pass_runs()
    {
        using var rig = new SpectrumRig(a => a.visualizeSpectrum = false);
        var a = rig.Analyser;
        bool fail = true;
        // The exception is thrown from inside the pass, through its event, and must not reach the
        // caller.
        a.OnMelSpectrumUpdated += _ => { if (fail) throw new InvalidOperationException("boom"); };
        rig.Play((1000, 0.3));
        a.ProcessRealTimeAudio();
        a.ProcessPCMSamples([0.5f, -0.5f, 0.25f], 1);
        fail = false;
        a.ProcessRealTimeAudio();

        var errors = rig.Host.LogEntries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);
        // Exactly two entries: each route logs with its own prefix, and the third call, with the
        // fault gone, adds nothing.
        Assert.Equal(["实时音频处理错误: boom", "PCM样本处理错误: boom"], errors);
    }

    /// <summary>
    /// The rig starts with 40 bands, so 40 is the equal case and 41 the first one above it.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    [InlineData(40)]
    [InlineData(41)]
    public void A_band_count_that_is_not_lower_and_positive_changes_nothing(int n)
    {
        using var rig = new SpectrumRig();
        // Kept by reference so that Assert.Same also catches a new array of equal length and
        // content.
        var before = rig.Analyser.melSpectrum;
        var bars = rig.Bars;
        rig.Analyser.ReduceBandCount(n);
        rig.Host.RunFrame();
        Assert.Equal(40, rig.Analyser.melBands);
        Assert.Same(before, rig.Analyser.melSpectrum);
        Assert.Equal(bars, rig.Bars);
        Assert.Empty(rig.LinesMatching("频带数量减少到"));
    }

    [Fact]
    public void Band_energies_outside_the_bands_read_zero()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        Array.Fill(a.melSpectrum, 0.5f);
        // Valid indexes run from 0 to 39; the calls test one step beyond either end and the last
        // valid band.
        Assert.Equal(0f, a.GetBandEnergy(-1));
        Assert.Equal(0f, a.GetBandEnergy(40));
        Assert.Equal(0.5f, a.GetBandEnergy(39));
    }

    /// <summary>Routes by which the band count outgrew the band array; every pass failed from then on.</summary>
    public static TheoryData<string> LongerCounts => ["detailed mode while analysis is off", "band count set directly"];

    [Theory]
    [MemberData(nameof(LongerCounts))]
    public void A_band_count_above_the_arrays_length_gets_an_array_of_its_own_size(string route)
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        // Shortens the array to 20 first, so that both routes then raise the count above its
        // length.
        a.ReduceBandCount(20);
        if (route == "band count set directly") a.melBands = 40;
        else
        {
            a.SetAnalysisEnabled(false);
            a.EnableDetailedMode();
            a.SetAnalysisEnabled(true);
        }
        rig.Play((6000, 0.3));
        a.ProcessRealTimeAudio();
        a.ProcessPCMSamples(MelSpectrumMathTests.FullScaleNoise(1024, 1), 1);

        Assert.DoesNotContain(rig.Host.LogEntries, e => e.IsFailure);
        // The passes size the array to the count themselves, and a positive top band shows that
        // the added part is really filled.
        Assert.Equal(40, a.melSpectrum.Length);
        Assert.True(a.GetBandEnergy(39) > 0);
    }

    [Fact]
    public void Lowering_the_band_count_while_analysis_is_off_sizes_the_array_quietly_and_leaves_the_bars()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        a.SetAnalysisEnabled(false);
        // Lets the bars disappear after analysis is switched off; the final check then shows that
        // lowering the count does not bring any back.
        rig.Host.RunFrame();
        a.ReduceBandCount(10);
        Assert.Equal(10, a.melSpectrum.Length);
        Assert.Empty(rig.LinesMatching("频带数量减少到"));
        Assert.Empty(rig.Bars);
    }

    [Fact]
    public void Creation_modes_and_status_write_their_lines()
    {
        using var rig = new SpectrumRig();
        var a = rig.Analyser;
        // Widths count one gap fewer than bars: 40 × 0.04 + 39 × 0.06 = 3.94. The display stops at
        // 32 bars although there are 40 bands, giving 32 × 0.04 + 31 × 0.06 = 3.14.
        Assert.Equal(
            ["自动调整布局 - 间距: 0.060, 宽度: 0.040, 频带数: 40, 总宽度: 3.94",
             "创建了 32 个频谱可视化条（实际频带: 40），总宽度: 3.14",
             "梅尔频谱分析初始化完成 - 频带: 40, FFT: 1024, 采样率: 16000"],
            rig.Host.LogLines.Take(3));

        a.EnableCompactMode();
        Assert.Equal(["频带数量减少到: 20", "已切换到简约模式"], rig.Host.LogLines.Where(l => l.StartsWith("频带") || l.StartsWith("已切换")));
        Assert.Equal((20, 0.04f, 0.03f, 3f, 80f, 8f, false), (a.melBands, a.barSpacing, a.barWidth, a.totalWidth, a.spectrumSensitivity, a.maxSpectrumHeight, a.autoAdjustLayout));
        // The bars are counted after a frame has run. With 20 bands each has its bar; the detailed
        // mode below returns to 40 bands and the limit of 32 bars.
        rig.Host.RunFrame();
        Assert.Equal(20, rig.Bars.Count);

        a.EnableDetailedMode();
        rig.Host.RunFrame();
        Assert.Equal((40, 0.08f, 0.06f, 6f, 100f, 10f), (a.melBands, a.barSpacing, a.barWidth, a.totalWidth, a.spectrumSensitivity, a.maxSpectrumHeight));
        Assert.Equal(32, rig.Bars.Count);
        Assert.Contains("已切换到详细模式", rig.Host.LogLines);

        // Values are set by hand to pin the rounding: 1.23456 is written with four decimals as
        // 1.2346 and the centroid with three.
        a.currentTotalEnergy = 1.23456f;
        a.currentSpectralCentroid = 0.5f;
        a.maxEnergyEver = 2f;
        a.SetSampleRate(22050);
        a.PrintCurrentStatus();
        Assert.Contains("梅尔频谱分析器采样率设置为: 22050Hz", rig.Host.LogLines);
        Assert.Equal($"梅尔频谱状态: 帧数: {a.framesProcessed}, 能量: 1.2346, 重心: 0.500, 质量: False, 最大能量: 2.0000", rig.Host.LogLines[^1]);
    }

    [Fact]
    public void The_status_line_comes_every_30_frames_while_streamed_speech_plays_and_never_without_the_player()
    {
        using var rig = new SpectrumRig();
        rig.Host.RunFrames(100);
        Assert.Empty(rig.LinesMatching("梅尔频谱状态"));
        // The rig has already counted one frame before these 100.
        Assert.Equal(101, rig.Analyser.framesProcessed);

        using var withPlayer = new SpectrumRig();
        var player = withPlayer.Obj.AddComponent<StreamingPlayer>();
        withPlayer.Analyser.streamingPlayer = player;
        player.isStreamingPlaying = true;
        withPlayer.Host.RunFrames(60); // frames 1 to 60: 30 and 60 print
        Assert.Equal(2, withPlayer.LinesMatching("梅尔频谱状态").Count);
    }

    [Fact]
    public void A_new_source_brings_its_clips_rate()
    {
        using var rig = new SpectrumRig();
        rig.Source.Clip = Engine.Audio.AudioClip.FromInterleaved("c", new float[2205], 1, 22050);
        rig.Analyser.SetAudioSource(rig.Source);
        Assert.Equal(22050, rig.Analyser.sampleRate);
        // Without a source there is no clip to take a rate from, so the last rate stays.
        rig.Analyser.SetAudioSource(null);
        Assert.Equal(22050, rig.Analyser.sampleRate);
    }
}
