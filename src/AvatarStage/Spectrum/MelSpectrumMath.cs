namespace AvatarStage.Spectrum;

/// <summary>
/// The arithmetic of the mel analyser as pure functions over spans, so each rule can be checked without a stage.
/// Single precision throughout, as the analyser keeps its values. Any thread; nothing here allocates.
/// </summary>
public static class MelSpectrumMath
{
    /// <summary>Blocks quieter than this RMS count as silence.</summary>
    public const float SilenceRms = 0.001f;

    /// <summary>Blocks at or below this RMS are left at unit gain: amplifying them would only raise the noise.</summary>
    public const float NoiseFloorRms = 0.02f;

    /// <summary>Pre-emphasis coefficient.</summary>
    public const float PreEmphasis = 0.97f;

    /// <summary>Scale from windowed sample magnitude to spectrum entry on the PCM path.</summary>
    public const float PcmMagnitudeScale = 100f;

    /// <summary>Offset added to samples below <see cref="GainOffsetBelow"/> by the dynamic gain.</summary>
    public const float GainOffset = 0.1f;

    /// <summary>Samples below this (signed) receive <see cref="GainOffset"/>.</summary>
    public const float GainOffsetBelow = 0.015f;

    /// <summary>Root mean square of the whole span; 0 for an empty one.</summary>
    public static float Rms(ReadOnlySpan<float> samples)
    {
        if (samples.IsEmpty) return 0f;
        float sum = 0f;
        foreach (float x in samples) sum += x * x;
        return MathF.Sqrt(sum / samples.Length);
    }

    /// <summary>Whether a block is silent (RMS below <see cref="SilenceRms"/>).</summary>
    public static bool IsSilence(ReadOnlySpan<float> samples) => Rms(samples) < SilenceRms;

    /// <summary>Number of mono samples <see cref="ConvertToMono"/> writes: whole frames only.</summary>
    public static int MonoLength(int sampleCount, int channels) => channels > 1 ? sampleCount / channels : sampleCount;

