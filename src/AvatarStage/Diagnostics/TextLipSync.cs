using AvatarStage.Engine.LipSync;
using AvatarStage.Media;

namespace AvatarStage.Diagnostics;

/// <summary>
/// Drives the face's vowel shapes from typed text instead of sound: the text's timed vowel sequence plays out in
/// engine time. While it plays, the sound-following driver stands aside (the media controller switches it), so the
/// two never fight over the mouth; it follows the sound again at the end. Main thread.
/// </summary>
public sealed class TextLipSync : Component
{
    /// <summary>The face whose vowel shapes ("A" … "O") are driven.</summary>
    public FaceMesh? face;

    /// <summary>The sound-following driver to stand aside while text plays.</summary>
    public BlendShapeDriver? audioDriver;

    /// <summary>Weight of the held vowel's shape (0–100).</summary>
    public float weight = 85f;

    /// <summary>Seconds one syllable takes.</summary>
    public float syllableSeconds = TextVowels.DefaultSyllableSeconds;

    private List<TimedVowel> _sequence = [];
    private readonly float[] _weights = new float[6];
    private float _time;
    private bool _driverWasEnabled;

    /// <summary>Whether a text is playing.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The vowel the mouth holds now (silence between syllables and when idle).</summary>
    public Phoneme CurrentVowel { get; private set; }

    /// <summary>The sequence being played.</summary>
    public IReadOnlyList<TimedVowel> Sequence => _sequence;

    /// <summary>Plays a text's vowels from the start; a text without vowels plays nothing.</summary>
    public void Play(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Stop();
        _sequence = TextVowels.Sequence(text, syllableSeconds);
        if (_sequence.Count == 0) return;
        _time = 0;
        IsPlaying = true;
        _driverWasEnabled = AudioController.TextSpeaks(audioDriver);
    }

    /// <summary>Stops and closes the mouth.</summary>
    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        CurrentVowel = Phoneme.Silence;
        Array.Clear(_weights);
        Apply();
        AudioController.TextDone(audioDriver, _driverWasEnabled);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsPlaying) return;
        _time += Clock.DeltaTime;
        if (_time >= _sequence[^1].End + 0.1f)
        {
            Stop();
            return;
        }
        CurrentVowel = TextVowels.At(_sequence, _time);
        // Ease towards the target so the mouth moves rather than jumps between syllables.
        float k = 1f - MathF.Pow(0.45f, Math.Max(0f, Clock.DeltaTime) * 60f);
        for (int p = 1; p < 6; p++)
        {
            float target = (Phoneme)p == CurrentVowel ? weight : 0f;
            _weights[p] += (target - _weights[p]) * k;
        }
        Apply();
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    private void Apply()
    {
        if (face is not { IsDestroyed: false } f) return;
        for (int p = 1; p < 6; p++)
        {
            int i = f.GetBlendShapeIndex(((Phoneme)p).ToString());
            if (i >= 0) f.SetBlendShapeWeight(i, _weights[p]);
        }
    }
}
