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
/// Estimates volume, vowel and lip closure from a block of samples. The spectrum's envelope is taken in mel-spaced
/// bands between 100 Hz and 5 kHz, its tilt removed, and its cosine transform, less the loudness term, gives
/// mel-cepstral coefficients; the templates of a <see cref="LipSyncModel"/> near them, under the model's per-feature
/// weights, name the vowel. A band-level profile of the first format (<see cref="UseLearned"/>) is matched as it
/// always was. A quiet murmur or near-silence just after louder sound reads as closed lips (m, b, p). Reuses its
/// buffers, so an update allocates nothing. Main thread (one analyser per lip-sync component).
/// </summary>
public sealed class LipSyncAnalyzer
{
    /// <summary>Formants of the five vowels, an average adult voice (the profile screen's synthetic voice).</summary>
    public static readonly ImmutableArray<VowelProfile> DefaultProfiles =
    [
        new(Phoneme.A, 800, 1250, 2600),
        new(Phoneme.I, 300, 2300, 3000),
        new(Phoneme.U, 350, 850, 2400),
        new(Phoneme.E, 500, 1900, 2600),
        new(Phoneme.O, 520, 900, 2500),
    ];

    /// <summary>Bands of a learned band-level profile, log-spaced from 150 Hz to 4 kHz.</summary>
    public const int BandCount = 18;
    private const float LowHz = 150f, HighHz = 4000f;

    /// <summary>Mel-spaced bands the cepstrum is taken over.</summary>
    public const int MelBandCount = 24;
    private const float MelLowHz = 100f, MelHighHz = 5000f;
    private static readonly float[] MelPositions = [.. Enumerable.Range(0, MelBandCount).Select(b => (float)b)];

    private readonly int _size;
    private readonly Audio.SpectrumAnalyzer _spectrum = new(); // the same windowed real FFT as the sources' spectrum
    private readonly float[] _block, _magnitudes;
    private readonly float[] _bands = new float[BandCount];
    private readonly float[] _bandCentreLog = new float[BandCount];
    private readonly int[] _bandFirstBin = new int[BandCount + 1];
    private readonly float[] _mel = new float[MelBandCount];
    private readonly int[] _melFirstBin = new int[MelBandCount + 1];
    private readonly float[] _features = new float[LipSyncModel.FeatureCount];
    private readonly float[] _cosines = new float[LipSyncModel.FeatureCount * MelBandCount];
    private LipSyncModel? _model; // the default is read on first use, so a tool can measure features before any model exists
    private LearnedVowel[]? _learned;
    private int _sampleRate, _lowTopBin, _hissTopBin;
    private Phoneme _lastVowel;
    private float _voicedPeak;

