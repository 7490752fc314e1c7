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
/// It fits any window from 640 × 480 up: its buttons wrap into rows, long lines are cut to the panel's width, and
/// what does not fit the window's height scrolls (the wheel, or a finger dragged on the panel), following the spoken
/// word. Main thread.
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

    internal static readonly Color Spoken = new(0.62f, 0.78f, 0.95f);
    private static readonly Color Unspoken = new(0.96f, 0.96f, 0.96f);
    private static readonly Color Ink = new(0.12f, 0.1f, 0.05f);
    private const int WordSize = 28, SmallSize = 15, ButtonSize = 15;
    private const float ButtonHeight = 36, ButtonGap = 6, ScrollStep = 40;
    private static readonly string[] ButtonLabels = ["播放 Play", "暂停 Pause", "继续 Resume", "停止 Stop", "朗读 Stream"];

    private readonly GuiStyle _panel = new() { Background = new Color(0.08f, 0.1f, 0.16f) };
    private readonly GuiStyle _title = new() { FontSize = 24, TextColor = new Color(1f, 0.9f, 0.6f) };
    private readonly GuiStyle _word = new() { FontSize = WordSize, Alignment = TextAnchor.UpperCenter };
    private readonly GuiStyle _small = new() { FontSize = SmallSize, TextColor = new Color(0.8f, 0.84f, 0.9f) };
    private readonly GuiStyle _hint = new() { FontSize = SmallSize, TextColor = new Color(0.6f, 0.64f, 0.7f), Alignment = TextAnchor.UpperRight };
    private readonly GuiStyle _button = new(GuiStyle.Button()) { FontSize = ButtonSize };
    private readonly GuiStyle _streamText = new() { FontSize = WordSize, WordWrap = true };
    private readonly GuiStyle _bar = new() { Background = new Color(0.55f, 0.6f, 0.7f, 0.8f) };
    private Phase _phase = Phase.WaitingForAvatar;
    private double _phaseAt;
    private bool _hidden;
    private Camera? _narrowed;
    private (UiText Text, Rect Rect, int FontSize)? _fittedTitle;
    private Rect[] _wordRects = [];
    private float _wordRectsWidth = -1;
    private float _lessonHeight;
    private float _scroll, _maxScroll, _viewHeight;
    private bool _dragging;
    private (int Sentence, int Word) _followed = (-1, -1);
    private float _lessonTop;
    private readonly string?[] _fittedFrom = new string?[DemoHost.RecentCount];
    private readonly string[] _fitted = new string[DemoHost.RecentCount];
    private float _fittedWidth = -1;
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

    /// <summary>How far the panel's content is scrolled, in pixels from its top (0 when it all fits).</summary>
    public float Scroll => _scroll;

    /// <summary>How far the content can scroll: its height beyond the window's, as of the last GUI pass.</summary>
    public float MaxScroll => _maxScroll;

    /// <summary>Scrolls the content by this many pixels (positive shows what is further down).</summary>
    public void ScrollBy(float pixels) => _scroll = Math.Clamp(_scroll + pixels, 0, _maxScroll);

    /// <inheritdoc />
    protected override void Update()
    {
        if (Host is null) return;
        if (InMainScene && Stage.Input.GetKeyDown(ToggleKey)) _hidden = !_hidden;
        if (Showing) TakeScrolling();
        FitCamera();
        FitTitle();
        double now = Stage.Clock.TimeAsDouble;
        bool playerHere = PlayerHere;
        switch (_phase)
        {
            case Phase.WaitingForAvatar when playerHere:
                Enter(Phase.Starting, now);
                break;
            case Phase.Starting when !playerHere:
                Enter(Phase.WaitingForAvatar, now);
                break;
            case Phase.Starting when now - _phaseAt >= startDelay:
                Host.Play();
                Enter(Phase.Lesson, now);
                break;
            case Phase.Lesson when Host.Finished is not null:
                Enter(Host.StreamRecords is null ? Phase.Done : Phase.BeforeStream, now);
                break;
            case Phase.BeforeStream when playerHere && now - _phaseAt >= streamDelay:
                Host.Stream();
                Enter(Phase.Stream, now);
                break;
            case Phase.Stream when Host.StreamDone:
                Enter(Phase.Done, now);
                break;
        }
    }

    private void Enter(Phase phase, double now) => (_phase, _phaseAt) = (phase, now);

    // Scenes "1" and "LipSyncProfile" have an avatar too, but nothing on it takes a lesson: the host speaks only where
    // the avatar's voice player is.
    private bool PlayerHere => Stage.Find(DemoHost.AvatarObject) is { } avatar && TakesLessons(avatar);

    /// <summary>Whether an avatar can take the lesson: its voice player is on it. Tests that stand in for the player replace it.</summary>
    internal Func<SceneObject, bool> TakesLessons { get; set; } = avatar => avatar.GetComponent<AvatarStage.Voice.RuntimeAudioClipPlayer>() is not null;

    private void TakeScrolling()
    {
        var input = Stage.Input;
        if (input.ScrollDelta != 0) ScrollBy(-input.ScrollDelta * ScrollStep);
        var area = Area;
        int h = Stage.Gui.ScreenHeight;
        foreach (var t in input.Touches)
        {
            if (t.FingerId != 0) continue;
            // Touches count from the bottom of the screen: a finger moving up shows what is further down.
            if (t.Phase == TouchPhase.Began) _dragging = area.Contains(t.Position.X, h - t.Position.Y);
            else if (t.Phase == TouchPhase.Moved && _dragging) ScrollBy(t.DeltaPosition.Y);
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _dragging = false;
        }
    }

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

    // The scene's greeting keeps to the free part as well: on a narrow window it is made smaller rather than run
    // under the panel; it gets its own size back once the panel is gone.
    private void FitTitle()
    {
        var title = Showing ? Stage.Find("Title")?.GetComponent<UiText>() : null;
        if (_fittedTitle is { } was && was.Text != title)
        {
            RestoreTitle();
        }
        if (title is null) return;
        _fittedTitle ??= (title, title.Rect, title.Style.FontSize);
        var (_, rect, size) = _fittedTitle.Value;
        float free = Area.X - rect.X - 8;
        float needed = TextWidth(title.Text, size);
        int fitted = needed <= free ? size : Math.Max(12, (int)(size * free / needed));
        if (title.Style.FontSize != fitted) title.Style = new GuiStyle(title.Style) { FontSize = fitted };
        title.Rect = rect with { Width = Math.Min(rect.Width, Math.Max(0, free)) };
    }

    private void RestoreTitle()
    {
        if (_fittedTitle is not { } was) return;
        _fittedTitle = null;
        if (was.Text.IsDestroyed) return;
        was.Text.Rect = was.Rect;
        if (was.Text.Style.FontSize != was.FontSize) was.Text.Style = new GuiStyle(was.Text.Style) { FontSize = was.FontSize };
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        RestoreTitle();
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
        float w = area.Width, h = area.Height, inner = w - 32;
        gui.Box(area, null, _panel);
        gui.BeginArea(area);
        _viewHeight = h;
        FollowSpokenWord(host);
        float y = 14 - _scroll;
        if (Visible(y, 32))
        {
            gui.Label(new Rect(16, y, inner, 32), "今天的课文", _title);
            gui.Label(new Rect(16, y + 6, inner, 20), "F1 隐藏 hide", _hint);
        }
        y += 44;
        y = DrawLesson(host, 16, y, inner);
        y = DrawProgress(host, 16, y + 6, inner);
        y = DrawButtons(host, 16, y + 10, inner);
        y = DrawStream(host, 16, y + 14, inner);
        // The callbacks keep to the bottom of the panel while everything fits, and follow the rest once it scrolls.
        float recent = 22 + DemoHost.RecentCount * 20;
        float top = y + 14 + _scroll + recent + 14 <= h ? h - 14 - recent - _scroll : y + 14;
        y = DrawRecent(host, 16, top, inner);
        _maxScroll = Math.Max(0, y + _scroll + 14 - h);
        _scroll = Math.Min(_scroll, _maxScroll);
        if (_maxScroll > 0)
        {
            // A thin bar at the right edge says there is more, and where the view is.
            float thumb = Math.Max(24, h * h / (h + _maxScroll));
            gui.Box(new Rect(w - 6, (h - thumb) * (_scroll / _maxScroll), 4, thumb), null, _bar);
        }
        gui.EndArea();
    }

    // Only what lies wholly inside the window is drawn: the GUI has no clipping, and a half-drawn line would run
    // past the panel's top or bottom.
    private bool Visible(float y, float height) => y >= -0.5f && y + height <= _viewHeight + 0.5f;

    // Once per new word: scroll just enough that the word being spoken is in view.
    private void FollowSpokenWord(DemoHost host)
    {
        var at = (host.Sentence, host.Word);
        if (at == _followed || host.Word < 0 || _wordRects.Length == 0) return;
        _followed = at;
        if (host.Sentence < 0 || host.Sentence >= host.Lesson.Sentences.Count) return;
        int k = host.Word;
        for (int s = 0; s < host.Sentence; s++) k += host.Lesson.Sentences[s].Words.Count;
        if (k >= _wordRects.Length) return;
        var r = _wordRects[k];
        float top = _lessonTop + r.Y, bottom = top + r.Height;
        if (top < 0) _scroll = Math.Max(0, _scroll + top - 8);
        else if (bottom > _viewHeight) _scroll = Math.Min(_maxScroll, _scroll + bottom - _viewHeight + 8);
    }

    private float DrawLesson(DemoHost host, float x0, float y0, float width)
    {
        var gui = Stage.Gui;
        if (width != _wordRectsWidth) LayOutLesson(host.Lesson, x0, width);
        _lessonTop = y0 + _scroll; // in content pixels, for following the spoken word
        bool done = host.Finished is { } f && f.StartsWith("success", StringComparison.Ordinal);
        bool speaking = host.Finished is null && host.State is 1 or 2; // playing or paused: the word is still being said
        int k = 0;
        for (int s = 0; s < host.Lesson.Sentences.Count; s++)
        {
            var words = host.Lesson.Sentences[s].Words;
            for (int i = 0; i < words.Count; i++, k++)
            {
                var rect = _wordRects[k].Offset(0, y0);
                if (!Visible(rect.Y, rect.Height)) continue;
                bool at = s == host.Sentence && i == host.Word;
                bool current = at && speaking;
                // A word once reached stays spoken: at the end every word is, and after a stop nothing stays lit.
                bool spoken = done || s < host.Sentence || (s == host.Sentence && i < host.Word) || (at && !speaking);
                if (current) gui.DrawRect(rect, Highlight);
                _word.TextColor = current ? Ink : spoken ? Spoken : Unspoken;
                gui.Label(rect with { Y = rect.Y + 2 }, words[i].Text, _word);
            }
        }
        return y0 + _lessonHeight;
    }

    // Where each word of the lesson goes, from the lesson's top, worked out once for a panel width rather than every frame.
    private void LayOutLesson(LessonScript lesson, float x0, float width)
    {
        var rects = new List<Rect>();
        float line = WordSize * 1.5f, y = 0;
        foreach (var sentence in lesson.Sentences)
        {
            float x = x0;
            foreach (var word in sentence.Words)
            {
                float ww = Math.Min(width, TextWidth(word.Text, WordSize) + 10);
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
        (_wordRects, _wordRectsWidth, _lessonHeight) = ([.. rects], width, y);
    }

    private float DrawProgress(DemoHost host, float x, float y, float width)
    {
        var gui = Stage.Gui;
        float fraction = host.Finished is { } f && f.StartsWith("success", StringComparison.Ordinal) ? 1 : host.Lesson.Fraction(host.Sentence, host.Position);
        if (Visible(y, 12))
        {
            gui.DrawRect(new Rect(x, y, width, 12), new Color(0.25f, 0.28f, 0.36f));
            gui.DrawRect(new Rect(x, y, width * fraction, 12), new Color(0.35f, 0.8f, 0.45f));
        }
        if (Visible(y + 16, 20)) gui.Label(new Rect(x, y + 16, width, 20), ProgressText(host, fraction), _small);
        // The result has a line of its own: beside the time it would run past a narrow panel's edge.
        if (host.Finished is { } result && Visible(y + 36, 20)) gui.Label(new Rect(x, y + 36, width, 20), Fit(result, SmallSize, width), _small);
        return y + (host.Finished is null ? 40 : 60);
    }

    // Rebuilt when what it says changes (a tenth of a second, the state), not every frame.
    private string ProgressText(DemoHost host, float fraction)
    {
        int tenths = (int)MathF.Round(fraction * host.Lesson.Length * 10);
        var key = (tenths, host.State, host.Finished);
        if (key == _progressKey) return _progressText;
        string heard = (tenths / 10.0).ToString("0.0", CultureInfo.InvariantCulture);
        string total = host.Lesson.Length.ToString("0.0", CultureInfo.InvariantCulture);
        _progressKey = key;
        return _progressText = $"{heard} / {total} s   {StateName(host.State)}";
    }

    // As many buttons to a row as their widest label allows, the rows as even as the count allows (five in a wide
    // panel, then 3 + 2, then two or one to a row).
    private float DrawButtons(DemoHost host, float x, float y, float width)
    {
        var gui = Stage.Gui;
        int count = host.StreamRecords is null ? ButtonLabels.Length - 1 : ButtonLabels.Length;
        float widest = 0;
        for (int i = 0; i < count; i++) widest = Math.Max(widest, TextWidth(ButtonLabels[i], ButtonSize) + 12);
        int perRow = Math.Clamp((int)((width + ButtonGap) / (widest + ButtonGap)), 1, count);
        int rows = (count + perRow - 1) / perRow;
        perRow = (count + rows - 1) / rows;
        float bw = (width - ButtonGap * (perRow - 1)) / perRow;
        for (int i = 0; i < count; i++)
        {
            var rect = new Rect(x + i % perRow * (bw + ButtonGap), y + i / perRow * (ButtonHeight + ButtonGap), bw, ButtonHeight);
            if (!Visible(rect.Y, rect.Height) || !gui.Button(rect, ButtonLabels[i], _button)) continue;
            switch (i)
            {
                case 0: host.Play(); break;
                case 1: host.Pause(); break;
                case 2: host.Resume(); break;
                case 3: host.Stop(); break;
                default: host.Stream(); break;
            }
        }
        return y + rows * ButtonHeight + (rows - 1) * ButtonGap;
    }

    private float DrawStream(DemoHost host, float x, float y, float width)
    {
        if (host.StreamRecords is null) return y;
        var gui = Stage.Gui;
        if (Visible(y, 20)) gui.Label(new Rect(x, y, width, 20), "朗读 (streamed speech)", _small);
        string text = host.StreamText.Length > 0 ? host.StreamText : "…";
        // Wrapped at the panel's width; the estimate of its lines leaves room for one more than it needs.
        int lines = Math.Max(1, (int)MathF.Ceiling(TextWidth(text, WordSize) / width));
        float height = WordSize * 1.25f * lines + WordSize * 0.15f;
        _streamText.TextColor = host.StreamDone ? Spoken : Unspoken;
        if (Visible(y + 22, height)) gui.Label(new Rect(x, y + 22, width, height), text, _streamText);
        return y + 22 + height;
    }

    private float DrawRecent(DemoHost host, float x, float y, float width)
    {
        var gui = Stage.Gui;
        if (Visible(y, 20)) gui.Label(new Rect(x, y, width, 20), "Callbacks", _small);
        y += 22;
        var recent = host.Recent;
        if (width != _fittedWidth)
        {
            _fittedWidth = width;
            Array.Clear(_fittedFrom);
        }
        for (int i = 0; i < recent.Count; i++) // indexed: an interface's enumerator would be allocated every frame
        {
            // Cut to the panel's width once per new line, not every frame.
            if (!ReferenceEquals(_fittedFrom[i], recent[i]))
                (_fittedFrom[i], _fitted[i]) = (recent[i], Fit(recent[i], SmallSize, width));
            if (Visible(y, 20)) gui.Label(new Rect(x, y, width, 20), _fitted[i], _small);
            y += 20;
        }
        return y;
    }

    /// <summary>The text, cut with an ellipsis where it would pass this width.</summary>
    internal static string Fit(string text, int fontSize, float width)
    {
        if (TextWidth(text, fontSize) <= width) return text;
        float ellipsis = TextWidth("…", fontSize), w = 0;
        int n = 0;
        while (n < text.Length && w + TextWidth(text.AsSpan(n, 1), fontSize) + ellipsis <= width) w += TextWidth(text.AsSpan(n++, 1), fontSize);
        return text[..n] + "…";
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
    internal static float TextWidth(ReadOnlySpan<char> text, int fontSize)
    {
        float w = 0;
        foreach (char c in text) w += (c < 0x2E80 ? 0.4f : 0.72f) * fontSize + fontSize / 16f;
        return w;
    }
}
