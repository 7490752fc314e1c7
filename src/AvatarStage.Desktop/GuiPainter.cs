using System.Numerics;
using System.Text;
using AvatarStage.Engine.Gui;
using AvatarStage.Engine.Logging;
using Raylib_cs;

namespace AvatarStage.Desktop;

/// <summary>
/// Draws the GUI pass's draw list with raylib: fills as rectangles, text in the bundled CJK font with
/// alignment and word wrap. Text is turned into codepoints in a reused buffer, so painting allocates nothing
/// for strings it has seen before. Main thread, inside a window.
/// </summary>
internal sealed unsafe class GuiPainter : IDisposable
{
    /// <summary>The font file shipped with the app, relative to its base folder.</summary>
    public const string FontRelativePath = "assets/fonts/NotoSansSC-Subset.otf";
    private const int AtlasSize = 32;

    private readonly Font _font;
    private readonly bool _ownsFont;
    private int[] _codepoints = new int[256];
    private readonly List<(int Start, int Length, float Width)> _lines = [];

    public GuiPainter(Log log, string? fontPath = null)
    {
        fontPath ??= Path.Combine(AppContext.BaseDirectory, FontRelativePath);
        _font = Raylib.GetFontDefault();
        if (!File.Exists(fontPath))
        {
            log.Error($"GUI font not found at {fontPath}: using the built-in font, which shows only ASCII");
            return;
        }
        var chars = ReadCharset(fontPath);
        var font = Raylib.LoadFontEx(fontPath, AtlasSize, chars, chars.Length);
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Error($"GUI font {fontPath} could not be loaded: using the built-in font, which shows only ASCII");
            return;
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _font = font;
        _ownsFont = true;
        FontLoaded = true;
    }

    /// <summary>Whether the bundled font is in use (false: raylib's default, ASCII only).</summary>
    public bool FontLoaded { get; }

    /// <summary>Bytes of the font atlas on the graphics card (its 8-bit grey and alpha pixels).</summary>
    public long TextureBytes => (long)_font.Texture.Width * _font.Texture.Height * 2;

    /// <summary>Codepoints to bake: the list written beside the font by the subset script, else ASCII.</summary>
    private static int[] ReadCharset(string fontPath)
    {
        var list = Path.ChangeExtension(fontPath, ".chars.txt");
        var text = File.Exists(list) ? File.ReadAllText(list, Encoding.UTF8) : "";
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (var rune in text.EnumerateRunes()) set.Add(rune.Value);
        return [.. set];
    }

    public void Paint(DrawList list)
    {
        var commands = list.Commands;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind == DrawKind.Rect)
            {
                Raylib.DrawRectangleRec(new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), RaylibRenderer.ToRaylib(c.Color));
            }
            else if (c.Text is { Length: > 0 } text)
            {
                DrawText(text, c);
            }
        }
    }

    private void DrawText(string text, in DrawCommand c)
    {
        int n = ToCodepoints(text);
        float size = c.FontSize, spacing = size / 16f, lineHeight = size * 1.25f;
        LayoutLines(n, size, spacing, c.WordWrap ? c.Rect.Width : float.MaxValue);
        float total = _lines.Count * lineHeight;
        float y = c.Alignment switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => c.Rect.Y + (c.Rect.Height - total) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => c.Rect.YMax - total,
            _ => c.Rect.Y,
        };
        var color = RaylibRenderer.ToRaylib(c.Color);
        fixed (int* cp = _codepoints)
        {
            foreach (var (start, length, width) in _lines)
            {
                float x = c.Alignment switch
                {
                    TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => c.Rect.X + (c.Rect.Width - width) / 2,
                    TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => c.Rect.XMax - width,
                    _ => c.Rect.X,
                };
                if (length > 0) Raylib.DrawTextCodepoints(_font, cp + start, length, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
                y += lineHeight;
            }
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

    private float Advance(int codepoint, float size, float spacing)
    {
        int g = Raylib.GetGlyphIndex(_font, codepoint);
        float adv = _font.Glyphs[g].AdvanceX;
        if (adv == 0) adv = _font.Recs[g].Width;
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
            float adv = Advance(cp, size, spacing);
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
}