    /// <summary>
    /// Creates an analyser for blocks of <paramref name="size"/> samples (a power of two, 256–8192), matching with
    /// <paramref name="model"/> (<see cref="LipSyncModel.Default"/> when null).
    /// </summary>
    public LipSyncAnalyzer(int size = 1024, LipSyncModel? model = null)
    {
        if (size < 256 || size > 8192 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), size, "a power of two from 256 to 8192");
        _size = size;
        _model = model;
        _block = new float[size];
        _magnitudes = new float[size / 2];
        for (int n = 0; n < LipSyncModel.FeatureCount; n++)
        {
            for (int m = 0; m < MelBandCount; m++) _cosines[n * MelBandCount + m] = MathF.Cos(MathF.PI * (n + 1) * (m + 0.5f) / MelBandCount);
        }
    }

    /// <summary>Samples per analysed block.</summary>
    public int Size => _size;

    /// <summary>RMS below which a block is silence.</summary>
    public float SilenceThreshold { get; set; } = 0.005f;

    /// <summary>RMS that counts as full volume (1); volume rises in decibels from the threshold to this.</summary>
    public float FullVolumeRms { get; set; } = 0.25f;

    /// <summary>Whether a murmur or near-silence between louder sound reads as closed lips (<see cref="Phoneme.M"/>).</summary>
    public bool DetectsClosures { get; set; } = true;

    /// <summary>The vowel model matched against (unless a band-level profile is in use).</summary>
    public LipSyncModel Model
    {
        get => _model ??= LipSyncModel.Default;
        set => _model = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The vowels of a band-level profile that the analyser compares with in place of its model, or null.</summary>
    public IReadOnlyList<LearnedVowel>? Learned => _learned;

    /// <summary>
    /// Compares with the vowels of a band-level profile (copied) instead of the model; null goes back to the model.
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
            if (!LipSyncModel.IsVowel(v.Phoneme)) throw new ArgumentException($"learned vowel {i} is not a vowel ({v.Phoneme})", nameof(vowels));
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

    /// <summary>Centre frequency of a band of a band-level profile, in Hz.</summary>
    public static float BandCentreHz(int band)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(band);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(band, BandCount);
        return LowHz * MathF.Pow(HighHz / LowHz, (band + 0.5f) / BandCount);
    }

    /// <summary>
    /// The tilt-free band levels of the last <see cref="Size"/> samples, which is what a band-level profile holds;
    /// false, with the levels left alone, when the block is silence.
    /// </summary>
    public bool MeasureBands(ReadOnlySpan<float> samples, int sampleRate, Span<float> bands)
    {
        if (bands.Length < BandCount) throw new ArgumentException($"room for {BandCount} bands is needed", nameof(bands));
        if (!Spectrum(ref samples, sampleRate, out _)) return false;
        MeasureBands();
        _bands.CopyTo(bands);
        return true;
    }

    /// <summary>
    /// The mel-cepstral features of the last <see cref="Size"/> samples, which is what a model's templates hold;
    /// false, with the features left alone, when the block is silence.
    /// </summary>
    public bool MeasureFeatures(ReadOnlySpan<float> samples, int sampleRate, Span<float> features)
    {
        if (features.Length < LipSyncModel.FeatureCount) throw new ArgumentException($"room for {LipSyncModel.FeatureCount} features is needed", nameof(features));
        if (!Spectrum(ref samples, sampleRate, out _)) return false;
        MeasureFeatures();
        _features.CopyTo(features);
        return true;
    }

    /// <summary>Analyses the last <see cref="Size"/> samples of a block (zero-padded when shorter). Call once per update: closure detection follows the level from one call to the next.</summary>
    public LipSyncInfo Analyze(ReadOnlySpan<float> samples, int sampleRate)
    {
        if (!Spectrum(ref samples, sampleRate, out float rms))
        {
            // Silence just after clear sound is the closure of a p (or the lips closing at a phrase's end): at once.
            var silent = DetectsClosures && _voicedPeak >= SilenceThreshold * 4f ? Phoneme.M : Phoneme.Silence;
            _voicedPeak *= SilentPeakDecay;
            _lastVowel = Phoneme.Silence;
            return new LipSyncInfo(silent, 0f, float.IsNaN(rms) ? 0f : rms);
        }
        float volume = VolumeOf(rms);
        bool closed = DetectsClosures && (IsClosure(rms) || IsMurmur());
        var kind = closed ? Phoneme.M : Classify(rms);
        if (closed) _lastVowel = Phoneme.Silence;
        if (kind == Phoneme.Silence) volume = 0f;
        _voicedPeak = Math.Max(rms, _voicedPeak * PeakDecay);
        return new LipSyncInfo(kind, volume, rms);
    }

    /// <summary>Loudness 0–1 of a block of that RMS: 0 under the threshold, rising in decibels to 1 at <see cref="FullVolumeRms"/>.</summary>
    public float VolumeOf(float rms)
    {
        if (!(rms >= SilenceThreshold)) return 0f;
        float db = 20f * MathF.Log10(rms), lowDb = 20f * MathF.Log10(SilenceThreshold), highDb = 20f * MathF.Log10(FullVolumeRms);
        return Math.Clamp((db - lowDb) / Math.Max(1e-3f, highDb - lowDb), 0.01f, 1f);
    }

    /// <summary>The loudest recent sound's RMS, fading over a syllable or two: what a closure is judged against.</summary>
    public float RecentPeak => _voicedPeak;

    // The loudest recent sound fades by this share per update (6 dB in about 0.75 s at 60 updates a second), so a
    // closure is judged against the syllable around it, not against a shout long past.
    private const float PeakDecay = 0.985f;

    // Silence forgets faster: after a pause of a sixth of a second the next sound starts a phrase, it closes nothing.
    private const float SilentPeakDecay = 0.8f;

    // Lips closed on m, b or p: the sound between two voiced parts falls well below them, and what is left is a
    // murmur (m, the voice bar of b: the model's M templates) or next to nothing (p).
    private bool IsClosure(float rms) => rms < _voicedPeak * 0.03f; // 30 dB under the syllable

    // The newest part of the window, where a closure shows first: the whole window's middle lags the heard time by
    // half a window, which is most of a short closure.
    private float _recentRms, _recentHz;

    // A murmur: the newest sound well under the syllable and nearly all of it low (an m, the voice bar of a b),
    // where a vowel as quiet as that still carries its second formant.
    private bool IsMurmur() => _recentRms >= SilenceThreshold && _recentRms < _voicedPeak * MurmurShare && _recentHz < MurmurHz;

    // 14 dB under the syllable and an RMS frequency under 400 Hz: set on the festival voices, where a higher
    // frequency or a smaller dip took quiet vowels (i, o) for closures.
    private const float MurmurShare = 0.2f, MurmurHz = 400f;

    // Set on the festival voices: under 300 Hz shows about 12 points more of their m, b and p closed, for 3 of
    // their u; higher, every 50 Hz costs u as much again for 2 or 3 points of closures.
    private const float DullMurmurHz = 300f;

    private Phoneme Classify(float rms)
    {
        if (_learned is { } learned)
        {
            MeasureBands();
            var nearest = Phoneme.A;
            float nearestDistance = float.MaxValue;
            foreach (var v in learned)
            {
                float d = 0;
                for (int b = 0; b < BandCount; b++)
                {
                    float x = _bands[b] - v.Bands[b];
                    d += x * x;
                }
                if (d < nearestDistance) (nearestDistance, nearest) = (d, v.Phoneme);
            }
            return nearest;
        }
        // Share of the energy up to 8 kHz below 1 kHz: nearly all of a murmur's.
        double low = 0, all = 0;
        for (int k = 1; k < _hissTopBin; k++)
        {
            double e = _magnitudes[k] * _magnitudes[k];
            all += e;
            if (k < _lowTopBin) low += e;
        }
        double lowShare = all > 0 ? low / all : 0;
        // A hiss (s, ch, the burst of k or t) comes from the tongue and teeth, not the lips: the mouth keeps the vowel
        // before it, or stays shut when there is none (steady noise too). A faint hiss after a vowel is breath
        // between syllables, which the closure rules judge.
        if (IsHiss())
        {
            if (_lastVowel == Phoneme.Silence) return Phoneme.Silence;
            if (rms >= _voicedPeak * 0.1f) return _lastVowel;
        }
        MeasureFeatures();
        var model = Model;
        // A murmur within 3 dB of the syllable around it, or one with much energy above 1 kHz, is a vowel after all
        // (an "u" sounds much like an "m"). Recorded voices' m is loud: 8 dB, as first set, missed most of them.
        // Louder still, half of them: but the newest half-window of an m is dull, nearly all its energy at the pitch
        // and the nasal resonance, where even an u keeps its second formant; there the M templates judge at any level.
        bool murmurAllowed = DetectsClosures && (rms < _voicedPeak * 0.7f && lowShare > 0.6 || _recentHz < DullMurmurHz);
        var best = model.Match(_features, murmurAllowed);
        if (best != Phoneme.M) _lastVowel = best;
        return best;
    }

    // Noise, not harmonics, above 1 kHz: the spectrum there is flat (geometric over arithmetic mean of the power,
    // about 0.56 for white noise), where a voice's harmonics leave deep valleys between them.
    private bool IsHiss()
    {
        double logSum = 0, sum = 0;
        int n = _hissTopBin - _lowTopBin;
        if (n <= 0) return false;
        for (int k = _lowTopBin; k < _hissTopBin; k++)
        {
            float e = _magnitudes[k] * _magnitudes[k] + 1e-20f;
            logSum += MathF.Log(e);
            sum += e;
        }
        return Math.Exp(logSum / n) > HissFlatness * (sum / n);
    }

    private const double HissFlatness = 0.3;

    // RMS of the block and, when it is not silence, its magnitude spectrum in _magnitudes.
    private bool Spectrum(ref ReadOnlySpan<float> samples, int sampleRate, out float rms)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 8000);
        if (sampleRate != _sampleRate) Prepare(sampleRate);
        if (samples.Length > _size) samples = samples[^_size..];
        double sum = 0;
        foreach (float s in samples) sum += s * s;
        rms = samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
        if (!(rms >= SilenceThreshold)) return false;
        Recent(samples[(samples.Length - Math.Min(samples.Length, _size / 2))..], sampleRate);
        int pad = _size - samples.Length;
        _block.AsSpan(0, pad).Clear();
        samples.CopyTo(_block.AsSpan(pad));
        _spectrum.Magnitudes(_block, _magnitudes, Audio.FftWindow.Hanning);
        return true;
    }

    // Level and RMS frequency (from the first difference's energy) of the newest samples.
    private void Recent(ReadOnlySpan<float> recent, int sampleRate)
    {
        double energy = 0, change = 0;
        for (int i = 0; i < recent.Length; i++)
        {
            energy += recent[i] * recent[i];
            if (i > 0) change += (recent[i] - recent[i - 1]) * (recent[i] - recent[i - 1]);
        }
        _recentRms = recent.Length == 0 ? 0f : (float)Math.Sqrt(energy / recent.Length);
        _recentHz = energy > 0 ? (float)(Math.Sqrt(change / energy) * sampleRate / (2 * Math.PI)) : 0f;
    }

    private void MeasureBands()
    {
        Envelope(_magnitudes, _bandFirstBin, _bands);
        RemoveTilt(_bands, _bandCentreLog);
    }

    private void MeasureFeatures()
    {
        Envelope(_magnitudes, _melFirstBin, _mel);
        RemoveTilt(_mel, MelPositions);
        for (int n = 0; n < LipSyncModel.FeatureCount; n++)
        {
            float c = 0;
            int row = n * MelBandCount;
            for (int m = 0; m < MelBandCount; m++) c += _cosines[row + m] * _mel[m];
            _features[n] = c * (2f / MelBandCount);
        }
    }

    // The log of the strongest bin of each band, not the mean: a high voice's harmonics are sparser than the bands,
    // and the envelope is what its peaks trace. A band that caught no harmonic sits far below the envelope: it is
    // raised to the line between its neighbours.
    private static void Envelope(float[] magnitudes, int[] firstBin, float[] levels)
    {
        for (int b = 0; b < levels.Length; b++)
        {
            double e = 1e-12;
            for (int k = firstBin[b]; k < firstBin[b + 1]; k++) e = Math.Max(e, magnitudes[k] * magnitudes[k]);
            levels[b] = (float)Math.Log(e);
        }
        for (int b = 1; b < levels.Length - 1; b++)
        {
            float between = 0.5f * (levels[b - 1] + levels[b + 1]);
            if (levels[b] < between - 1.5f) levels[b] = between;
        }
    }

    // Subtracts the least-squares line of level against position (log frequency, or mel band), leaving the formant
    // shape: voices differ most in their spectral tilt.
    private static void RemoveTilt(float[] levels, float[] positions)
    {
        float mx = 0, my = 0;
        for (int b = 0; b < levels.Length; b++) { mx += positions[b]; my += levels[b]; }
        mx /= levels.Length;
        my /= levels.Length;
        float sxy = 0, sxx = 0;
        for (int b = 0; b < levels.Length; b++)
        {
            float dx = positions[b] - mx;
            sxy += dx * (levels[b] - my);
            sxx += dx * dx;
        }
        float slope = sxx > 0 ? sxy / sxx : 0;
        for (int b = 0; b < levels.Length; b++) levels[b] -= my + slope * (positions[b] - mx);
    }

    private void Prepare(int sampleRate)
    {
        _sampleRate = sampleRate;
        float binHz = (float)sampleRate / _size;
        for (int b = 0; b <= BandCount; b++) _bandFirstBin[b] = Bin(LowHz * MathF.Pow(HighHz / LowHz, (float)b / BandCount));
        for (int b = 0; b < BandCount; b++) _bandCentreLog[b] = MathF.Log(BandCentreHz(b));
        float melLow = Mel(MelLowHz), melHigh = Mel(MelHighHz);
        for (int b = 0; b <= MelBandCount; b++) _melFirstBin[b] = Bin(MelToHz(melLow + (melHigh - melLow) * b / MelBandCount));
        Widen(_bandFirstBin);
        Widen(_melFirstBin);
        (_lowTopBin, _hissTopBin) = (Bin(1000f), Bin(8000f));

        int Bin(float hz) => Math.Clamp((int)MathF.Round(hz / binHz), 1, _size / 2);
        // Every band holds at least one bin, even where the bins are wider than the bands.
        void Widen(int[] first)
        {
            for (int b = 0; b + 1 < first.Length; b++)
            {
                if (first[b + 1] <= first[b]) first[b + 1] = Math.Min(_size / 2, first[b] + 1);
            }
        }
    }

    private static float Mel(float hz) => 2595f * MathF.Log10(1f + hz / 700f);

    private static float MelToHz(float mel) => 700f * (MathF.Pow(10f, mel / 2595f) - 1f);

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
