using System.Numerics;
using System.Text;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Logging;
using Raylib_cs;

namespace AvatarStage.Desktop;

/// <summary>
/// Draws the GUI pass's draw list with raylib: fills as rectangles, text in the bundled CJK font with
/// alignment and word wrap. A text's layout (its lines and each glyph's quad) is worked out once and kept while the
/// text is drawn frame after frame, so a steady frame measures nothing and allocates nothing; a layout not drawn in a
/// frame is dropped and its storage reused. Main thread, inside a window.
/// </summary>
internal sealed unsafe class GuiPainter : IDisposable
{
    /// <summary>The font file shipped with the app, relative to its base folder.</summary>
    public const string FontRelativePath = "assets/fonts/NotoSansSC-Subset.otf";

    private readonly Font _font;
    private readonly bool _ownsFont;
    private readonly Dictionary<int, int> _glyphOf = [];
    private readonly int _fallbackGlyph;
    private int[] _codepoints = new int[256];
    private readonly List<(int Start, int Length, float Width)> _lines = [];
    private Dictionary<LayoutKey, TextLayout> _layouts = [], _previous = [];
    private readonly Stack<TextLayout> _spare = new();

    /// <summary>The bundled font's path beside the app.</summary>
    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, FontRelativePath);

    /// <summary>Takes over <paramref name="prepared"/> (loaded on a worker with <see cref="FontFile.Load"/>), or shows raylib's default font when it is null.</summary>
    public GuiPainter(Log log, FontFile? prepared)
    {
        _font = Raylib.GetFontDefault();
        if (prepared is not null)
        {
            var font = prepared.ToFont();
            prepared.Dispose(); // frees the glyphs only if the upload failed and they were not handed over
            if (font.Texture.Id == 0) log.Error("GUI font could not be uploaded: using the built-in font, which shows only ASCII");
            else
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                _font = font;
                _ownsFont = true;
                FontLoaded = true;
            }
        }
        // raylib looks a codepoint up by walking every glyph; the bundled font has thousands.
        for (int i = 0; i < _font.GlyphCount; i++) _glyphOf.TryAdd(_font.Glyphs[i].Value, i);
        _fallbackGlyph = _glyphOf.GetValueOrDefault('?');
    }

    /// <summary>Whether the bundled font is in use (false: raylib's default, ASCII only).</summary>
    public bool FontLoaded { get; }

    /// <summary>Bytes of the font atlas on the graphics card (one a pixel for its coverage, two for grey and alpha).</summary>
    public long TextureBytes => (long)_font.Texture.Width * _font.Texture.Height * (_font.Texture.Format == PixelFormat.UncompressedGrayscale ? 1 : 2);

    /// <summary>Layouts kept from the last frame (for tests).</summary>
    public int CachedLayouts => _layouts.Count;

    public void Paint(DrawList list)
    {
        (_previous, _layouts) = (_layouts, _previous);
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Rect)
            {
                Fill(c.Rect, RaylibRenderer.ToRaylib(c.Color));
            }
            else if (c.Text is { Length: > 0 } text)
            {
                DrawText(Layout(text, c), c);
            }
        }
        foreach (var stale in _previous.Values) _spare.Push(stale);
        _previous.Clear();
    }

    // A large opaque fill (a side panel) costs a software rasteriser a shaded quad over every pixel; a clear limited to
    // the rectangle is a fill of memory. It ends the batch, so small fills (buttons) stay quads.
    private const float LargeFill = 256 * 256;

    private static void Fill(Rect r, Color colour)
    {
        if (colour.A < 255 || r.Width * r.Height < LargeFill)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.Width, r.Height), colour);
            return;
        }
        int x0 = (int)MathF.Round(r.X), y0 = (int)MathF.Round(r.Y);
        Raylib.BeginScissorMode(x0, y0, (int)MathF.Round(r.XMax) - x0, (int)MathF.Round(r.YMax) - y0);
        Raylib.ClearBackground(colour);
        Raylib.EndScissorMode();
    }

    /// <summary>Where a text command's glyphs go: the extent of its lines as the painter lays them out.</summary>
    public Rect InkRect(in DrawCommand c)
    {
        if (c.Text is not { Length: > 0 } text) return new Rect(c.Rect.X, c.Rect.Y, 0, 0);
        var layout = Layout(text, c);
        float total = layout.LineCount * layout.LineHeight;
        float y = TopOf(c, total);
        float x0 = float.MaxValue, x1 = float.MinValue;
        for (int l = 0; l < layout.LineCount; l++)
        {
            float x = LineX(c, layout.Lines[l].Width);
            (x0, x1) = (Math.Min(x0, x), Math.Max(x1, x + layout.Lines[l].Width));
        }
        return new Rect(x0, y, x1 - x0, total);
    }

    private static float TopOf(in DrawCommand c, float total) => c.Alignment switch
    {
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => c.Rect.Y + (c.Rect.Height - total) / 2,
        TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => c.Rect.YMax - total,
        _ => c.Rect.Y,
    };

    private static float LineX(in DrawCommand c, float width) => c.Alignment switch
    {
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => c.Rect.X + (c.Rect.Width - width) / 2,
        TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => c.Rect.XMax - width,
        _ => c.Rect.X,
    };

    private TextLayout Layout(string text, in DrawCommand c)
    {
        var key = new LayoutKey(text, c.FontSize, c.WordWrap ? c.Rect.Width : float.PositiveInfinity);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (!_previous.Remove(key, out layout))
        {
            layout = _spare.Count > 0 ? _spare.Pop() : new TextLayout();
            Build(layout, text, c.FontSize, key.WrapWidth);
        }
        _layouts.Add(key, layout);
        return layout;
    }

    private void Build(TextLayout layout, string text, float size, float wrapWidth)
    {
        int n = ToCodepoints(text);
        float spacing = size / 16f, scale = size / _font.BaseSize, pad = _font.GlyphPadding;
        LayoutLines(n, size, spacing, wrapWidth);
        layout.Clear();
        layout.LineHeight = size * 1.25f;
        foreach (var (start, length, width) in _lines)
        {
            int first = layout.QuadCount;
            float x = 0;
            for (int i = start; i < start + length; i++)
            {
                int cp = _codepoints[i];
                int g = Glyph(cp);
                if (cp != ' ' && cp != '\t')
                {
                    var r = _font.Recs[g];
                    var info = _font.Glyphs[g];
                    var source = new Rectangle(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
                    var dest = new Rectangle(x + (info.OffsetX - pad) * scale, (info.OffsetY - pad) * scale, source.Width * scale, source.Height * scale);
                    layout.AddQuad(source, dest);
                }
                x += Advance(g, size, spacing);
            }
            layout.AddLine(first, layout.QuadCount - first, width);
        }
    }

    private void DrawText(TextLayout layout, in DrawCommand c)
    {
        float y = TopOf(c, layout.LineCount * layout.LineHeight);
        var color = RaylibRenderer.ToRaylib(c.Color);
        for (int l = 0; l < layout.LineCount; l++)
        {
            var (first, count, width) = layout.Lines[l];
            float ox = MathF.Round(LineX(c, width)), oy = MathF.Round(y);
            for (int q = first; q < first + count; q++)
            {
                var (source, dest) = layout.Quads[q];
                Raylib.DrawTexturePro(_font.Texture, source, new Rectangle(dest.X + ox, dest.Y + oy, dest.Width, dest.Height), Vector2.Zero, 0, color);
            }
            y += layout.LineHeight;
        }
    }

    private int ToCodepoints(string text)
    {
        if (_codepoints.Length < text.Length) _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) _codepoints[n++] = char.ConvertToUtf32(ch, text[++i]);
            else _codepoints[n++] = ch;
        }
        return n;
    }

    private int Glyph(int codepoint) => _glyphOf.TryGetValue(codepoint, out int g) ? g : _fallbackGlyph;

    private float Advance(int glyph, float size, float spacing)
    {
        float adv = _font.Glyphs[glyph].AdvanceX;
        if (adv == 0) adv = _font.Recs[glyph].Width;
        return adv * size / _font.BaseSize + spacing;
    }

    // Breaks at newlines, and when wrapping at the last space that fits or, for CJK runs, at any character.
    private void LayoutLines(int n, float size, float spacing, float maxWidth)
    {
        _lines.Clear();
        int start = 0, lastBreak = -1;
        float width = 0, widthAtBreak = 0;
        for (int i = 0; i < n; i++)
        {
            int cp = _codepoints[i];
            if (cp == '\n')
            {
                _lines.Add((start, i - start, width));
                start = i + 1; width = 0; lastBreak = -1;
                continue;
            }
            float adv = Advance(Glyph(cp), size, spacing);
            if (width + adv > maxWidth && i > start)
            {
                if (lastBreak > start)
                {
                    _lines.Add((start, lastBreak - start, widthAtBreak));
                    i = lastBreak; // resume after the space
                    start = lastBreak + 1;
                }
                else
                {
                    _lines.Add((start, i - start, width));
                    start = i;
                    i--;
                }
                width = 0; lastBreak = -1;
                continue;
            }
            if (cp == ' ') { lastBreak = i; widthAtBreak = width; }
            else if (cp >= 0x2E80) { lastBreak = -1; } // CJK: break before any character
            width += adv;
        }
        _lines.Add((start, n - start, width));
    }

    public void Dispose()
    {
        if (_ownsFont) Raylib.UnloadFont(_font);
    }

    private readonly record struct LayoutKey(string Text, int FontSize, float WrapWidth);

    /// <summary>A text laid out at one size and wrap width: each line's glyph quads, placed from the line's origin.</summary>
    private sealed class TextLayout
    {
        public (Rectangle Source, Rectangle Dest)[] Quads = new (Rectangle, Rectangle)[16];
        public int QuadCount;
        public (int First, int Count, float Width)[] Lines = new (int, int, float)[2];
        public int LineCount;
        public float LineHeight;

        public void Clear() => (QuadCount, LineCount) = (0, 0);

        public void AddQuad(Rectangle source, Rectangle dest)
        {
            if (QuadCount == Quads.Length) Array.Resize(ref Quads, Quads.Length * 2);
            Quads[QuadCount++] = (source, dest);
        }

        public void AddLine(int first, int count, float width)
        {
            if (LineCount == Lines.Length) Array.Resize(ref Lines, Lines.Length * 2);
            Lines[LineCount++] = (first, count, width);
        }
    }
}
