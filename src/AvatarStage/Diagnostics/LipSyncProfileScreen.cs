using System.Text;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Diagnostics;

/// <summary>
/// The screen where a person calibrates the vowels the lip sync matches against: for each vowel it plays a
/// synthetic sample, or reads "vowel-A.wav" … from the persistent data folder, and learns how that voice says the
/// vowel, a template that joins the default model's; it shows each learned vowel's cepstrum and the live one, saves
/// and loads the profile (band-level profiles of the first format load too), and plays a test clip so the mouth can
/// be seen following the new profile. Beside it, typed pinyin or Latin text drives the mouth without
/// sound. Main thread.
/// </summary>
public sealed class LipSyncProfileScreen : Component
{
    /// <summary>The screen's title.</summary>
    public const string Title = "口型配置";

    private const string Prefix = "[LipSyncProfile] ";
    private const int SampleRate = 16000;
    private static readonly Color Bar = new(0.35f, 0.75f, 1f), LiveBar = new(1f, 0.7f, 0.25f), Panel = new(0.08f, 0.1f, 0.16f, 0.82f);

    /// <summary>Where samples and the test clip play; the lip sync listens to it.</summary>
    public AudioSource? source;

    /// <summary>The lip sync that takes the learned profile.</summary>
    public LipSync? lipSync;

    /// <summary>The text-driven mouth.</summary>
    public TextLipSync? textLipSync;

    /// <summary>Pitch of the synthetic samples, in Hz (a child's voice by default).</summary>
    public float pitchHz = 260f;

    /// <summary>Formant scale of the synthetic samples (1 an adult's, about 1.2 a child's).</summary>
    public float formantScale = 1.2f;

    /// <summary>Length of each synthetic sample, in seconds.</summary>
    public float sampleSeconds = 0.8f;

    private readonly Dictionary<Phoneme, VowelTemplate> _learned = [];
    private readonly StringBuilder _typed = new();
    private readonly float[] _live = new float[LipSyncModel.FeatureCount];
    private readonly float[] _output = new float[1024];
    private readonly LipSyncAnalyzer _liveAnalyzer = new(1024);
    private readonly GuiStyle _text = new() { FontSize = 18, TextColor = Color.White };
    private readonly GuiStyle _small = new() { FontSize = 15, TextColor = new Color(0.85f, 0.88f, 0.95f) };
    private readonly GuiStyle _button = new(GuiStyle.Button()) { FontSize = 16 };
    private bool _liveValid;
    private AudioClip? _clip;
    private string _status = "";

    /// <summary>The vowels learned so far.</summary>
    public IReadOnlyDictionary<Phoneme, VowelTemplate> Learned => _learned;

    /// <summary>The last status line shown.</summary>
    public string Status => _status;

    /// <summary>The text typed for the text-driven demo.</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Path of the WAV file a vowel is learned from.</summary>
    public string WavPath(Phoneme vowel) => Path.Combine(Stage.Paths.PersistentData, $"vowel-{vowel}.wav");

    /// <summary>Plays a synthetic sample of a vowel and learns the vowel from it.</summary>
    public void PlaySample(Phoneme vowel)
    {
        var samples = LipSyncProfiles.Synthesize(Formants(vowel), pitchHz, sampleSeconds, SampleRate, formantScale);
        Play(samples, "vowel " + vowel);
        LearnFrom(vowel, samples, SampleRate, "合成样本");
    }

