using AvatarStage.Engine.Rendering;

namespace AvatarStage.Engine.Gui;

/// <summary>A screen rectangle in pixels, origin at the top left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    /// <summary>Right edge.</summary>
    public float XMax => X + Width;

    /// <summary>Bottom edge.</summary>
    public float YMax => Y + Height;

    /// <summary>Whether a point (top-left origin) lies inside.</summary>
    public bool Contains(float x, float y) => x >= X && x < XMax && y >= Y && y < YMax;

    /// <summary>Whether the two rectangles share any area.</summary>
    public bool Overlaps(Rect other) => X < other.XMax && other.X < XMax && Y < other.YMax && other.Y < YMax;

    /// <summary>The rectangle moved by an offset.</summary>
    public Rect Offset(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    /// <summary>The rectangle shrunk by padding.</summary>
    public Rect Inset(RectOffset p) => new(X + p.Left, Y + p.Top, Math.Max(0, Width - p.Left - p.Right), Math.Max(0, Height - p.Top - p.Bottom));
}

/// <summary>Padding on each side, in pixels.</summary>
public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    /// <summary>The same padding on every side.</summary>
    public static RectOffset All(int p) => new(p, p, p, p);
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    /// <summary>Top left.</summary>
    UpperLeft,
    /// <summary>Top centre.</summary>
    UpperCenter,
    /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft,
    /// <summary>Middle centre.</summary>
    MiddleCenter,
    /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft,
    /// <summary>Bottom centre.</summary>
    LowerCenter,
    /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>How a box, label or button looks. Mutable, as scene code builds one and keeps it. Main thread.</summary>
public sealed class GuiStyle
{
    /// <summary>A style with the defaults.</summary>
    public GuiStyle() { }

    /// <summary>A copy of another style.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        FontSize = other.FontSize;
        TextColor = other.TextColor;
        Background = other.Background;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        Padding = other.Padding;
    }

    /// <summary>Text height in pixels; 0 uses the GUI's default.</summary>
    public int FontSize { get; set; }

    /// <summary>Text colour.</summary>
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Fill behind the content; transparent draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    /// <summary>Where text sits.</summary>
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Whether long text breaks onto further lines within the width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Space between the rectangle's edge and the text.</summary>
    public RectOffset Padding { get; set; }

    /// <summary>The look of a plain label: white text, no fill.</summary>
    public static GuiStyle Label() => new();

    /// <summary>The look of a box: translucent dark fill, title centred at the top.</summary>
    public static GuiStyle Box() => new() { Background = new Color(0.1f, 0.1f, 0.12f, 0.75f), Alignment = TextAnchor.UpperCenter, Padding = RectOffset.All(4) };

    /// <summary>The look of a button: grey fill, text centred.</summary>
    public static GuiStyle Button() => new() { Background = new Color(0.3f, 0.32f, 0.36f, 0.92f), Alignment = TextAnchor.MiddleCenter, Padding = RectOffset.All(4) };
}
