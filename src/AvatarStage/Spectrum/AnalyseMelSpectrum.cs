using System.Globalization;
using System.Numerics;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Rendering;
using AvatarStage.Stream;
using static AvatarStage.Spectrum.MelSpectrumMath;

namespace AvatarStage.Spectrum;

/// <summary>
/// Reduces the avatar's audio to a row of mel-band levels with their total energy, normalised centroid and a
/// quality judgement, and shows the bands as bars. The maths is <see cref="MelSpectrumMath"/>'s, the bars' layout
/// <see cref="SpectrumBarLayout"/>'s and their scene work <see cref="SpectrumBarRow"/>'s; this keeps the settings, the
/// state and the passes. It analyses only when called: <see cref="ProcessRealTimeAudio"/> for what its audio source
/// plays, <see cref="ProcessPCMSamples"/> for a block handed in. Every member is for the
/// main thread, and the events are raised there, inside the pass.
/// </summary>
public class AnalyseMelSpectrum : Component
{
    /// <summary>Master switch: both passes do nothing while it is off.</summary>
    public bool enableMelAnalysis = true;

    /// <summary>Drive the bars.</summary>
    public bool visualizeSpectrum = true;

    /// <summary>Number of mel bands.</summary>
    public int melBands = 40;

    /// <summary>Length of the spectrum buffer; short PCM blocks are padded to it.</summary>
    public int fftWindowSize = 1024;

    /// <summary>Window of the engine's spectrum on the real-time pass.</summary>
    public FftWindow fftWindow = FftWindow.BlackmanHarris;

    /// <summary>Apply the three band gains on the PCM pass.</summary>
    public bool enableAudioProcessing = true;

    /// <summary>Gain of entries at or below <see cref="lowFreqCutoff"/>.</summary>
    public float lowFrequencyGain = 2f;

    /// <summary>Gain of entries above <see cref="lowFreqCutoff"/> up to <see cref="midFreqCutoff"/>.</summary>
    public float midFrequencyGain = 0.8f;

    /// <summary>Gain of entries above <see cref="midFreqCutoff"/>.</summary>
    public float highFrequencyGain = 0.6f;

    /// <summary>Hz.</summary>
    public float lowFreqCutoff = 300f;

    /// <summary>Hz.</summary>
    public float midFreqCutoff = 3000f;

    /// <summary>Run the quality update after each pass.</summary>
    public bool enableQualityCheck = true;

    /// <summary>Good quality needs a centroid above this.</summary>
    public float minSpectralCentroid = 0.2f;

    /// <summary>Good quality needs a total energy above this.</summary>
    public float minEnergy = 0.05f;

    /// <summary>Good quality needs a total energy below this.</summary>
    public float maxEnergy = 2f;

    /// <summary>Length of the energy history.</summary>
    public int qualityCheckFrameCount = 5;

    /// <summary>Sample rate the frequency mapping assumes, Hz: entries 0 … N/2 − 1 span 0 to half of it.</summary>
    public int sampleRate = 16000;

    /// <summary>Apply the automatic gain to PCM blocks.</summary>
    public bool enableDynamicGain = true;

    /// <summary>Blocks with an RMS below this (and above 0.02) are amplified.</summary>
    public float minGainThreshold = 0.2f;

    /// <summary>RMS the gain aims for.</summary>
    public float targetGainLevel = 1f;

    /// <summary>Upper limit of the target gain.</summary>
    public float maxGain = 3f;

    /// <summary>Fraction (0–1) of the way the gain moves towards its target per block.</summary>
    public float gainSmoothing = 0.1f;

    // ---- display settings ----

    /// <summary>Name prefix of every bar; the bar's index follows.</summary>
    public const string BarNamePrefix = "MelBar_";

    /// <summary>Multiplier from band level to bar height.</summary>
    public float spectrumSensitivity = 100f;

    /// <summary>Largest bar height; also the level of full brightness in gradient mode.</summary>
    public float maxSpectrumHeight = 10f;

