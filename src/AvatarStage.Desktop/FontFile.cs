using System.Runtime.InteropServices;
using System.Text;
using AvatarStage.Engine.Logging;
using Raylib_cs;

namespace AvatarStage.Desktop;

/// <summary>
/// The CPU half of loading the GUI font: the glyphs rasterised and packed into an atlas image, with no GL call, so it
/// runs on a worker while the window opens. <see cref="GuiPainter"/> uploads the atlas on the main thread and takes
/// the glyphs over. Dispose frees them if no painter took them.
/// </summary>
internal sealed unsafe partial class FontFile : IDisposable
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
        var atlas = Coverage(Raylib.GenImageFontAtlas(glyphs, &recs, chars.Length, BaseSize, Padding, 0), recs, chars.Length);
        // The atlas has every glyph's pixels now; nothing draws from the copies raylib keeps with each glyph.
        for (int i = 0; i < chars.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        return new FontFile(glyphs, recs, chars.Length, atlas);
    }

    // raylib packs a grey-and-alpha atlas whose grey is always white, a power of two high: a quarter of its rows and
    // half of its bytes carry nothing. The glyphs' coverage alone, down to the last row a glyph's padding reaches,
    // in the same block, shrunk in place so that the rest goes back to the system rather than staying in the heap.
    private static Image Coverage(Image packed, Rectangle* recs, int count)
    {
        if (packed.Data is null || packed.Format != PixelFormat.UncompressedGrayAlpha) return packed;
        int height = 0;
        for (int i = 0; i < count; i++) height = Math.Max(height, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + 2 * Padding);
        height = Math.Min(packed.Height, (height + 3) & ~3);
        int pixels = packed.Width * height;
        byte* bytes = (byte*)packed.Data;
        for (int p = 0; p < pixels; p++) bytes[p] = bytes[2 * p + 1];
        return packed with { Data = Raylib.MemRealloc(bytes, (uint)pixels), Height = height, Format = PixelFormat.UncompressedGrayscale };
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
        if (Atlas.Format == PixelFormat.UncompressedGrayscale && !DrawCoverageAsAlpha(texture.Id))
        {
            // No way to tell the card: the two-byte atlas raylib would have made.
            Raylib.UnloadTexture(texture);
            texture = Raylib.LoadTextureFromImage(GreyAlpha(Atlas, out var greyAlpha));
            Raylib.MemFree(greyAlpha);
            if (texture.Id == 0) return default;
        }
        var font = new Font { BaseSize = BaseSize, GlyphCount = Count, GlyphPadding = Padding, Texture = texture, Recs = Recs, Glyphs = Glyphs };
        Raylib.UnloadImage(Atlas);
        Forget();
        ReleaseFreedPages();
        return font;
    }

    // A one-byte texture samples as (r, r, r, 1); the font is drawn white with the coverage as alpha instead.
    private static bool DrawCoverageAsAlpha(uint texture)
    {
        const int Texture2D = 0x0DE1, SwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
        int* swizzle = stackalloc int[] { One, One, One, Red };
        try
        {
            Rlgl.EnableTexture(texture);
            TexParameteriv(Texture2D, SwizzleRgba, swizzle);
            Rlgl.DisableTexture();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Rlgl.DisableTexture();
            return false;
        }
    }

    private static Image GreyAlpha(Image coverage, out void* data)
    {
        int pixels = coverage.Width * coverage.Height;
        byte* bytes = (byte*)Raylib.MemAlloc((uint)(2 * pixels));
        byte* alpha = (byte*)coverage.Data;
        for (int p = 0; p < pixels; p++)
        {
            bytes[2 * p] = 255;
            bytes[2 * p + 1] = alpha[p];
        }
        data = bytes;
        return new Image { Data = bytes, Width = coverage.Width, Height = coverage.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }

    // Rasterising and packing freed as much as the atlas holds, in blocks the heap keeps for itself; the window
    // would carry them for its whole life.
    private static void ReleaseFreedPages()
    {
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexParameteriv")]
    private static partial void TexParameteriv(int target, int name, int* values);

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
