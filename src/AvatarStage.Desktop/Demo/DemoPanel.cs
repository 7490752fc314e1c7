using System.Globalization;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Rendering;
using AvatarStage.Engine.Scenes;
using AvatarStage.Scenes.Definitions;

namespace AvatarStage.Desktop.Demo;

/// <summary>
/// The host panel beside the avatar: the lesson with the spoken word highlighted, a progress bar, transport
/// buttons that send the host messages, the streamed passage and the last callbacks. It also runs the demo's
/// little script: the lesson once the avatar is there, the streamed passage after the lesson. It shows in the main
/// scene only, where it narrows the camera's view to the part of the window it leaves free; F1 hides and shows it.
/// Main thread.
/// </summary>
public sealed class DemoPanel : Component
{
    /// <summary>Seconds after the avatar appears before the lesson starts, so the first words are not lost to start-up.</summary>
    public float startDelay = 1.0f;

    /// <summary>Seconds between the lesson's end and the streamed passage.</summary>
    public float streamDelay = 1.5f;

    /// <summary>Panel width in pixels.</summary>
    public float width = 460;

    /// <summary>The key that hides and shows the panel.</summary>
    public const Key ToggleKey = Key.F1;

    /// <summary>Background of the word being spoken.</summary>
    public static readonly Color Highlight = new(1f, 0.84f, 0.2f, 1f);

    private static readonly Color Spoken = new(0.62f, 0.78f, 0.95f);
    private static readonly Color Unspoken = new(0.96f, 0.96f, 0.96f);
    private static readonly Color Ink = new(0.12f, 0.1f, 0.05f);
    private const int WordSize = 28, SmallSize = 15;

    private readonly GuiStyle _panel = new() { Background = new Color(0.08f, 0.1f, 0.16f) };
    private readonly GuiStyle _title = new() { FontSize = 24, TextColor = new Color(1f, 0.9f, 0.6f) };
    private readonly GuiStyle _word = new() { FontSize = WordSize, Alignment = TextAnchor.UpperCenter };
    private readonly GuiStyle _small = new() { FontSize = SmallSize, TextColor = new Color(0.8f, 0.84f, 0.9f) };
    private readonly GuiStyle _hint = new() { FontSize = SmallSize, TextColor = new Color(0.6f, 0.64f, 0.7f), Alignment = TextAnchor.UpperRight };
    private readonly GuiStyle _button = new(GuiStyle.Button()) { FontSize = 17 };
    private Phase _phase = Phase.WaitingForAvatar;
    private double _phaseAt;
    private bool _hidden;
    private Camera? _narrowed;
    private Rect[] _wordRects = [];
    private float _wordRectsWidth = -1;
    private float _lessonBottom;
    private (int Tenths, int State, string? Finished) _progressKey = (-1, 0, null);
    private string _progressText = "";

    private enum Phase { WaitingForAvatar, Starting, Lesson, BeforeStream, Stream, Done }

    /// <summary>The host this panel shows and drives; set before the first frame.</summary>
    public DemoHost? Host { get; set; }

    /// <summary>Whether the panel draws this frame: in the main scene, unless hidden with <see cref="ToggleKey"/>.</summary>
    public bool Showing => Host is not null && !_hidden && InMainScene;

    private bool InMainScene => Stage.Scenes.ActiveScene.Name == MainScene.Name;

    /// <summary>Where the panel draws, in screen pixels: a side bar the window's height along its right edge.</summary>
    public Rect Area
    {
        get
        {
            var gui = Stage.Gui;
            float w = Math.Min(width, gui.ScreenWidth * 0.45f);
            return new Rect(gui.ScreenWidth - w, 0, w, gui.ScreenHeight);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Host is null) return;
        if (InMainScene && Stage.Input.GetKeyDown(ToggleKey)) _hidden = !_hidden;
        FitCamera();
        double now = Stage.Clock.TimeAsDouble;
        switch (_phase)
        {
            case Phase.WaitingForAvatar when Stage.Find(DemoHost.AvatarObject) is not null:
                Enter(Phase.Starting, now);
                break;
            case Phase.Starting when now - _phaseAt >= startDelay:
                Host.Play();
                Enter(Phase.Lesson, now);
                break;
            case Phase.Lesson when Host.Finished is not null:
                Enter(Host.StreamRecords is null ? Phase.Done : Phase.BeforeStream, now);
                break;
            case Phase.BeforeStream when now - _phaseAt >= streamDelay:
                Host.Stream();
                Enter(Phase.Stream, now);
                break;
            case Phase.Stream when Host.StreamDone:
                Enter(Phase.Done, now);
                break;
        }
    }