    /// <summary>Gap between neighbouring bars, in the parent's local units.</summary>
    public float barSpacing = 0.08f;

    /// <summary>Width of a bar before <see cref="visualScale"/>.</summary>
    public float barWidth = 0.06f;

    /// <summary>Widest row the automatic layout allows; the automatic layout sets it itself.</summary>
    public float totalWidth = 5f;

    /// <summary>Run the automatic layout once at creation.</summary>
    public bool autoAdjustLayout = true;

    /// <summary>Multiplies the x and z extents of every bar; y is not used.</summary>
    public Vector3 visualScale = Vector3.One;

    /// <summary>Colour the bars around the hue circle.</summary>
    public bool useRainbowColors = true;

    /// <summary>Colour of every bar when neither gradient nor rainbow applies.</summary>
    public Color fixedColor = Color.Blue;

    /// <summary>Gradient of the gradient mode; the default one (blue, green, red) unless set.</summary>
    public Gradient? colorGradient;

    /// <summary>Gradient mode: colour by position, brightness by level.</summary>
    public bool useGradient;

    /// <summary>The bars, left to right; null while there is no row.</summary>
    public SceneObject[]? spectrumBars;

    // ---- state ----

    /// <summary>Current band levels; the same array from pass to pass, sized to <see cref="melBands"/>.</summary>
    public float[] melSpectrum = [];

    /// <summary>Spectrum buffer of the current pass.</summary>
    public float[] spectrumData = [];

    /// <summary>Total energies of the last passes, oldest first.</summary>
    public Queue<float> energyHistory = new();

    /// <summary>Result of the last quality update.</summary>
    public bool isAudioQualityGood;

    /// <summary>Sum of the bands of the last pass.</summary>
    public float currentTotalEnergy;

    /// <summary>Normalised centroid of the last pass, 0 to below 1.</summary>
    public float currentSpectralCentroid;

    /// <summary>Frames counted since creation.</summary>
    public int framesProcessed;

    /// <summary>Largest total energy seen; never reset.</summary>
    public float maxEnergyEver;

    /// <summary>Smoothed dynamic gain.</summary>
    public float currentGain = 1f;

    /// <summary>Gain applied to the last PCM block.</summary>
    public float appliedGain = 1f;

    /// <summary>Source of the real-time pass; the one on the same object unless set.</summary>
    public AudioSource? audioSource;

    /// <summary>Consulted only for the status line; the one on the same object unless set.</summary>
    public StreamingPlayer? streamingPlayer;

    /// <summary>Raised after every completed pass with <see cref="melSpectrum"/> itself, which the next pass overwrites.</summary>
    public event Action<float[]>? OnMelSpectrumUpdated;

    /// <summary>Raised when the quality judgement changes.</summary>
    public event Action<bool>? OnAudioQualityChanged;

    private readonly SpectrumBarRow _row = new();
    private int[] _centres = [];
    private int _centresFftSize = -1;
    private int _centresRate = -1;

    /// <summary>The band levels.</summary>
    public float[] CurrentMelSpectrum => melSpectrum;

    /// <summary>Number of bands.</summary>
    public int MelBandCount => melBands;

    /// <summary>Whether the passes analyse.</summary>
    public bool IsAnalyzing => enableMelAnalysis;

    /// <summary>Result of the last quality update.</summary>
    public bool IsAudioQualityGood => isAudioQualityGood;

    /// <summary>Normalised centroid of the last pass.</summary>
    public float CurrentSpectralCentroid => currentSpectralCentroid;

    /// <summary>Total energy of the last pass.</summary>
    public float CurrentTotalEnergy => currentTotalEnergy;

