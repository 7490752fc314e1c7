using System.Text.Json;
using AvatarStage.Engine.Json;

namespace AvatarStage.Engine.LipSync;

/// <summary>One way a vowel (or the murmur of closed lips, <see cref="Phoneme.M"/>) sounds: a point in the analyser's feature space (<see cref="LipSyncModel.FeatureCount"/> mel-cepstral coefficients).</summary>
public sealed record VowelTemplate(Phoneme Phoneme, float[] Features);

/// <summary>
/// What the analyser matches a sound against: several templates per vowel (men, women and children sound a vowel
/// differently) and, per feature, the weight of a difference in it: the inverse of how much the feature varies
/// within a vowel, so a coefficient that every voice moves about counts for little. Immutable; any thread.
/// </summary>
public sealed class LipSyncModel
{
    /// <summary>Mel-cepstral coefficients per feature vector (c1 to c12; c0, the loudness, is left out).</summary>
    public const int FeatureCount = 12;

    /// <summary>Version of the saved form written by <see cref="ToJson"/>.</summary>
    public const int FileVersion = 2;

    private const string DefaultResource = "AvatarStage.Engine.LipSync.lipsync-profile.json";
    private static readonly Lazy<LipSyncModel> LazyDefault = new(LoadDefault);

    private readonly VowelTemplate[] _templates;
    private readonly float[] _weights;

    /// <summary>A model of the templates (copied) with the feature weights (copied; all 1 when null).</summary>
    /// <exception cref="ArgumentException">No template, a template that is not a vowel or not <see cref="FeatureCount"/> finite numbers, or weights that are not that many finite positive numbers.</exception>
    public LipSyncModel(IEnumerable<VowelTemplate> templates, IReadOnlyList<float>? weights = null)
    {
        ArgumentNullException.ThrowIfNull(templates);
        _templates = [.. templates.Select((t, i) => Check(t, i))];
        if (_templates.Length == 0) throw new ArgumentException("at least one vowel template is needed", nameof(templates));
        _weights = weights is null ? [.. Enumerable.Repeat(1f, FeatureCount)] : [.. weights];
        if (_weights.Length != FeatureCount || !_weights.All(w => float.IsFinite(w) && w > 0))
            throw new ArgumentException($"{FeatureCount} finite positive feature weights are needed", nameof(weights));
    }

    /// <summary>The model learned from many espeak-ng voices and pitches (assets/lipsync-profile.json, built into the engine).</summary>
    public static LipSyncModel Default => LazyDefault.Value;

    /// <summary>The templates, in the order given.</summary>
    public IReadOnlyList<VowelTemplate> Templates => _templates;

    /// <summary>Weight of each feature in the distance.</summary>
    public IReadOnlyList<float> Weights => _weights;

    /// <summary>This model with more templates (a voice's own vowels) beside its own, under the same weights.</summary>
    public LipSyncModel With(IEnumerable<VowelTemplate> more) => new([.. _templates, .. more], _weights);

    /// <summary>Weighted squared distance of a feature vector from a template.</summary>
    public float Distance(ReadOnlySpan<float> features, int template)
    {
        var t = _templates[template].Features;
        float d = 0;
        for (int f = 0; f < FeatureCount; f++)
        {
            float x = features[f] - t[f];
            d += _weights[f] * x * x;
        }
        return d;
    }

    /// <summary>
    /// The shape whose templates lie nearest a feature vector, each template counting by exp(−d/2) for its weighted
    /// squared distance d beyond the nearest's, summed per shape: a vowel with several templates close by wins over
    /// one stray template of another. <see cref="Phoneme.M"/> only when <paramref name="closedAllowed"/>.
    /// </summary>
    public Phoneme Match(ReadOnlySpan<float> features, bool closedAllowed = true)
    {
        Span<float> distance = _templates.Length <= 512 ? stackalloc float[_templates.Length] : new float[_templates.Length];
        float nearest = float.MaxValue;
        for (int t = 0; t < _templates.Length; t++)
        {
            distance[t] = closedAllowed || _templates[t].Phoneme != Phoneme.M ? Distance(features, t) : float.MaxValue;
            nearest = Math.Min(nearest, distance[t]);
        }
        Span<float> score = stackalloc float[(int)Phoneme.M + 1];
        for (int t = 0; t < _templates.Length; t++)
        {
            float beyond = (distance[t] - nearest) * Sharpness;
            if (beyond < 20f) score[(int)_templates[t].Phoneme] += MathF.Exp(-beyond);
        }
        var best = Phoneme.A;
        for (int p = 1; p < score.Length; p++)
        {
            if (score[p] > score[(int)best]) best = (Phoneme)p;
        }
        return best;
    }

    // How fast a template's vote falls with its distance: a Gaussian under the weights, whose unit is a vowel's spread.
    private const float Sharpness = 0.5f;