    private void Enter(Phase phase, double now) => (_phase, _phaseAt) = (phase, now);

    // The 3D view keeps to the window left of the panel, so the avatar stands in the middle of what is free and the
    // spectrum's bars do not run under the panel; the camera gets the whole window back once the panel is gone.
    private void FitCamera()
    {
        var camera = Showing ? Stage.Rendering.MainCamera : null;
        if (_narrowed is not null && _narrowed != camera)
        {
            if (!_narrowed.IsDestroyed) _narrowed.Viewport = new Rect(0, 0, 1, 1);
            _narrowed = null;
        }
        if (camera is null || Stage.Gui.ScreenWidth <= 0) return;
        camera.Viewport = new Rect(0, 0, Area.X / Stage.Gui.ScreenWidth, 1);
        _narrowed = camera;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_narrowed is { IsDestroyed: false }) _narrowed.Viewport = new Rect(0, 0, 1, 1);
        _narrowed = null;
    }

    /// <inheritdoc />
    protected override void OnGUI()
    {
        if (!Showing) return;
        var host = Host!;
        var gui = Stage.Gui;
        var area = Area;
        float w = area.Width, h = area.Height;
        gui.Box(area, null, _panel);
        gui.BeginArea(area);
        float y = 14, inner = w - 32;
        gui.Label(new Rect(16, y, inner, 32), "今天的课文", _title);
        gui.Label(new Rect(16, y + 6, inner, 20), "F1 隐藏 hide", _hint);
        y += 44;
        y = DrawLesson(host, 16, y, inner);
        y = DrawProgress(host, 16, y + 6, inner);
        y = DrawButtons(host, 16, y + 10, inner);
        y = DrawStream(host, 16, y + 14, inner);
        DrawRecent(host, 16, Math.Max(y + 14, h - 14 - DemoHost.RecentCount * 20 - 24), inner);
        gui.EndArea();
    }

    private float DrawLesson(DemoHost host, float x0, float y0, float width)
    {
        var gui = Stage.Gui;
        if (width != _wordRectsWidth) LayOutLesson(host.Lesson, x0, y0, width);
        int k = 0;
        for (int s = 0; s < host.Lesson.Sentences.Count; s++)
        {
            var words = host.Lesson.Sentences[s].Words;
            for (int i = 0; i < words.Count; i++, k++)
            {
                var rect = _wordRects[k];
                bool current = s == host.Sentence && i == host.Word;
                bool spoken = s < host.Sentence || (s == host.Sentence && i < host.Word);
                if (current) gui.DrawRect(rect, Highlight);
                _word.TextColor = current ? Ink : spoken ? Spoken : Unspoken;
                gui.Label(rect with { Y = rect.Y + 2 }, words[i].Text, _word);
            }
        }
        return _lessonBottom;
    }

    // Where each word of the lesson goes, worked out once for a panel width rather than every frame.
    private void LayOutLesson(LessonScript lesson, float x0, float y, float width)
    {
        var rects = new List<Rect>();
        float line = WordSize * 1.5f;
        foreach (var sentence in lesson.Sentences)
        {
            float x = x0;
            foreach (var word in sentence.Words)
            {
                float ww = TextWidth(word.Text, WordSize) + 10;
                if (x > x0 && x + ww > x0 + width)
                {
                    x = x0;
                    y += line;
                }
                rects.Add(new Rect(x, y, ww, line - 4));
                x += ww;
            }
            y += line + 6;
        }
        (_wordRects, _wordRectsWidth, _lessonBottom) = ([.. rects], width, y);
    }

    private float DrawProgress(DemoHost host, float x, float y, float width)
    {
        var gui = Stage.Gui;
        float fraction = host.Finished is { } f && f.StartsWith("success", StringComparison.Ordinal) ? 1 : host.Lesson.Fraction(host.Sentence, host.Position);
        gui.DrawRect(new Rect(x, y, width, 12), new Color(0.25f, 0.28f, 0.36f));
        gui.DrawRect(new Rect(x, y, width * fraction, 12), new Color(0.35f, 0.8f, 0.45f));
        gui.Label(new Rect(x, y + 16, width, 20), ProgressText(host, fraction), _small);
        return y + 40;
    }

    // Rebuilt when what it says changes (a tenth of a second, the state, the result), not every frame.
    private string ProgressText(DemoHost host, float fraction)
    {
        int tenths = (int)MathF.Round(fraction * host.Lesson.Length * 10);
        var key = (tenths, host.State, host.Finished);
        if (key == _progressKey) return _progressText;
        string heard = (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
        string total = host.Lesson.Length.ToString("0.0", CultureInfo.InvariantCulture);
        _progressKey = key;
        return _progressText = $"{heard} / {total} s   {StateName(host.State)}   {host.Finished ?? ""}";
    }

    private float DrawButtons(DemoHost host, float x, float y, float width)
    {
        var gui = Stage.Gui;
        float gap = 8, bw = (width - gap * 4) / 5;
        if (gui.Button(new Rect(x, y, bw, 36), "播放 Play", _button)) host.Play();
        if (gui.Button(new Rect(x + (bw + gap), y, bw, 36), "暂停 Pause", _button)) host.Pause();
        if (gui.Button(new Rect(x + (bw + gap) * 2, y, bw, 36), "继续 Resume", _button)) host.Resume();
        if (gui.Button(new Rect(x + (bw + gap) * 3, y, bw, 36), "停止 Stop", _button)) host.Stop();
        if (host.StreamRecords is not null && gui.Button(new Rect(x + (bw + gap) * 4, y, bw, 36), "朗读 Stream", _button)) host.Stream();
        return y + 36;
    }

    private float DrawStream(DemoHost host, float x, float y, float width)
    {
        if (host.StreamRecords is null) return y;
        var gui = Stage.Gui;
        gui.Label(new Rect(x, y, width, 20), "朗读 (streamed speech)", _small);
        _word.TextColor = host.StreamDone ? Spoken : Unspoken;
        _word.Alignment = TextAnchor.UpperLeft;
        gui.Label(new Rect(x, y + 22, width, WordSize * 1.4f), host.StreamText.Length > 0 ? host.StreamText : "…", _word);
        _word.Alignment = TextAnchor.UpperCenter;
        return y + 22 + WordSize * 1.4f;
    }

    private void DrawRecent(DemoHost host, float x, float y, float width)
    {
        var gui = Stage.Gui;
        gui.Label(new Rect(x, y, width, 20), "Callbacks", _small);
        y += 22;
        var recent = host.Recent;
        for (int i = 0; i < recent.Count; i++) // indexed: an interface's enumerator would be allocated every frame
        {
            gui.Label(new Rect(x, y, width, 20), recent[i], _small);
            y += 20;
        }
    }

    private static string StateName(int state) => state switch
    {
        0 => "stopped",
        1 => "playing",
        2 => "paused",
        3 => "completed",
        4 => "loading",
        5 => "error",
        _ => state.ToString(CultureInfo.InvariantCulture),
    };

    // Measured on the window's painter: a CJK glyph of the bundled font advances about 0.72 of the font size, a Latin
    // letter about 0.4, each plus the painter's spacing of a sixteenth.
    internal static float TextWidth(string text, int fontSize)
    {
        float w = 0;
        foreach (char c in text) w += (c < 0x2E80 ? 0.4f : 0.72f) * fontSize + fontSize / 16f;
        return w;
    }
}
