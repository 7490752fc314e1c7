using System.Numerics;
using AvatarStage.Engine.Input;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Engine.Gui;

/// <summary>
/// The immediate-mode GUI: components draw in <c>OnGUI</c> with boxes, labels, buttons and areas; each pass
/// records the frame's <see cref="DrawList"/>, which the desktop painter draws and tests read. Coordinates are
/// screen pixels from the top left. Buttons read the touches of the frame (the mouse is finger 0). Main thread.
/// </summary>
public sealed class ImmediateGui
{
    private const int MaxFingers = 16;
    private const float LayoutGap = 4f;

    private readonly Stage _stage;
    private readonly DrawList _drawList = new();
    private readonly List<(Rect Rect, float CursorY)> _areas = [];
    private readonly GuiStyle _label = GuiStyle.Label(), _box = GuiStyle.Box(), _button = GuiStyle.Button();
    private readonly Vector2[] _pressAt = new Vector2[MaxFingers];
    private readonly bool[] _pressed = new bool[MaxFingers];
    private readonly List<(Vector2 Press, Vector2 Release)> _releases = [];
    private bool _inPass;

    internal ImmediateGui(Stage stage) => _stage = stage;

    /// <summary>The commands of the last GUI pass (or of the pass under way).</summary>
    public DrawList DrawList => _drawList;

    /// <summary>Screen width in pixels; the host sets it each frame.</summary>
    public int ScreenWidth { get; private set; } = 1280;

    /// <summary>Screen height in pixels; the host sets it each frame.</summary>
    public int ScreenHeight { get; private set; } = 720;

    /// <summary>Text height used when a style says 0.</summary>
    public int DefaultFontSize { get; set; } = 16;

    /// <summary>Tint applied to everything drawn after it is set, until the end of the pass (reset to white each pass).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether a GUI pass is under way (GUI calls outside one are ignored with a warning).</summary>
    public bool InPass => _inPass;

