using System.Text.Json;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Json;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Storage;

namespace AvatarStage.Diagnostics;

/// <summary>
/// A lip-sync profile of the first format (version 1): the band levels learned for each vowel. Still read; new
/// profiles are saved as cepstral templates (<see cref="LipSyncModel"/>, version 2).
/// </summary>
public sealed class LipSyncProfile
{
    /// <summary>Format version.</summary>
    public int version = LipSyncProfiles.BandVersion;

    /// <summary>The vowels learned, one entry each.</summary>
    public List<LipSyncProfileVowel>? vowels;
}

/// <summary>What a profile file held: a voice's own templates (and the model they make), or a band-level profile of the first format.</summary>
public sealed record LoadedLipSyncProfile(LipSyncModel? Model, IReadOnlyList<VowelTemplate> Templates, IReadOnlyList<LearnedVowel>? Bands)
{
    /// <summary>Gives the profile to an analyser: the band levels of an old profile, else the model.</summary>
    public void ApplyTo(LipSyncAnalyzer analyzer)
    {
        analyzer.UseLearned(Bands);
        if (Model is not null) analyzer.Model = Model;
    }
}

/// <summary>One learned vowel: its name ("A", "I", "U", "E", "O") and its band levels, lowest band first.</summary>
public sealed class LipSyncProfileVowel
{
    /// <summary>The vowel's name.</summary>
    public string? phoneme;

    /// <summary>Tilt-free log level of each analysis band.</summary>
    public float[]? bands;
}

/// <summary>
/// Learning, saving and loading the vowel profile the lip sync matches against, and the synthetic vowels the profile
/// screen plays. Pure code over samples and files; any thread.
/// </summary>
public static class LipSyncProfiles
{
    /// <summary>Version of the band-level format, which is still read.</summary>
    public const int BandVersion = 1;

    /// <summary>File name of the profile in the persistent data folder.</summary>
    public const string FileName = "lipsync-profile.json";

    /// <summary>The five vowels, in the order the screen lists them.</summary>
    public static readonly Phoneme[] Vowels = [Phoneme.A, Phoneme.I, Phoneme.U, Phoneme.E, Phoneme.O];

    /// <summary>
    /// Learns how a voice says a vowel: the mel-cepstral features of every block of the sample that is not silence,
    /// averaged. Null when the whole sample is silence. Learn at the rate and block size the lip sync will listen
    /// with.
    /// </summary>
    public static VowelTemplate? LearnTemplate(Phoneme vowel, ReadOnlySpan<float> samples, int sampleRate, int blockSize = 1024)
    {
        if (!LipSyncModel.IsVowel(vowel)) throw new ArgumentOutOfRangeException(nameof(vowel), vowel, "only vowels are learned");
        var mean = Average(samples, blockSize, LipSyncModel.FeatureCount, (a, block, values) => a.MeasureFeatures(block, sampleRate, values));
        return mean is null ? null : new VowelTemplate(vowel, mean);
    }

    /// <summary>
    /// Learns a vowel from a sample of it: the band levels of every block of the sample that is not silence,
    /// averaged. Null when the whole sample is silence. Learn at the rate and block size the lip sync will listen
    /// with: the bands of one sound measured at another resolution differ by more than some vowels do.
    /// </summary>
    public static LearnedVowel? Learn(Phoneme vowel, ReadOnlySpan<float> samples, int sampleRate, int blockSize = 1024)
    {
        if (!LipSyncModel.IsVowel(vowel)) throw new ArgumentOutOfRangeException(nameof(vowel), vowel, "only vowels are learned");
        var mean = Average(samples, blockSize, LipSyncAnalyzer.BandCount, (a, block, values) => a.MeasureBands(block, sampleRate, values));
        return mean is null ? null : new LearnedVowel(vowel, mean);
    }

    private delegate bool Measure(LipSyncAnalyzer analyzer, ReadOnlySpan<float> block, Span<float> values);