    /// <summary>The saved form: version, weights (left out when <paramref name="withWeights"/> is false) and each vowel's templates.</summary>
    public string ToJson(bool withWeights = true) => JsonRecords.ToJson(new ModelFile
    {
        version = FileVersion,
        weights = withWeights ? [.. _weights] : null,
        vowels = [.. _templates.GroupBy(t => t.Phoneme).OrderBy(g => g.Key).Select(g => new ModelVowel
        {
            phoneme = g.Key.ToString(),
            templates = [.. g.Select(t => t.Features.Select(x => MathF.Round(x, 4)).ToArray())],
        })],
    }, EngineJson.Records);

    /// <summary>
    /// Reads a saved model. A file without weights holds a voice's own templates, which join those of
    /// <paramref name="under"/> (the default model when null) under its weights.
    /// </summary>
    /// <exception cref="FormatException">The text is not a model of this version; the message says why.</exception>
    public static LipSyncModel FromJson(string json, LipSyncModel? under = null)
    {
        var (templates, weights) = ReadFile(json);
        return FromFile(templates, weights, under);
    }

    /// <summary>The model of a saved model's parts (<see cref="ReadFile"/>): its own, or its templates beside <paramref name="under"/>'s (the default's when null) when it has no weights.</summary>
    public static LipSyncModel FromFile(IEnumerable<VowelTemplate> templates, IReadOnlyList<float>? weights, LipSyncModel? under = null) =>
        weights is null ? (under ?? Default).With(templates) : new LipSyncModel(templates, weights);

    /// <summary>The templates and the weights (null when the file has none) of a saved model, checked.</summary>
    /// <exception cref="FormatException">The text is not a model of this version; the message says why.</exception>
    public static (List<VowelTemplate> Templates, float[]? Weights) ReadFile(string json)
    {

        ModelFile? file;
        try
        {
            file = JsonRecords.FromJson<ModelFile>(json, EngineJson.Records);
        }
        catch (JsonException e)
        {
            throw new FormatException($"not a lip-sync profile: {e.Message}", e);
        }
        if (file is null) throw new FormatException("the profile holds null");
        if (file.version != FileVersion) throw new FormatException($"profile version {file.version} is not {FileVersion}");
        var templates = new List<VowelTemplate>();
        foreach (var v in file.vowels ?? [])
        {
            if (!Enum.TryParse<Phoneme>(v.phoneme, ignoreCase: false, out var p) || !IsShape(p))
                throw new FormatException($"'{v.phoneme}' is not one of A, I, U, E, O, M");
            foreach (var t in v.templates ?? [])
            {
                if (t is not { Length: FeatureCount } || !t.All(float.IsFinite))
                    throw new FormatException($"a template of vowel {p} needs {FeatureCount} finite numbers");
                templates.Add(new VowelTemplate(p, t));
            }
        }
        if (templates.Count == 0) throw new FormatException("the profile has no vowels");
        if (file.weights is not null && (file.weights.Length != FeatureCount || !file.weights.All(w => float.IsFinite(w) && w > 0)))
            throw new FormatException($"the profile needs {FeatureCount} finite positive weights");
        return (templates, file.weights);
    }

    /// <summary>A vowel: A, I, U, E or O.</summary>
    public static bool IsVowel(Phoneme p) => p is Phoneme.A or Phoneme.I or Phoneme.U or Phoneme.E or Phoneme.O;

    /// <summary>What a template may stand for: a vowel or closed lips.</summary>
    public static bool IsShape(Phoneme p) => IsVowel(p) || p == Phoneme.M;

    private static VowelTemplate Check(VowelTemplate? t, int i)
    {
        if (t is null) throw new ArgumentException($"template {i} is null", "templates");
        if (!IsShape(t.Phoneme)) throw new ArgumentException($"template {i} is not a vowel or M ({t.Phoneme})", "templates");
        if (t.Features is not { Length: FeatureCount } || !t.Features.All(float.IsFinite))
            throw new ArgumentException($"template {i} ({t.Phoneme}) needs {FeatureCount} finite numbers", "templates");
        return t with { Features = [.. t.Features] };
    }

    private static LipSyncModel LoadDefault()
    {
        using var stream = typeof(LipSyncModel).Assembly.GetManifestResourceStream(DefaultResource)
            ?? throw new InvalidOperationException($"the engine was built without {DefaultResource}");
        using var reader = new StreamReader(stream);
        var (templates, weights) = ReadFile(reader.ReadToEnd());
        return new LipSyncModel(templates, weights ?? throw new InvalidOperationException("the built-in lip-sync profile has no weights"));
    }

    internal sealed class ModelFile
    {
        public int version;
        public float[]? weights;
        public ModelVowel[]? vowels;
    }

    internal sealed class ModelVowel
    {
        public string? phoneme;
        public float[][]? templates;
    }
}
