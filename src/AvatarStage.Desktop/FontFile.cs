using System.Text;
using AvatarStage.Engine.Logging;
using Raylib_cs;

namespace AvatarStage.Desktop;

/// <summary>
/// The CPU half of loading the GUI font: the glyphs rasterised and packed into an atlas image, with no GL call, so it
/// runs on a worker while the window opens. <see cref="GuiPainter"/> uploads the atlas on the main thread and takes
/// the glyphs over. Dispose frees them if no painter took them.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int BaseSize = 32;

    /// <summary>Pixels around each glyph in the atlas, so bilinear sampling does not bleed in a neighbour.</summary>
    public const int Padding = 4;

    private FontFile(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        Glyphs = glyphs;
        Recs = recs;
        Count = count;
        Atlas = atlas;
    }

    public GlyphInfo* Glyphs { get; private set; }
    public Rectangle* Recs { get; private set; }
    public int Count { get; }
    public Image Atlas { get; private set; }

    /// <summary>Reads and rasterises the font at <paramref name="path"/>; null (and an error line) when it cannot. Any thread.</summary>
    public static FontFile? Load(string path, Log log)
    {
        if (!File.Exists(path))
        {
            log.Error($"GUI font not found at {path}: using the built-in font, which shows only ASCII");
            return null;
        }
        byte[] data = File.ReadAllBytes(path);
        int[] chars = ReadCharset(path);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* c = chars)
            glyphs = Raylib.LoadFontData(d, data.Length, BaseSize, c, chars.Length, FontType.Default);
        if (glyphs is null)
        {
            log.Error($"GUI font {path} could not be loaded: using the built-in font, which shows only ASCII");
            return null;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, chars.Length, BaseSize, Padding, 0);
        return new FontFile(glyphs, recs, chars.Length, atlas);
    }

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

    /// <summary>
    /// Uploads the atlas and hands the glyphs to a raylib font, which then owns them (UnloadFont frees them). Main
    /// thread, with the window open. A texture id of 0 means the upload failed and nothing was handed over.
    /// </summary>
    public Font ToFont()
    {
        var texture = Raylib.LoadTextureFromImage(Atlas);
        if (texture.Id == 0) return default;
        var font = new Font { BaseSize = BaseSize, GlyphCount = Count, GlyphPadding = Padding, Texture = texture, Recs = Recs, Glyphs = Glyphs };
        Raylib.UnloadImage(Atlas);
        Forget();
        return font;
    }

    public void Dispose()
    {
        if (Glyphs is null) return;
        Raylib.UnloadFontData(Glyphs, Count);
        Raylib.MemFree(Recs);
        Raylib.UnloadImage(Atlas);
        Forget();
    }

    private void Forget()
    {
        Glyphs = null;
        Recs = null;
        Atlas = default;
    }
}