    // The mean of a measure over the blocks of a sample that are not silence; null when all are.
    private static float[]? Average(ReadOnlySpan<float> samples, int blockSize, int count, Measure measure)
    {
        var analyzer = new LipSyncAnalyzer(blockSize);
        var sum = new double[count];
        var values = new float[count];
        int blocks = 0;
        // Half-block hops: each stretch of the sample counts twice, so a short sample still gives several blocks.
        for (int start = 0; start + blockSize <= samples.Length; start += blockSize / 2)
        {
            if (!measure(analyzer, samples.Slice(start, blockSize), values)) continue;
            for (int b = 0; b < count; b++) sum[b] += values[b];
            blocks++;
        }
        if (blocks == 0) return null;
        var mean = new float[count];
        for (int b = 0; b < count; b++) mean[b] = (float)(sum[b] / blocks);
        return mean;
    }

    /// <summary>The profile of the learned vowels, for saving.</summary>
    public static LipSyncProfile ToProfile(IEnumerable<LearnedVowel> learned) => new()
    {
        vowels = [.. learned.Select(v => new LipSyncProfileVowel { phoneme = v.Phoneme.ToString(), bands = [.. v.Bands] })],
    };

    /// <summary>The learned vowels of a profile, checked.</summary>
    /// <exception cref="FormatException">The profile is of another version, names no vowel or a vowel twice, or its levels are not right.</exception>
    public static List<LearnedVowel> FromProfile(LipSyncProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        if (profile.version != BandVersion) throw new FormatException($"profile version {profile.version} is not {BandVersion} or {LipSyncModel.FileVersion}");
        if (profile.vowels is not { Count: > 0 } vowels) throw new FormatException("the profile has no vowels");
        var learned = new List<LearnedVowel>();
        foreach (var v in vowels)
        {
            if (v is null) continue;
            if (!Enum.TryParse<Phoneme>(v.phoneme, ignoreCase: false, out var p) || p == Phoneme.Silence || !Enum.IsDefined(p))
                throw new FormatException($"'{v.phoneme}' is not one of A, I, U, E, O");
            if (learned.Any(l => l.Phoneme == p)) throw new FormatException($"vowel {p} appears twice");
            if (v.bands is not { } bands || bands.Length != LipSyncAnalyzer.BandCount || !bands.All(float.IsFinite))
                throw new FormatException($"vowel {p} needs {LipSyncAnalyzer.BandCount} finite band levels");
            learned.Add(new LearnedVowel(p, bands));
        }
        if (learned.Count == 0) throw new FormatException("the profile has no vowels");
        return learned;
    }

