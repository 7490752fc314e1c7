using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Engine.LipSync;

/// <summary>Where a lip sync reads the sound from: the latest output samples of a source, and their rate.</summary>
public interface ILipSyncInput
{
    /// <summary>Output sample rate of the samples read.</summary>
    int SampleRate { get; }

    /// <summary>Fills the buffer with the latest samples the source put out (oldest first). Main thread.</summary>
    void ReadOutput(float[] buffer);
}

/// <summary>
/// Follows a sound and tells the face what to do: each update it reads the input's latest output, estimates
/// volume and vowel, and raises <see cref="OnLipSyncUpdate"/>. Disabled, it raises nothing and the drivers
/// that follow it close the mouth. Main thread.
/// </summary>
public sealed class LipSync : Component
{
    private LipSyncAnalyzer _analyzer = new();
    private float[] _buffer = new float[1024];

    /// <summary>The sound followed; no input reads as silence.</summary>
    public ILipSyncInput? Source { get; set; }

    /// <summary>Samples analysed per update (a power of two, 256–8192): more tells vowels apart better but reacts later.</summary>
    public int SampleCount
    {
        get => _buffer.Length;
        set
        {
            if (value == _buffer.Length) return;
            var analyzer = new LipSyncAnalyzer(value, _analyzer.Model)
            {
                SilenceThreshold = _analyzer.SilenceThreshold,
                FullVolumeRms = _analyzer.FullVolumeRms,
                DetectsClosures = _analyzer.DetectsClosures,
            };
            analyzer.UseLearned(_analyzer.Learned);
            _analyzer = analyzer;
            _buffer = new float[value];
        }
    }

    /// <summary>The analyser, for its thresholds.</summary>
    public LipSyncAnalyzer Analyzer => _analyzer;

    /// <summary>The last update's result.</summary>
    public LipSyncInfo Current { get; private set; }

    /// <summary>Raised once per update with the phoneme and volume. Main thread.</summary>
    public event Action<LipSyncInfo>? OnLipSyncUpdate;

    /// <summary>The words the mouth follows while <see cref="Source"/> plays their clip, or null: the sound alone.</summary>
    public MouthTrack? Words => _words;

    /// <summary>
    /// Follows <paramref name="words"/> while the source (an <see cref="AudioSource"/>) plays <paramref name="clip"/>,
    /// at the position it is heard; null, or another clip on the source, leaves the mouth to the sound alone. Main thread.
    /// </summary>
    public void FollowWords(MouthTrack? words, AudioClip? clip)
    {
        _words = clip is null ? null : words;
        _wordsClip = _words is null ? null : clip;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Source is { } input)
        {
            input.ReadOutput(_buffer);
            Current = _analyzer.Analyze(_buffer, input.SampleRate);
            if (_words is { } words && input is AudioSource { IsPlaying: true } source && ReferenceEquals(source.Clip, _wordsClip))
                Current = FromWords(words, source.Time, Current);
        }
        else
        {
            Current = default;
        }
        OnLipSyncUpdate?.Invoke(Current);
    }

    // The words name the shape; the sound says whether it is heard, how loud, and when closing lips fall quiet.
    private LipSyncInfo FromWords(MouthTrack words, double time, LipSyncInfo sound)
    {
        float rms = sound.RawVolume;
        bool heard = rms >= _analyzer.SilenceThreshold;
        bool closing = rms < _analyzer.RecentPeak * ClosingShare;
        var shape = words.Shape(time, sound.Kind, heard, closing);
        float volume = shape == Phoneme.Silence ? 0f : Math.Max(_analyzer.VolumeOf(rms), shape == Phoneme.M ? 0f : 0.01f);
        return new LipSyncInfo(shape, volume, rms);
    }

    // 10 dB under the syllable around it: an m's murmur or a b's voice bar, where a vowel would not fall so far.
    private const float ClosingShare = 0.3f;

    private MouthTrack? _words;
    private AudioClip? _wordsClip;

    /// <inheritdoc />
    protected override void OnDisable() => Current = default;
}