    /// <summary>Learns a vowel from its WAV file in the persistent data folder, and plays it.</summary>
    public void LearnFromWav(Phoneme vowel)
    {
        string path = WavPath(vowel);
        try
        {
            var (samples, rate) = LipSyncProfiles.ReadMono(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
            Play(samples, "wav " + vowel, rate);
            LearnFrom(vowel, samples, rate, Path.GetFileName(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or AudioFormatException or ArgumentException)
        {
            SetStatus($"无法读取 {path}: {e.Message}", error: true);
        }
    }

    /// <summary>Saves the learned vowels as JSON in the persistent data folder.</summary>
    public void SaveProfile()
    {
        if (_learned.Count == 0)
        {
            SetStatus("还没有学习任何元音", error: true);
            return;
        }
        try
        {
            SetStatus("已保存: " + LipSyncProfiles.Save(Stage.Paths, Ordered()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetStatus("保存失败: " + e.Message, error: true);
        }
    }

    /// <summary>Loads the saved profile and gives it to the lip sync.</summary>
    public void LoadProfile()
    {
        try
        {
            var loaded = LipSyncProfiles.Load(Stage.Paths);
            _learned.Clear();
            foreach (var t in loaded.Templates) _learned[t.Phoneme] = t; // a vowel learned twice shows its last take
            if (lipSync is not null) loaded.ApplyTo(lipSync.Analyzer);
            SetStatus(loaded.Bands is { } bands ? $"已加载 {bands.Count} 个元音（旧格式）" : $"已加载 {loaded.Templates.Count} 个元音");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            SetStatus("加载失败: " + e.Message, error: true);
        }
    }

    /// <summary>Forgets the learned vowels; the lip sync goes back to its default model.</summary>
    public void ResetProfile()
    {
        _learned.Clear();
        Apply();
        SetStatus("已恢复默认配置");
    }

    /// <summary>Plays the five vowels in turn in the sample voice, for the mouth to follow.</summary>
    public void PlayTestClip()
    {
        var clip = new List<float>();
        foreach (var v in LipSyncProfiles.Vowels)
        {
            clip.AddRange(LipSyncProfiles.Synthesize(Formants(v), pitchHz, 0.45f, SampleRate, formantScale));
            clip.AddRange(new float[SampleRate / 8]);
        }
        Play([.. clip], "test clip");
        SetStatus("测试片段: A I U E O");
    }

    /// <summary>Drives the mouth from the typed text (or the given text).</summary>
    public void PlayText(string? text = null)
    {
        text ??= _typed.ToString();
        source?.Stop();
        textLipSync?.Play(text);
        SetStatus(textLipSync is { IsPlaying: true } ? "文字口型: " + string.Concat(textLipSync.Sequence.Select(v => v.Vowel.ToString())) : "文字里没有元音");
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        source ??= GetComponent<AudioSource>();
        lipSync ??= GetComponent<LipSync>();
        textLipSync ??= GetComponent<TextLipSync>();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        ReadTyping();
        _liveValid = false;
        if (source is { IsPlaying: true } s)
        {
            ((ILipSyncInput)s).ReadOutput(_output); // what the listener hears, as the lip sync reads it
            _liveValid = _liveAnalyzer.MeasureFeatures(_output, s.SampleRate, _live);
        }
    }

    /// <inheritdoc />
    protected override void OnGUI()
    {
        Gui.DrawRect(new Rect(10, 10, 560, 700), Panel);
        Gui.Label(new Rect(24, 16, 400, 36), Title, new GuiStyle(_text) { FontSize = 28 });
        for (int i = 0; i < LipSyncProfiles.Vowels.Length; i++)
        {
            var v = LipSyncProfiles.Vowels[i];
            float y = 66 + i * 78;
            Gui.Label(new Rect(24, y, 40, 40), v.ToString(), new GuiStyle(_text) { FontSize = 30 });
            if (Gui.Button(new Rect(70, y, 100, 34), "播放 " + v, _button)) PlaySample(v);
            if (Gui.Button(new Rect(70, y + 38, 100, 30), "WAV " + v, _button)) LearnFromWav(v);
            if (_learned.TryGetValue(v, out var learned)) Bars(new Rect(190, y, 360, 66), learned.Features, Bar);
            else Gui.Label(new Rect(190, y + 20, 360, 30), "未学习", _small);
        }
        float by = 470;
        if (Gui.Button(new Rect(24, by, 120, 40), "保存配置", _button)) SaveProfile();
        if (Gui.Button(new Rect(154, by, 120, 40), "加载配置", _button)) LoadProfile();
        if (Gui.Button(new Rect(284, by, 120, 40), "默认配置", _button)) ResetProfile();
        if (Gui.Button(new Rect(414, by, 140, 40), "测试片段", _button)) PlayTestClip();
        Gui.Label(new Rect(24, by + 52, 530, 24), _status, _small);
        Gui.Label(new Rect(24, by + 80, 530, 24), "当前口型: " + (lipSync?.Current.Phoneme ?? "sil") + (textLipSync is { IsPlaying: true } t ? $"  文字: {t.CurrentVowel}" : ""), _text);
        Gui.Label(new Rect(24, by + 110, 530, 24), "频谱", _small);
        if (_liveValid) Bars(new Rect(80, by + 110, 470, 90), _live, LiveBar);

        // A narrow column at the right edge, under the way back: the avatar stands between it and the panel, and a box
        // along the bottom would hide its legs.
        var demo = new Rect(Gui.ScreenWidth - 230, 84, 220, 170);
        Gui.DrawRect(demo, Panel);
        Gui.Label(new Rect(demo.X + 12, demo.Y + 8, 196, 22), "文字口型演示", _small);
        Gui.Label(new Rect(demo.X + 12, demo.Y + 32, 196, 22), "输入拼音或字母，回车播放", _small);
        Gui.Label(new Rect(demo.X + 12, demo.Y + 62, 196, 30), _typed + "_", _text);
        if (Gui.Button(new Rect(demo.X + 12, demo.Y + 116, 104, 40), "播放文字", _button)) PlayText();
        if (Gui.Button(new Rect(demo.X + 124, demo.Y + 116, 84, 40), "清空", _button)) _typed.Clear();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => ReleaseClip();

    private void Bars(Rect area, float[] levels, Color color)
    {
        // Cepstral coefficients lie about 0: ±6 spans the bar's height.
        float w = area.Width / levels.Length;
        for (int b = 0; b < levels.Length; b++)
        {
            float h = Math.Clamp((levels[b] + 6f) / 12f, 0.02f, 1f) * area.Height;
            Gui.DrawRect(new Rect(area.X + b * w, area.YMax - h, Math.Max(1, w - 2), h), color);
        }
    }

    private void LearnFrom(Phoneme vowel, float[] samples, int rate, string from)
    {
        // Learnt as the lip sync will hear it: at the output's rate, in its block size.
        int outputRate = source?.SampleRate ?? rate;
        var heard = LipSyncProfiles.Resample(samples, rate, outputRate);
        if (LipSyncProfiles.LearnTemplate(vowel, heard, outputRate, lipSync?.SampleCount ?? 1024) is not { } learned)
        {
            SetStatus($"{vowel}: {from} 是静音，没有学到", error: true);
            return;
        }
        _learned[vowel] = learned;
        Apply();
        SetStatus($"已学习 {vowel}（{from}），共 {_learned.Count}/5");
    }

    private void Apply()
    {
        if (lipSync is null) return;
        lipSync.Analyzer.UseLearned(null);
        lipSync.Analyzer.Model = LipSyncModel.Default.With(Ordered());
    }

    private List<VowelTemplate> Ordered() => [.. LipSyncProfiles.Vowels.Where(_learned.ContainsKey).Select(v => _learned[v])];

    private void Play(float[] samples, string name, int rate = SampleRate)
    {
        if (source is null || samples.Length == 0) return;
        textLipSync?.Stop();
        source.Stop();
        ReleaseClip();
        _clip = AudioClip.FromInterleaved(name, samples, 1, rate);
        source.Clip = _clip;
        source.Play();
    }

    private void ReleaseClip()
    {
        if (_clip is null) return;
        if (source is { IsDestroyed: false } s && ReferenceEquals(s.Clip, _clip))
        {
            s.Stop();
            s.Clip = null;
        }
        _clip.Release();
        _clip = null;
    }

    private void ReadTyping()
    {
        if (!Input.AnyKeyDown) return;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        for (var k = Key.A; k <= Key.Z; k++)
        {
            if (Input.GetKeyDown(k)) Append((char)((shift ? 'A' : 'a') + (k - Key.A)));
        }
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
        {
            if (Input.GetKeyDown(k)) Append((char)('0' + (k - Key.Alpha0)));
        }
        if (Input.GetKeyDown(Key.Space)) Append(' ');
        if (Input.GetKeyDown(Key.Comma)) Append(',');
        if (Input.GetKeyDown(Key.Period)) Append('.');
        if (Input.GetKeyDown(Key.Backspace) && _typed.Length > 0) _typed.Length--;
        if (Input.GetKeyDown(Key.Enter)) PlayText();
    }

    private void Append(char c)
    {
        if (_typed.Length < 80) _typed.Append(c); // one line of the panel
    }

    private void SetStatus(string text, bool error = false)
    {
        _status = text;
        if (error) Log.Warning(Prefix + text, this);
        else Log.Info(Prefix + text, this);
    }

    private static VowelProfile Formants(Phoneme p)
    {
        foreach (var v in LipSyncAnalyzer.DefaultProfiles)
        {
            if (v.Phoneme == p) return v;
        }
        throw new ArgumentOutOfRangeException(nameof(p), p, "not a vowel");
    }
}