    /// <summary>
    /// Saves a voice's own templates in the persistent data folder, without weights: loaded, they join the default
    /// model's templates. A file half written never replaces a good one.
    /// </summary>
    public static string Save(AppPaths paths, IEnumerable<VowelTemplate> learned, string fileName = FileName)
    {
        ArgumentNullException.ThrowIfNull(paths);
        string path = Path.Combine(paths.PersistentData, CheckName(fileName));
        string json = new LipSyncModel(learned).ToJson(withWeights: false);
        string temp = path + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, path, overwrite: true);
        return path;
    }

    /// <summary>
    /// Loads the profile saved in the persistent data folder: a voice's templates (version 2, with the default
    /// model's templates beside them unless the file brings its own weights) or a band-level profile (version 1).
    /// </summary>
    /// <exception cref="FileNotFoundException">No profile is saved.</exception>
    /// <exception cref="FormatException">The file is not a profile this version reads; the message says why.</exception>
    public static LoadedLipSyncProfile Load(AppPaths paths, string fileName = FileName)
    {
        ArgumentNullException.ThrowIfNull(paths);
        string path = Path.Combine(paths.PersistentData, CheckName(fileName));
        if (!File.Exists(path)) throw new FileNotFoundException($"no lip-sync profile at {path}", path);
        string json = File.ReadAllText(path);
        LipSyncProfile? profile;
        try
        {
            profile = JsonRecords.FromJson<LipSyncProfile>(json, Common.SystemJson.Records);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{path} is not a lip-sync profile: {e.Message}", e);
        }
        if (profile is null) throw new FormatException($"{path} holds null");
        if (profile.version != LipSyncModel.FileVersion) return new LoadedLipSyncProfile(null, [], FromProfile(profile));
        try
        {
            var (templates, weights) = LipSyncModel.ReadFile(json);
            return new LoadedLipSyncProfile(LipSyncModel.FromFile(templates, weights), templates, null);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// A synthetic vowel: the harmonics of <paramref name="pitchHz"/> shaped by the vowel's formants (scaled by
    /// <paramref name="formantScale"/>, about 1.2 for a child's voice), with a slight vibrato and soft edges.
    /// </summary>
    public static float[] Synthesize(VowelProfile vowel, float pitchHz, float seconds, int sampleRate, float formantScale = 1f, float amplitude = 0.3f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(pitchHz, 50f);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        var scaled = vowel with { F1 = vowel.F1 * formantScale, F2 = vowel.F2 * formantScale, F3 = vowel.F3 * formantScale };
        int n = (int)(seconds * sampleRate), harmonics = (int)(Math.Min(5000f, sampleRate / 2f - 100f) / pitchHz);
        var gains = new float[harmonics];
        float norm = 0;
        for (int k = 1; k <= harmonics; k++) norm += gains[k - 1] = LipSyncAnalyzer.FormantEnvelope(scaled, k * pitchHz);
        var samples = new float[n];
        double phase = 0;
        int fade = Math.Max(1, sampleRate / 50);
        for (int i = 0; i < n; i++)
        {
            double f0 = pitchHz * (1 + 0.01 * Math.Sin(2 * Math.PI * 5 * i / sampleRate));
            phase += 2 * Math.PI * f0 / sampleRate;
            double s = 0;
            for (int k = 1; k <= harmonics; k++) s += gains[k - 1] * Math.Sin(k * phase);
            float edge = Math.Min(1f, Math.Min(i, n - 1 - i) / (float)fade);
            samples[i] = (float)(s / norm) * amplitude * edge;
        }
        return samples;
    }

    /// <summary>The samples at another rate, by linear interpolation (enough for learning band levels).</summary>
    public static float[] Resample(float[] samples, int fromRate, int toRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fromRate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(toRate);
        if (fromRate == toRate || samples.Length == 0) return samples;
        var result = new float[(int)((long)samples.Length * toRate / fromRate)];
        double step = (double)fromRate / toRate;
        for (int i = 0; i < result.Length; i++)
        {
            double at = i * step;
            int j = (int)at;
            float frac = (float)(at - j);
            float a = samples[Math.Min(j, samples.Length - 1)], b = samples[Math.Min(j + 1, samples.Length - 1)];
            result[i] = a + (b - a) * frac;
        }
        return result;
    }

    /// <summary>The first channel of a WAV (or other decodable) file's audio, with its rate.</summary>
    /// <exception cref="AudioFormatException">The bytes are not audio the decoder reads.</exception>
    public static (float[] Samples, int SampleRate) ReadMono(byte[] file, string name)
    {
        var clip = AudioFileDecoder.Decode(file, name);
        var all = new float[clip.Samples * clip.Channels];
        clip.GetData(all, 0);
        var mono = new float[clip.Samples];
        for (int i = 0; i < mono.Length; i++) mono[i] = all[i * clip.Channels];
        int rate = clip.Frequency;
        clip.Release();
        return (mono, rate);
    }

    private static string CheckName(string fileName)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        if (fileName != Path.GetFileName(fileName) || fileName is "." or "..")
            throw new ArgumentException($"'{fileName}' is not a plain file name", nameof(fileName));
        return fileName;
    }
}