    /// <summary>Averages each frame of interleaved samples into one; a trailing partial frame is dropped.</summary>
    public static void ConvertToMono(ReadOnlySpan<float> interleaved, int channels, Span<float> mono)
    {
        if (channels <= 1)
        {
            interleaved.CopyTo(mono);
            return;
        }
        int frames = interleaved.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            float sum = 0f;
            var frame = interleaved.Slice(f * channels, channels);
            foreach (float x in frame) sum += x;
            mono[f] = sum / channels;
        }
    }

    /// <summary>
    /// The gain a block of this RMS aims for: unit gain except for quiet but not silent blocks
    /// (<see cref="NoiseFloorRms"/> &lt; rms &lt; <paramref name="minGainThreshold"/>), which aim at the target level.
    /// </summary>
    public static float TargetGain(float rms, float minGainThreshold, float targetGainLevel, float maxGain) =>
        rms > NoiseFloorRms && rms < minGainThreshold ? MathF.Min(targetGainLevel / rms, maxGain) : 1f;

    /// <summary>The gain after one block: a step of <paramref name="smoothing"/> (clamped to 0–1) towards the target.</summary>
    public static float SmoothGain(float current, float target, float smoothing) =>
        current + (target - current) * Math.Clamp(smoothing, 0f, 1f);

    /// <summary>Applies a gain to each sample, with the offset below <see cref="GainOffsetBelow"/>, clamped to [−1, 1].</summary>
    public static void ApplyGain(ReadOnlySpan<float> block, float gain, Span<float> gained)
    {
        for (int i = 0; i < block.Length; i++)
        {
            float x = block[i];
            float y = x * gain;
            if (x < GainOffsetBelow) y += GainOffset;
            gained[i] = Math.Clamp(y, -1f, 1f);
        }
    }

    /// <summary>y[0] = x[0], y[n] = x[n] − 0.97 x[n−1]. The spans may not overlap.</summary>
    public static void ApplyPreEmphasis(ReadOnlySpan<float> x, Span<float> y)
    {
        if (x.IsEmpty) return;
        y[0] = x[0];
        for (int n = 1; n < x.Length; n++) y[n] = x[n] - PreEmphasis * x[n - 1];
    }

    /// <summary>Length of the windowed block for a block of <paramref name="length"/> samples: padded up to <paramref name="fftSize"/>.</summary>
    public static int PaddedLength(int length, int fftSize) => Math.Max(length, fftSize);

    /// <summary>
    /// Fills <paramref name="spectrum"/> from a block: the block, zero-padded to <paramref name="paddedLength"/>,
    /// is Hann-windowed over that whole length, and the first entries take |windowed| × 100; the rest are cleared.
    /// </summary>
    public static void WindowedMagnitudes(ReadOnlySpan<float> block, int paddedLength, Span<float> spectrum)
    {
        spectrum.Clear();
        int n = Math.Min(Math.Min(block.Length, paddedLength), spectrum.Length); // padding is zero, so only the block's samples count
        // A one-sample window would divide by zero; it is the sample itself.
        float step = paddedLength > 1 ? 2f * MathF.PI / (paddedLength - 1) : 0f;
        for (int i = 0; i < n; i++)
        {
            float w = 0.5f * (1f - MathF.Cos(step * i));
            spectrum[i] = MathF.Abs(block[i] * w) * PcmMagnitudeScale;
        }
    }

    /// <summary>
    /// Multiplies entries 0 … N/2 − 1 by the low, mid or high gain by their frequency k ÷ H × (rate ÷ 2); the
    /// entries from N/2 up are left alone.
    /// </summary>
    public static void ApplyBandGains(Span<float> spectrum, int sampleRate, float lowCutoff, float midCutoff, float lowGain, float midGain, float highGain)
    {
        int half = spectrum.Length / 2;
        int nyquist = sampleRate / 2;
        for (int k = 0; k < half; k++)
        {
            float f = (float)k / half * nyquist;
            spectrum[k] *= f <= lowCutoff ? lowGain : f <= midCutoff ? midGain : highGain;
        }
    }

    /// <summary>mel(f) = 2595 log10(1 + f ÷ 700).</summary>
    public static float HertzToMel(float hertz) => 2595f * MathF.Log10(1f + hertz / 700f);

    /// <summary>f(mel) = 700 (10^(mel ÷ 2595) − 1).</summary>
    public static float MelToHertz(float mel) => 700f * (MathF.Pow(10f, mel / 2595f) - 1f);

    /// <summary>
    /// The spectrum entry each band is centred on, for a spectrum of <paramref name="fftSize"/> entries whose first
    /// half spans 0 Hz to half of <paramref name="sampleRate"/>: centres at equal steps of mel, neither end a centre.
    /// </summary>
    public static void BandCentres(int fftSize, int sampleRate, Span<int> centres)
    {
        int half = fftSize / 2;
        float nyquist = sampleRate * 0.5f;
        float step = HertzToMel(nyquist) / (centres.Length + 1);
        for (int b = 0; b < centres.Length; b++)
        {
            int c = (int)MathF.Floor(MelToHertz(step * (b + 1)) / nyquist * half);
            centres[b] = Math.Clamp(c, 0, Math.Max(half - 1, 0));
        }
    }

    /// <summary>
    /// Band levels from a spectrum and the band centres: each the mean of weight × entry over the entries within two
    /// of its centre (weights 1, 2/3, 1/3), as 10 log10(max(mean, 1e-10) + 1).
    /// </summary>
    public static void MelBands(ReadOnlySpan<float> spectrum, ReadOnlySpan<int> centres, Span<float> bands)
    {
        int last = spectrum.Length / 2 - 1;
        for (int b = 0; b < centres.Length; b++)
        {
            int c = centres[b];
            int from = Math.Max(c - 2, 0), to = Math.Min(c + 2, last);
            float sum = 0f;
            int count = 0;
            for (int k = from; k <= to; k++)
            {
                sum += (1f - Math.Abs(k - c) / 3f) * spectrum[k];
                count++;
            }
            float mean = count > 0 ? sum / count : 0f;
            bands[b] = 10f * MathF.Log10(MathF.Max(mean, 1e-10f) + 1f);
        }
    }

    /// <summary>Total energy and normalised centroid (0 to below 1) of the bands; the centroid is 0 for E ≤ 0.001.</summary>
    public static (float Energy, float Centroid) EnergyAndCentroid(ReadOnlySpan<float> bands)
    {
        float energy = 0f, moment = 0f;
        for (int b = 0; b < bands.Length; b++)
        {
            energy += bands[b];
            moment += b * bands[b];
        }
        float centroid = energy > 0.001f ? moment / energy / bands.Length : 0f;
        return (energy, centroid);
    }

    /// <summary>exp(−10 × variance) of the history; 0 for an empty one. Takes the queue itself so its enumerator is not boxed.</summary>
    public static float Stability(Queue<float> history)
    {
        if (history.Count == 0) return 0f;
        float mean = 0f;
        foreach (float e in history) mean += e;
        mean /= history.Count;
        float sq = 0f;
        foreach (float e in history) sq += (e - mean) * (e - mean);
        return MathF.Exp(-10f * sq / history.Count);
    }

    /// <summary>
    /// Good quality: energy strictly between the limits, centroid above its minimum, and a stability above 0.5
    /// (asked for only once the energy reaches the minimum).
    /// </summary>
    public static bool IsGoodQuality(float energy, float centroid, float minEnergy, float maxEnergy, float minCentroid, Queue<float> history) =>
        energy > minEnergy && energy < maxEnergy && centroid > minCentroid && Stability(history) > 0.5f;
}
