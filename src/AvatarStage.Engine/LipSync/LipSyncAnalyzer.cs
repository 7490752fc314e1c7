using System.Collections.Immutable;

namespace AvatarStage.Engine.LipSync;

/// <summary>Where a vowel's first three formants lie, in Hz.</summary>
public readonly record struct VowelProfile(Phoneme Phoneme, float F1, float F2, float F3);

/// <summary>
/// A vowel as one voice says it: the tilt-free log level of each of the analyser's bands
/// (<see cref="LipSyncAnalyzer.BandCount"/> of them, lowest first), averaged over a sample of the vowel.
/// </summary>
public sealed record LearnedVowel(Phoneme Phoneme, float[] Bands);

/// <summary>
/// Estimates volume and vowel from a block of samples. The spectrum is summed into log-spaced bands between
/// 150 Hz and 4 kHz; the band levels, with their overall tilt removed (voices differ most in tilt), are compared
/// with the band levels that each vowel's formants would give, and the nearest vowel wins. Reuses its buffers,
/// so an update allocates nothing. Main thread (one analyser per lip-sync component).
/// </summary>
public sealed class LipSyncAnalyzer
{
    /// <summary>Formants of the five vowels, an average adult voice.</summary>
    public static readonly ImmutableArray<VowelProfile> DefaultProfiles =
    [
        new(Phoneme.A, 800, 1250, 2600),
        new(Phoneme.I, 300, 2300, 3000),
        new(Phoneme.U, 350, 850, 2400),
        new(Phoneme.E, 500, 1900, 2600),
        new(Phoneme.O, 520, 900, 2500),
    ];

    /// <summary>Bands the spectrum is summed into, log-spaced from 150 Hz to 4 kHz.</summary>
    public const int BandCount = 18;
    private const float LowHz = 150f, HighHz = 4000f;

    private readonly int _size;
    private readonly Audio.SpectrumAnalyzer _spectrum = new(); // the same windowed real FFT as the sources' spectrum
    private readonly float[] _block, _magnitudes;
    private readonly float[] _bands = new float[BandCount];
    private readonly float[] _bandCentreLog = new float[BandCount];
    private readonly int[] _bandFirstBin = new int[BandCount + 1];
    private readonly VowelProfile[] _profiles;
    private float[][] _profileBands = [];
    private LearnedVowel[]? _learned;
    private int _sampleRate;

    /// <summary>
    /// Creates an analyser for blocks of <paramref name="size"/> samples (a power of two, 256–8192), comparing with
    /// <paramref name="profiles"/> (copied; <see cref="DefaultProfiles"/> when null).
    /// </summary>
    public LipSyncAnalyzer(int size = 1024, IReadOnlyList<VowelProfile>? profiles = null)
    {
        if (size < 256 || size > 8192 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two from 256 to 8192");
        if (profiles is { Count: 0 }) throw new ArgumentException("at least one vowel profile is needed", nameof(profiles));
        _size = size;
        _profiles = [.. profiles ?? DefaultProfiles];
        _block = new float[size];
        _magnitudes = new float[size / 2];
    }

    /// <summary>Samples per analysed block.</summary>
    public int Size => _size;

    /// <summary>RMS below which a block is silence.</summary>
    public float SilenceThreshold { get; set; } = 0.005f;

    /// <summary>RMS that counts as full volume (1); volume rises in decibels from the threshold to this.</summary>
    public float FullVolumeRms { get; set; } = 0.25f;

    /// <summary>The vowels learned from a voice that the analyser compares with in place of the formant profiles, or null.</summary>
    public IReadOnlyList<LearnedVowel>? Learned => _learned;

    /// <summary>
    /// Compares with vowels learned from a voice (copied) instead of the formant profiles; null goes back to the
    /// formant profiles.
    /// </summary>
    /// <exception cref="ArgumentException">No vowel, silence, a repeated vowel, or bands that are not <see cref="BandCount"/> finite levels.</exception>
    public void UseLearned(IReadOnlyList<LearnedVowel>? vowels)
    {
        if (vowels is null)
        {
            _learned = null;
            return;
        }
        if (vowels.Count == 0) throw new ArgumentException("at least one learned vowel is needed", nameof(vowels));
        var copy = new LearnedVowel[vowels.Count];
        for (int i = 0; i < copy.Length; i++)
        {
            var v = vowels[i] ?? throw new ArgumentException($"learned vowel {i} is null", nameof(vowels));
            if (v.Phoneme is Phoneme.Silence || !Enum.IsDefined(v.Phoneme)) throw new ArgumentException($"learned vowel {i} is not a vowel ({v.Phoneme})", nameof(vowels));
            if (v.Bands is null || v.Bands.Length != BandCount) throw new ArgumentException($"learned vowel {v.Phoneme} has {v.Bands?.Length ?? 0} bands, not {BandCount}", nameof(vowels));
            foreach (float b in v.Bands)
            {
                if (!float.IsFinite(b)) throw new ArgumentException($"learned vowel {v.Phoneme} has a level that is not a finite number", nameof(vowels));
            }
            for (int j = 0; j < i; j++)
            {
                if (copy[j].Phoneme == v.Phoneme) throw new ArgumentException($"vowel {v.Phoneme} is learned twice", nameof(vowels));
            }
            copy[i] = new LearnedVowel(v.Phoneme, [.. v.Bands]);
        }
        _learned = copy;
    }

    /// <summary>Centre frequency of a band, in Hz.</summary>
    public static float BandCentreHz(int band)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(band);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(band, BandCount);
        return LowHz * MathF.Pow(HighHz / LowHz, (band + 0.5f) / BandCount);
    }