    /// <summary>Finds the collaborators and builds the buffers, the history and the bars.</summary>
    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        streamingPlayer ??= GetComponent<StreamingPlayer>();
        colorGradient ??= SpectrumBarLayout.DefaultGradient();
        spectrumData = new float[Math.Max(fftWindowSize, 0)];
        melSpectrum = new float[Math.Max(melBands, 0)];
        energyHistory.Clear();
        for (int i = 0; i < qualityCheckFrameCount; i++) energyHistory.Enqueue(0f);
        if (autoAdjustLayout) AdjustLayoutForScreen();
        CleanupSpectrumVisualization();
        if (visualizeSpectrum) CreateSpectrumVisualization();
        Log.Info(Fmt($"梅尔频谱分析初始化完成 - 频带: {melBands}, FFT: {spectrumData.Length}, 采样率: {sampleRate}"));
    }

    /// <summary>Counts frames, and logs the status every 30 while streamed speech plays.</summary>
    protected override void Update()
    {
        if (IsAlive(streamingPlayer) && streamingPlayer.isStreamingPlaying && framesProcessed % 30 == 0 && enableMelAnalysis)
            PrintCurrentStatus();
        framesProcessed++;
    }

    /// <summary>Removes the bars.</summary>
    protected override void OnDestroy() => CleanupSpectrumVisualization();

    /// <summary>One pass over the spectrum of what the audio source plays now; nothing while it is silent or absent.</summary>
    public void ProcessRealTimeAudio()
    {
        if (!enableMelAnalysis || !IsAlive(audioSource) || !audioSource.IsPlaying) return;
        try
        {
            audioSource.GetSpectrumData(spectrumData, 0, fftWindow);
            ConvertToMelSpectrum();
            CalculateEnergyAndCentroid();
            Publish();
        }
        catch (Exception e)
        {
            Log.Error("实时音频处理错误: " + e.Message);
        }
    }

    /// <summary>
    /// One pass over a block of interleaved samples (−1 to 1): mono, dynamic gain, pre-emphasis, the Hann-windowed
    /// magnitudes as spectrum entries, band gains, then the bands. A silent block only zeroes the bands.
    /// </summary>
    public void ProcessPCMSamples(float[]? samples, int channels)
    {
        if (samples is null || samples.Length == 0 || !enableMelAnalysis) return;
        try
        {
            SizeBandsToCount();
            if (IsSilence(samples))
            {
                Array.Clear(melSpectrum);
                currentTotalEnergy = 0f;
                currentSpectralCentroid = 0f;
                return;
            }
            float[] mono = samples;
            if (channels > 1)
            {
                mono = new float[MonoLength(samples.Length, channels)];
                ConvertToMono(samples, channels, mono);
            }
            float[] gained = ApplyDynamicGain(mono);
            var emphasised = new float[gained.Length];
            ApplyPreEmphasis(gained, emphasised);
            WindowedMagnitudes(emphasised, PaddedLength(emphasised.Length, fftWindowSize), spectrumData);
            if (enableAudioProcessing)
                ApplyBandGains(spectrumData, sampleRate, lowFreqCutoff, midFreqCutoff, lowFrequencyGain, midFrequencyGain, highFrequencyGain);
            ConvertToMelSpectrum();
            CalculateEnergyAndCentroid();
            Publish();
            if (framesProcessed % 60 == 0 && enableDynamicGain)
                Log.Info(Fmt($"动态增益: 原始RMS={Rms(mono):F4}, 应用增益={appliedGain:F2}, 调整后RMS={Rms(gained):F4}"));
        }
        catch (Exception e)
        {
            Log.Error("PCM样本处理错误: " + e.Message);
        }
    }

    /// <summary>The block with the smoothed automatic gain applied, as a new array; the block itself when the gain is off.</summary>
    private float[] ApplyDynamicGain(float[] block)
    {
        ArgumentNullException.ThrowIfNull(block);
        if (!enableDynamicGain) return block;
        float target = TargetGain(Rms(block), minGainThreshold, targetGainLevel, maxGain);
        currentGain = SmoothGain(currentGain, target, gainSmoothing);
        var gained = new float[block.Length];
        ApplyGain(block, currentGain, gained);
        appliedGain = currentGain;
        return gained;
    }

    /// <summary>Level of one band; 0 outside the bands.</summary>
    public float GetBandEnergy(int bandIndex) =>
        bandIndex >= 0 && bandIndex < melBands && bandIndex < melSpectrum.Length ? melSpectrum[bandIndex] : 0f;

    /// <summary>Total energy of the last pass.</summary>
    public float GetTotalEnergy() => currentTotalEnergy;

    /// <summary>Normalised centroid of the last pass.</summary>
    public float GetSpectralCentroid() => currentSpectralCentroid;

    /// <summary>Sets the source of the real-time pass; its clip's rate, if it has one, becomes the assumed rate.</summary>
    public void SetAudioSource(AudioSource? source)
    {
        audioSource = source;
        if (IsAlive(source) && source.Clip is { } clip) sampleRate = clip.Frequency;
    }

    /// <summary>Sets the rate the frequency mapping assumes.</summary>
    public void SetSampleRate(int newSampleRate)
    {
        sampleRate = newSampleRate;
        Log.Info(Fmt($"梅尔频谱分析器采样率设置为: {newSampleRate}Hz"));
    }

    /// <summary>Switches the analysis; off removes the bars, on builds them when the display is on.</summary>
    public void SetAnalysisEnabled(bool enabled)
    {
        enableMelAnalysis = enabled;
        if (!enabled) CleanupSpectrumVisualization();
        else if (visualizeSpectrum) CreateSpectrumVisualization();
    }

    /// <summary>Lowers the band count; ignored unless 0 &lt; n &lt; <see cref="melBands"/>.</summary>
    public void ReduceBandCount(int newBandCount)
    {
        if (newBandCount <= 0 || newBandCount >= melBands) return;
        melBands = newBandCount;
        // Sized even while analysis is off: a longer count later would otherwise fail every pass.
        melSpectrum = new float[newBandCount];
        if (!enableMelAnalysis) return;
        if (visualizeSpectrum) CreateSpectrumVisualization();
        Log.Info(Fmt($"频带数量减少到: {newBandCount}"));
    }

    /// <summary>20 bands in a narrow row of short bars.</summary>
    public void EnableCompactMode()
    {
        ReduceBandCount(20);
        SetVisualizationLayout(0.04f, 0.03f, 3f);
        spectrumSensitivity = 80f;
        maxSpectrumHeight = 8f;
        Log.Info("已切换到简约模式");
    }

    /// <summary>40 bands in a wide row of tall bars.</summary>
    public void EnableDetailedMode()
    {
        melBands = 40;
        SetVisualizationLayout(0.08f, 0.06f, 6f);
        spectrumSensitivity = 100f;
        maxSpectrumHeight = 10f;
        melSpectrum = new float[40];
        if (enableMelAnalysis && visualizeSpectrum) CreateSpectrumVisualization();
        Log.Info("已切换到详细模式");
    }

    /// <summary>The quality rule on the current values.</summary>
    public bool CheckAudioQuality() =>
        IsGoodQuality(currentTotalEnergy, currentSpectralCentroid, minEnergy, maxEnergy, minSpectralCentroid, energyHistory);

    /// <summary>Stability of the energy history, 0 to 1.</summary>
    public float CalculateEnergyStability() => Stability(energyHistory);

    /// <summary>One line: frames, energy, centroid, quality, largest energy.</summary>
    public string GetDebugInfo() =>
        Fmt($"帧数: {framesProcessed}, 能量: {currentTotalEnergy:F4}, 重心: {currentSpectralCentroid:F3}, 质量: {(isAudioQualityGood ? "True" : "False")}, 最大能量: {maxEnergyEver:F4}");

    /// <summary>Logs the status line while analysis is on.</summary>
    public void PrintCurrentStatus()
    {
        if (enableMelAnalysis) Log.Info("梅尔频谱状态: " + GetDebugInfo());
    }

    // ---- the bar display ----

    /// <summary>Removes the current row and builds a new one.</summary>
    public void CreateSpectrumVisualization()
    {
        CleanupSpectrumVisualization();
        spectrumBars = _row.Build(this);
    }

    /// <summary>Raises each bar to its band's level (and tints it in gradient mode); after every completed pass.</summary>
    public void UpdateSpectrumVisualization() => _row.Raise(this, spectrumBars, melSpectrum);

    /// <summary>Destroys the row and any stray bars under the object.</summary>
    public void CleanupSpectrumVisualization()
    {
        _row.Remove(Stage, spectrumBars, SceneObject);
        spectrumBars = null;
    }

    /// <summary>Destroys every object under this one whose name begins with "MelBar_", active or not.</summary>
    public void CleanupOrphanedBars() => SpectrumBarRow.DestroyBarsUnder(Stage, SceneObject);

    /// <summary>Removes the bars at once and says so.</summary>
    public void CleanupImmediately()
    {
        CleanupSpectrumVisualization();
        Log.Info("频谱可视化已立即清理");
    }

    /// <summary>Chooses spacing, width and row width from the band count, shrinking to fit.</summary>
    public void AdjustLayoutForScreen()
    {
        var layout = SpectrumBarLayout.Auto(melBands);
        (barSpacing, barWidth, totalWidth) = (layout.Spacing, layout.Width, layout.TotalWidth);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "自动调整布局 - 间距: {0:F3}, 宽度: {1:F3}, 频带数: {2}, 总宽度: {3:F2}",
            barSpacing, barWidth, melBands, layout.Required));
    }

    /// <summary>An explicit layout; turns the automatic one off and rebuilds the row when the display is on.</summary>
    public void SetVisualizationLayout(float spacing, float width, float maxTotalWidth)
    {
        (barSpacing, barWidth, totalWidth) = (spacing, width, maxTotalWidth);
        autoAdjustLayout = false;
        if (visualizeSpectrum) CreateSpectrumVisualization();
    }

    /// <summary>Sets <see cref="visualScale"/> and applies it to the bars as they are.</summary>
    public void SetVisualScale(Vector3 scale)
    {
        visualScale = scale;
        UpdateVisualizationScale();
    }

    /// <summary>Multiplies the bars' x and z extents by <see cref="visualScale"/>; each call compounds on the last.</summary>
    public void UpdateVisualizationScale() => SpectrumBarRow.Rescale(spectrumBars, visualScale);

    // ---- analysis steps ----

    private void ConvertToMelSpectrum()
    {
        SizeBandsToCount();
        if (_centres.Length != melSpectrum.Length || _centresFftSize != spectrumData.Length || _centresRate != sampleRate)
        {
            // The centres follow only from these three; working them out costs a power per band, so once per change.
            if (_centres.Length != melSpectrum.Length) _centres = new int[melSpectrum.Length];
            BandCentres(spectrumData.Length, sampleRate, _centres);
            (_centresFftSize, _centresRate) = (spectrumData.Length, sampleRate);
        }
        MelBands(spectrumData, _centres, melSpectrum);
    }

    private void CalculateEnergyAndCentroid()
    {
        var (energy, centroid) = EnergyAndCentroid(melSpectrum);
        currentTotalEnergy = energy;
        currentSpectralCentroid = centroid;
        if (energy > maxEnergyEver) maxEnergyEver = energy;
    }

    private void UpdateAudioQualityCheck()
    {
        if (energyHistory.Count >= qualityCheckFrameCount) energyHistory.TryDequeue(out _);
        energyHistory.Enqueue(currentTotalEnergy);
        bool good = CheckAudioQuality();
        bool before = isAudioQualityGood;
        isAudioQualityGood = good;
        if (good != before) OnAudioQualityChanged?.Invoke(good);
    }

    private void Publish()
    {
        OnMelSpectrumUpdated?.Invoke(melSpectrum);
        if (visualizeSpectrum) UpdateSpectrumVisualization();
        if (enableQualityCheck) UpdateAudioQualityCheck();
    }

    /// <summary>A band count set directly (or by a mode while analysis was off) gets its array here, once.</summary>
    private void SizeBandsToCount()
    {
        int bands = Math.Max(melBands, 0);
        if (melSpectrum is null || melSpectrum.Length != bands) melSpectrum = new float[bands];
    }

    private static string Fmt(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
