using System.Globalization;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Rendering;
using AvatarStage.Engine.Scenes;

namespace AvatarStage.Desktop.Demo;

/// <summary>
/// The host panel beside the avatar: the lesson with the spoken word highlighted, a progress bar, transport
/// buttons that send the host messages, the streamed passage and the last callbacks. It also runs the demo's
/// little script: the lesson once the avatar is there, the streamed passage after the lesson. Main thread.
/// </summary>
public sealed class DemoPanel : Component
{
    /// <summary>Seconds after the avatar appears before the lesson starts, so the first words are not lost to start-up.</summary>
    public float startDelay = 1.0f;

    /// <summary>Seconds between the lesson's end and the streamed passage.</summary>
    public float streamDelay = 1.5f;

    /// <summary>Panel width in pixels.</summary>
    public float width = 460;

    /// <summary>Background of the word being spoken.</summary>
    public static readonly Color Highlight = new(1f, 0.84f, 0.2f, 1f);

    private static readonly Color Spoken = new(0.62f, 0.78f, 0.95f);
    private static readonly Color Unspoken = new(0.96f, 0.96f, 0.96f);
    private static readonly Color Ink = new(0.12f, 0.1f, 0.05f);
    private const int WordSize = 28, SmallSize = 15;

    private readonly GuiStyle _panel = new() { Background = new Color(0.08f, 0.1f, 0.16f, 0.82f) };
    private readonly GuiStyle _title = new() { FontSize = 24, TextColor = new Color(1f, 0.9f, 0.6f) };
    private readonly GuiStyle _word = new() { FontSize = WordSize, Alignment = TextAnchor.UpperCenter };
    private readonly GuiStyle _small = new() { FontSize = SmallSize, TextColor = new Color(0.8f, 0.84f, 0.9f) };
    private readonly GuiStyle _button = new(GuiStyle.Button()) { FontSize = 17 };
    private Phase _phase = Phase.WaitingForAvatar;
    private double _phaseAt;

    private enum Phase { WaitingForAvatar, Starting, Lesson, BeforeStream, Stream, Done }

    /// <summary>The host this panel shows and drives; set before the first frame.</summary>
    public DemoHost? Host { get; set; }

    /// <inheritdoc />
    protected override void Update()
    {
        if (Host is null) return;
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

    /// <inheritdoc />
    protected override void OnGUI()
    {
        if (Host is not { } host) return;
        var gui = Stage.Gui;
        float w = Math.Min(width, gui.ScreenWidth * 0.45f), h = gui.ScreenHeight - 40;
        var area = new Rect(gui.ScreenWidth - w - 20, 20, w, h);
        gui.Box(area, null, _panel);
        gui.BeginArea(area);
        float y = 14, inner = w - 32;
        gui.Label(new Rect(16, y, inner, 32), "今天的课文", _title);
        y += 44;
        y = DrawLesson(host, 16, y, inner);
        y = DrawProgress(host, 16, y + 6, inner);
        y = DrawButtons(host, 16, y + 10, inner);
        y = DrawStream(host, 16, y + 14, inner);
        DrawRecent(host, 16, Math.Max(y + 14, h - 14 - DemoHost.RecentCount * 20 - 24), inner);
        gui.EndArea();
    }

    private float DrawLesson(DemoHost host, float x0, float y, float width)
    {
        var gui = Stage.Gui;
        float line = WordSize * 1.5f;
        for (int s = 0; s < host.Lesson.Sentences.Count; s++)
        {
            var words = host.Lesson.Sentences[s].Words;
            float x = x0;
            for (int i = 0; i < words.Count; i++)
            {
                string text = words[i].Text;
                float ww = TextWidth(text, WordSize) + 10;
                if (x > x0 && x + ww > x0 + width)
                {
                    x = x0;
                    y += line;
                }
                var rect = new Rect(x, y, ww, line - 4);
                bool current = s == host.Sentence && i == host.Word;
                bool spoken = s < host.Sentence || (s == host.Sentence && i < host.Word);
                if (current) gui.DrawRect(rect, Highlight);
                _word.TextColor = current ? Ink : spoken ? Spoken : Unspoken;
                gui.Label(rect with { Y = rect.Y + 2 }, text, _word);
                x += ww;
            }
            y += line + 6;
        }
        return y;
    }

    private float DrawProgress(DemoHost host, float x, float y, float width)
    {
        var gui = Stage.Gui;
        float fraction = host.Finished is { } f && f.StartsWith("success", StringComparison.Ordinal) ? 1 : host.Lesson.Fraction(host.Sentence, host.Position);
        gui.DrawRect(new Rect(x, y, width, 12), new Color(0.25f, 0.28f, 0.36f));
        gui.DrawRect(new Rect(x, y, width * fraction, 12), new Color(0.35f, 0.8f, 0.45f));
        string heard = (fraction * host.Lesson.Length).ToString("0.0", CultureInfo.InvariantCulture);
        string total = host.Lesson.Length.ToString("0.0", CultureInfo.InvariantCulture);
        gui.Label(new Rect(x, y + 16, width, 20), $"{heard} / {total} s   {StateName(host.State)}   {host.Finished ?? ""}", _small);
        return y + 40;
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
        foreach (string line in host.Recent)
        {
            gui.Label(new Rect(x, y, width, 20), line, _small);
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