    /// <summary>
    /// The tilt-free band levels of the last <see cref="Size"/> samples, which is what a vowel is learned from;
    /// false, with the levels left alone, when the block is silence.
    /// </summary>
    public bool MeasureBands(ReadOnlySpan<float> samples, int sampleRate, Span<float> bands)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        if (bands.Length < BandCount) throw new ArgumentException($"room for {BandCount} bands is needed", nameof(bands));
        if (sampleRate != _sampleRate) Prepare(sampleRate);
        if (samples.Length > _size) samples = samples[^_size..];
        double sum = 0;
        foreach (float s in samples) sum += s * s;
        float rms = samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
        if (!(rms >= SilenceThreshold)) return false;
        MeasureBands(samples);
        _bands.CopyTo(bands);
        return true;
    }

    /// <summary>Analyses the last <see cref="Size"/> samples of a block (zero-padded when shorter).</summary>
    public LipSyncInfo Analyze(ReadOnlySpan<float> samples, int sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        if (sampleRate != _sampleRate) Prepare(sampleRate);
        if (samples.Length > _size) samples = samples[^_size..];

        double sum = 0;
        foreach (float s in samples) sum += s * s;
        float rms = samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
        if (!(rms >= SilenceThreshold)) return new LipSyncInfo(Phoneme.Silence, 0f, float.IsNaN(rms) ? 0f : rms);

        float db = 20f * MathF.Log10(rms), lowDb = 20f * MathF.Log10(SilenceThreshold), highDb = 20f * MathF.Log10(FullVolumeRms);
        float volume = Math.Clamp((db - lowDb) / Math.Max(1e-3f, highDb - lowDb), 0.01f, 1f);
        return new LipSyncInfo(Classify(samples), volume, rms);
    }

    private Phoneme Classify(ReadOnlySpan<float> samples)
    {
        MeasureBands(samples);
        var best = Phoneme.A;
        float bestDistance = float.MaxValue;
        int count = _learned?.Length ?? _profiles.Length;
        for (int p = 0; p < count; p++)
        {
            float d = 0;
            var prof = _learned is { } learned ? learned[p].Bands : _profileBands[p];
            for (int b = 0; b < BandCount; b++)
            {
                float x = _bands[b] - prof[b];
                d += x * x;
            }
            if (d < bestDistance) (bestDistance, best) = (d, _learned is { } l ? l[p].Phoneme : _profiles[p].Phoneme);
        }
        return best;
    }

    private void MeasureBands(ReadOnlySpan<float> samples)
    {
        int pad = _size - samples.Length;
        _block.AsSpan(0, pad).Clear();
        samples.CopyTo(_block.AsSpan(pad));
        _spectrum.Magnitudes(_block, _magnitudes, Audio.FftWindow.Hanning);
        for (int b = 0; b < BandCount; b++)
        {
            // The strongest bin, not the mean: a high voice's harmonics are sparser than the bands, and the
            // envelope is what its peaks trace.
            double e = 1e-12;
            for (int k = _bandFirstBin[b]; k < _bandFirstBin[b + 1]; k++) e = Math.Max(e, _magnitudes[k] * _magnitudes[k]);
            _bands[b] = (float)Math.Log(e);
        }
        FillGaps(_bands);
        RemoveTilt(_bands);
    }

    // A band that caught no harmonic sits far below the envelope: raise it to the line between its neighbours.
    private static void FillGaps(float[] levels)
    {
        for (int b = 1; b < levels.Length - 1; b++)
        {
            float between = 0.5f * (levels[b - 1] + levels[b + 1]);
            if (levels[b] < between - 1.5f) levels[b] = between;
        }
    }

    // Subtracts the least-squares line of level against log frequency, leaving the formant shape.
    private void RemoveTilt(float[] levels)
    {
        float mx = 0, my = 0;
        for (int b = 0; b < BandCount; b++) { mx += _bandCentreLog[b]; my += levels[b]; }
        mx /= BandCount;
        my /= BandCount;
        float sxy = 0, sxx = 0;
        for (int b = 0; b < BandCount; b++)
        {
            float dx = _bandCentreLog[b] - mx;
            sxy += dx * (levels[b] - my);
            sxx += dx * dx;
        }
        float slope = sxx > 0 ? sxy / sxx : 0;
        for (int b = 0; b < BandCount; b++) levels[b] -= my + slope * (_bandCentreLog[b] - mx);
    }

    private void Prepare(int sampleRate)
    {
        _sampleRate = sampleRate;
        float binHz = (float)sampleRate / _size;
        for (int b = 0; b <= BandCount; b++)
        {
            float hz = LowHz * MathF.Pow(HighHz / LowHz, (float)b / BandCount);
            _bandFirstBin[b] = Math.Clamp((int)MathF.Round(hz / binHz), 1, _size / 2);
        }
        for (int b = 0; b < BandCount; b++)
        {
            if (_bandFirstBin[b + 1] <= _bandFirstBin[b]) _bandFirstBin[b + 1] = Math.Min(_size / 2, _bandFirstBin[b] + 1);
            _bandCentreLog[b] = MathF.Log(LowHz * MathF.Pow(HighHz / LowHz, (b + 0.5f) / BandCount));
        }
        _profileBands = new float[_profiles.Length][];
        for (int p = 0; p < _profiles.Length; p++)
        {
            var bands = new float[BandCount];
            for (int b = 0; b < BandCount; b++)
            {
                double e = 1e-12;
                for (int k = _bandFirstBin[b]; k < _bandFirstBin[b + 1]; k++)
                {
                    float a = FormantEnvelope(_profiles[p], k * binHz);
                    e = Math.Max(e, a * a);
                }
                bands[b] = (float)Math.Log(e);
            }
            RemoveTilt(bands);
            _profileBands[p] = bands;
        }
    }

    /// <summary>Amplitude of a vowel's vocal-tract response at a frequency: three resonances, the first the strongest.</summary>
    public static float FormantEnvelope(VowelProfile v, float hz)
    {
        static float Peak(float f, float centre, float gain)
        {
            float bw = 60f + 0.06f * centre;
            float x = (f - centre) / bw;
            return gain / (1f + x * x);
        }
        return 0.02f + Peak(hz, v.F1, 1f) + Peak(hz, v.F2, 0.6f) + Peak(hz, v.F3, 0.25f);
    }
}