/// <summary>
/// Maps a lip sync's phoneme and volume to the face's mouth blend shapes, smoothing towards the target each
/// frame. Only an enabled driver writes; disabling it closes the shapes it drives, so two drivers can share a
/// mouth with one enabled at a time. Closed lips (<see cref="Phoneme.M"/>) are not smoothed: the vowels' shapes drop
/// at once and the "M" shape, where the face has one, takes their place, because a closure lasts a few frames and a
/// mouth still easing shut through it shows none. Main thread.
/// </summary>
public sealed class BlendShapeDriver : Component
{
    private const int Shapes = (int)Phoneme.M + 1;
    private readonly int[] _shapeOf = [-1, -1, -1, -1, -1, -1, -1];
    private readonly float[] _target = new float[Shapes];
    private readonly float[] _weight = new float[Shapes];
    private bool _closeAtOnce;
    private LipSync? _subscribed;

    /// <summary>The lip sync followed.</summary>
    public LipSync? LipSync { get; set; }

    /// <summary>The face whose shapes are driven.</summary>
    public FaceMesh? Face { get; set; }

    /// <summary>Weight of a vowel's shape at full volume (0–100).</summary>
    public float MaxWeight { get; set; } = 100f;

    /// <summary>Share of the way to the target covered in 1/60 s (1 jumps at once, smaller is smoother).</summary>
    public float Smoothness { get; set; } = 0.55f;

    /// <summary>The weight this driver gives a phoneme's shape now.</summary>
    public float WeightOf(Phoneme phoneme) => _weight[(int)phoneme];

    /// <summary>Drives the named shape for a vowel or the closed lips (by default the shape named "A", "I", …, "M").</summary>
    public void MapShape(Phoneme vowel, int blendShapeIndex)
    {
        if (vowel == Phoneme.Silence) throw new ArgumentOutOfRangeException(nameof(vowel), "silence has no shape");
        _shapeOf[(int)vowel] = blendShapeIndex;
    }

    /// <inheritdoc />
    protected override void OnEnable() => Subscribe();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        Unsubscribe();
        Array.Clear(_target);
        Array.Clear(_weight);
        if (Face is { IsDestroyed: false } face)
        {
            for (int p = 1; p < Shapes; p++)
            {
                if (ShapeIndex(face, (Phoneme)p) is int i and >= 0) face.SetBlendShapeWeight(i, 0f);
            }
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!ReferenceEquals(_subscribed, LipSync)) Subscribe();
        if (LipSync is null || !LipSync.IsActiveAndEnabled) Array.Clear(_target);
        if (Face is not { IsDestroyed: false } face) return;
        float k = _closeAtOnce ? 1f : 1f - MathF.Pow(1f - Math.Clamp(Smoothness, 0.01f, 1f), Math.Max(0f, Clock.DeltaTime) * 60f);
        _closeAtOnce = false;
        for (int p = 1; p < Shapes; p++)
        {
            _weight[p] += (_target[p] - _weight[p]) * k;
            if (_weight[p] < 0.01f) _weight[p] = 0f;
            if (ShapeIndex(face, (Phoneme)p) is int i and >= 0) face.SetBlendShapeWeight(i, _weight[p]);
        }
    }

    private int ShapeIndex(FaceMesh face, Phoneme p)
    {
        int i = _shapeOf[(int)p];
        if (i < 0) _shapeOf[(int)p] = i = face.GetBlendShapeIndex(p.ToString());
        return i < face.BlendShapeCount ? i : -1;
    }

    private void OnUpdate(LipSyncInfo info)
    {
        Array.Clear(_target);
        if (info.Kind == Phoneme.M)
        {
            _target[(int)Phoneme.M] = MaxWeight;
            _closeAtOnce = true;
        }
        else if (info.Kind != Phoneme.Silence)
        {
            _target[(int)info.Kind] = Math.Clamp(info.Volume, 0f, 1f) * MaxWeight;
        }
    }

    private void Subscribe()
    {
        Unsubscribe();
        if (LipSync is null) return;
        LipSync.OnLipSyncUpdate += OnUpdate;
        _subscribed = LipSync;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.OnLipSyncUpdate -= OnUpdate;
        _subscribed = null;
    }
}