    /// <summary>The host reports the window's size. Main thread, between frames.</summary>
    public void SetScreenSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        (ScreenWidth, ScreenHeight) = (width, height);
    }

    /// <summary>A filled rectangle (a stretched one-pixel texture, in scene terms).</summary>
    public void DrawRect(Rect rect, Color color)
    {
        if (!Check()) return;
        _drawList.Add(new DrawCommand(DrawKind.Rect, WidgetKind.Fill, Place(rect), color * Color));
    }

    /// <summary>A box with an optional title.</summary>
    public void Box(Rect rect, string? text = null, GuiStyle? style = null)
    {
        if (!Check()) return;
        Emit(WidgetKind.Box, Place(rect), text, style ?? _box, pressed: false);
    }

    /// <summary>A text label.</summary>
    public void Label(Rect rect, string? text, GuiStyle? style = null)
    {
        if (!Check()) return;
        Emit(WidgetKind.Label, Place(rect), text, style ?? _label, pressed: false);
    }

    /// <summary>A button: true in the pass of the frame in which a touch that began on it is lifted on it.</summary>
    public bool Button(Rect rect, string? text, GuiStyle? style = null)
    {
        if (!Check()) return false;
        var screen = Place(rect);
        bool clicked = TakeClick(screen);
        Emit(WidgetKind.Button, screen, text, style ?? _button, pressed: clicked || IsHeld(screen));
        return clicked;
    }

    /// <summary>Starts an area: later rectangles are relative to its corner, and layout calls stack inside it.</summary>
    public void BeginArea(Rect rect)
    {
        if (!Check()) return;
        var screen = Place(rect);
        _areas.Add((screen, screen.Y));
    }

    /// <summary>Ends the innermost area.</summary>
    public void EndArea()
    {
        if (!Check()) return;
        if (_areas.Count == 0)
        {
            _stage.Log.Warning("GUI: EndArea without BeginArea");
            return;
        }
        _areas.RemoveAt(_areas.Count - 1);
    }

    /// <summary>A label placed below the previous layout element of the current area (or the screen), full width.</summary>
    public void LayoutLabel(string? text, GuiStyle? style = null) => Label(NextLayoutRect(style ?? _label), text, style);

    /// <summary>A button placed below the previous layout element; true when clicked.</summary>
    public bool LayoutButton(string? text, GuiStyle? style = null) => Button(NextLayoutRect(style ?? _button, extra: 8), text, style);

    /// <summary>Pixel height of a line of text in a style (font size plus vertical padding).</summary>
    public float LineHeight(GuiStyle? style) => FontSizeOf(style ?? _label) * 1.25f + (style?.Padding.Top ?? 0) + (style?.Padding.Bottom ?? 0);

    internal bool SliderDrag(Rect screen, out float fraction)
    {
        fraction = 0;
        foreach (var t in _stage.Input.Touches)
        {
            if (t.FingerId >= MaxFingers || t.Phase is TouchPhase.Ended or TouchPhase.Canceled || !_pressed[t.FingerId]) continue;
            var press = _pressAt[t.FingerId];
            if (!screen.Contains(press.X, press.Y)) continue;
            var at = ToGui(t.Position);
            fraction = Math.Clamp((at.X - screen.X) / Math.Max(1f, screen.Width), 0f, 1f);
            return true;
        }
        return false;
    }

    internal Rect PlaceRect(Rect rect) => Place(rect);

    internal void EmitWidget(WidgetKind kind, Rect screen, string? text, GuiStyle style, bool pressed) => Emit(kind, screen, text, style, pressed);

    internal void EmitFill(WidgetKind kind, Rect screen, Color color) => _drawList.Add(new DrawCommand(DrawKind.Rect, kind, screen, color * Color));

    internal bool TakeClick(Rect screen)
    {
        for (int i = 0; i < _releases.Count; i++)
        {
            var (press, release) = _releases[i];
            if (screen.Contains(press.X, press.Y) && screen.Contains(release.X, release.Y))
            {
                _releases.RemoveAt(i); // one lift clicks one button, the first drawn under it
                return true;
            }
        }
        return false;
    }

    internal void BeginPass()
    {
        _drawList.Clear();
        _areas.Clear();
        _releases.Clear();
        Color = Color.White;
        foreach (var t in _stage.Input.Touches)
        {
            if ((uint)t.FingerId >= MaxFingers) continue;
            var at = ToGui(t.Position);
            if (t.Phase == TouchPhase.Began)
            {
                _pressAt[t.FingerId] = at;
                _pressed[t.FingerId] = true;
            }
            else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                if (_pressed[t.FingerId] && t.Phase == TouchPhase.Ended) _releases.Add((_pressAt[t.FingerId], at));
                _pressed[t.FingerId] = false;
            }
        }
        _inPass = true;
    }

    internal void EndPass()
    {
        _inPass = false;
        if (_areas.Count > 0)
        {
            _stage.Log.Warning($"GUI: {_areas.Count} area(s) not ended in this pass");
            _areas.Clear();
        }
    }

    private bool IsHeld(Rect screen)
    {
        foreach (var t in _stage.Input.Touches)
        {
            if ((uint)t.FingerId >= MaxFingers || !_pressed[t.FingerId]) continue;
            var at = ToGui(t.Position);
            if (screen.Contains(at.X, at.Y)) return true;
        }
        return false;
    }

    private Vector2 ToGui(Vector2 touch) => new(touch.X, ScreenHeight - touch.Y); // touches count from the bottom

    private Rect NextLayoutRect(GuiStyle style, float extra = 0)
    {
        float h = LineHeight(style) + extra;
        if (_areas.Count == 0) return new Rect(0, 0, ScreenWidth, h);
        var (area, cursor) = _areas[^1];
        _areas[^1] = (area, cursor + h + LayoutGap);
        // Relative to the area, since Place adds the area's corner back.
        return new Rect(0, cursor - area.Y, area.Width, h);
    }

    private Rect Place(Rect rect)
    {
        if (_areas.Count == 0) return rect;
        var a = _areas[^1].Rect;
        return rect.Offset(a.X, a.Y);
    }

    private int FontSizeOf(GuiStyle style) => style.FontSize > 0 ? style.FontSize : DefaultFontSize;

    private void Emit(WidgetKind kind, Rect screen, string? text, GuiStyle style, bool pressed)
    {
        if (style.Background.A > 0)
        {
            var bg = pressed ? style.Background * new Color(0.75f, 0.8f, 0.95f) : style.Background;
            _drawList.Add(new DrawCommand(DrawKind.Rect, kind, screen, bg * Color, Pressed: pressed));
        }
        if (!string.IsNullOrEmpty(text))
        {
            _drawList.Add(new DrawCommand(DrawKind.Text, kind, screen.Inset(style.Padding), style.TextColor * Color, text,
                FontSizeOf(style), style.Alignment, style.WordWrap, pressed));
        }
    }

    private bool Check()
    {
        if (_inPass) return true;
        _stage.Log.Warning("GUI call outside OnGUI ignored");
        return false;
    }
}
