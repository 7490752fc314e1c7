/*
 * Checks that text the app can draw has glyphs in the shipped font, by comparing three sets of
 * code points. The needed set comes from C# string literals, pulled out by a small hand-written
 * scanner, and from string values in JSON files. The other two are the baked character list beside
 * the font and the codes its cmap table maps to a glyph. A needed character absent from either one
 * fails the test with its code and the place it was first seen. A second test checks the scanner
 * itself on tricky literals.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace AvatarStage.Desktop.Tests;

/// <summary>
/// Every character outside ASCII that the app may draw (its string literals, which include the log lines the
/// on-screen log shows, and the texts of the shipped lesson and test requests) has a glyph in the bundled font: in
/// the list of characters the window bakes, and in the font's own character map. A missing one shows as "?".
/// </summary>
public sealed class FontCoverageTests
{
    /// <summary>
    /// The test folders are not listed, so characters used only in test strings need no glyph.
    /// </summary>
    private static readonly string[] SourceFolders = ["src/AvatarStage", "src/AvatarStage.Engine", "src/AvatarStage.Desktop"];
    private static readonly string[] TextFolders = ["assets/lesson", "assets/test-requests"];

    [Fact]
    public void Every_character_the_app_may_draw_is_in_the_font_subset()
    {
        var needed = new Dictionary<int, string>(); // codepoint → where it was first seen
        foreach (var folder in SourceFolders)
        foreach (var file in Directory.EnumerateFiles(RepoFiles.Path(folder), "*.cs", SearchOption.AllDirectories))
        {
            // Build output also holds .cs files, which are not the app's own source.
            if (file.Contains("/bin/", StringComparison.Ordinal) || file.Contains("/obj/", StringComparison.Ordinal)) continue;
            foreach (var literal in CSharpStringLiterals.In(File.ReadAllText(file))) Note(literal, Path.GetRelativePath(RepoFiles.Root, file));
        }
        foreach (var folder in TextFolders)
        foreach (var file in Directory.EnumerateFiles(RepoFiles.Path(folder), "*.json"))
            foreach (var text in JsonStrings(File.ReadAllBytes(file))) Note(text, Path.GetRelativePath(RepoFiles.Root, file));
        // A scan that found nothing would leave the missing list empty and pass, so one known
        // character must turn up.
        Assert.Contains('°', needed.Keys.Select(c => (char)c)); // the scan finds what it is meant to

        string font = Path.Combine(AppContext.BaseDirectory, GuiPainter.FontRelativePath);
        var baked = File.ReadAllText(Path.ChangeExtension(font, ".chars.txt"), Encoding.UTF8).EnumerateRunes().Select(r => r.Value).ToHashSet();
        var mapped = OpenTypeCmap.Codepoints(File.ReadAllBytes(font));
        var missing = needed.Where(n => !baked.Contains(n.Key) || !mapped.Contains(n.Key))
            .Select(n => $"U+{n.Key:X4} '{char.ConvertFromUtf32(n.Key)}' ({n.Value}; {(baked.Contains(n.Key) ? "" : "not baked, ")}{(mapped.Contains(n.Key) ? "" : "no glyph in the font")})")
            .ToList();
        Assert.True(missing.Count == 0, "add to tools/make-font-subset.sh and rebuild the font: " + string.Join("; ", missing));

        void Note(string text, string where)
        {
            // Runes join surrogate pairs, so a character beyond U+FFFF counts once under its full
            // code point. TryAdd keeps the first place seen.
            foreach (var rune in text.EnumerateRunes())
                if (rune.Value > 0x7E && Rune.GetUnicodeCategory(rune) is not (System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.Control))
                    needed.TryAdd(rune.Value, where); // a byte-order mark is matched, never drawn
        }
    }

    [Theory]
    [InlineData("var s = \"a°\"; // ✓ in a comment", "a°")]
    [InlineData("/* \"✓\" */ var c = '\"'; var s = @\"x\"\"y\";", "x\"y")]
    [InlineData("var s = $\"{(ok ? \"甲\" : \"乙\")}°\";", "甲|乙|°")]
    [InlineData("var s = \"\\u00b0\\\"\";", "°\"")]
    [InlineData("var s = \"\"\"\n  raw \"quoted\" ✓\n  \"\"\";", "\n  raw \"quoted\" ✓\n  ")]
    public void The_scan_reads_string_literals_and_skips_comments_and_characters(string source, string expected)
    {
        Assert.Equal(expected, string.Join("|", CSharpStringLiterals.In(source).Where(s => s.Length > 0)));
    }

    /// <summary>
    /// Gathers string values only; property names are a different token type and are passed over.
    /// The reader is a ref struct, which cannot live across a yield, hence the list.
    /// </summary>
    private static IEnumerable<string> JsonStrings(byte[] json)
    {
        var reader = new Utf8JsonReader(json);
        var found = new List<string>();
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.String) found.Add(reader.GetString()!);
        return found;
    }
}

/// <summary>The texts of C# string literals (regular, verbatim, interpolated, raw), with comments and character literals left out.</summary>
internal static class CSharpStringLiterals
{
    public static List<string> In(string source)
    {
        var found = new List<string>();
        int i = 0;
        Code(source, ref i, found, insideHole: false);
        return found;
    }

    /// <summary>
    /// Gives NUL past the end, so look-ahead needs no bounds check.
    /// </summary>
    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    /// <summary>
    /// Walks code from i and hands each literal it meets to Literal, which calls back here for
    /// interpolation holes. Inside a hole it returns just past the closing brace; otherwise it runs
    /// to the end of the text.
    /// </summary>
    private static void Code(string s, ref int i, List<string> found, bool insideHole)
    {
        int braces = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1) == '/') { int end = s.IndexOf('\n', i); i = end < 0 ? s.Length : end; continue; }
            if (c == '/' && At(s, i + 1) == '*') { int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal); i = end < 0 ? s.Length : end + 2; continue; }
            if (c == '\'')
            {
                // Steps over escaped characters, so '\'' does not end early, and a quote in a
                // character literal never opens a string.
                for (i++; i < s.Length && s[i] != '\''; i++) if (s[i] == '\\') i++;
                i++;
                continue;
            }
            if (c == '"' || (c is '$' or '@' && At(s, i + 1) is '"' or '$' or '@'))
            {
                // Literal adds the strings nested in its holes before it returns, so they precede
                // the outer text: $"{(ok ? "甲" : "乙")}°" gives 甲, 乙, °.
                found.Add(Literal(s, ref i, found));
                continue;
            }
            if (c == '{') braces++;
            if (c == '}')
            {
                // Only a brace at depth zero ends the hole; those of an object initializer inside
                // it are counted in and out.
                if (insideHole && braces == 0) { i++; return; }
                braces--;
            }
            i++;
        }
    }

    /// <summary>
    /// Expects i on the first prefix character or quote and leaves it after the closing quote. Hole
    /// contents are not part of the returned text.
    /// </summary>
    private static string Literal(string s, ref int i, List<string> found)
    {
        int dollars = 0;
        bool verbatim = false;
        for (; s[i] is '$' or '@'; i++)
        {
            if (s[i] == '$') dollars++;
            else verbatim = true;
        }
        // Two quotes are an empty ordinary literal; three or more open a raw one, closed by the
        // same number.
        int quotes = 0;
        while (At(s, i + quotes) == '"') quotes++;
        var text = new StringBuilder();
        if (quotes >= 3) // raw: no escapes; holes open with as many braces as the literal has dollars
        {
            string close = new('"', quotes);
            for (i += quotes; i < s.Length && string.CompareOrdinal(s, i, close, 0, quotes) != 0;)
            {
                if (dollars > 0 && string.CompareOrdinal(s, i, new string('{', dollars), 0, dollars) == 0)
                {
                    i += dollars;
                    Code(s, ref i, found, insideHole: true);
                    // Code has consumed one closing brace. With two dollars the hole ends in two,
                    // so one more is skipped here.
                    i += dollars - 1;
                    continue;
                }
                text.Append(s[i++]);
            }
            i += quotes;
            return text.ToString();
        }
        for (i++; i < s.Length;)
        {
            char c = s[i];
            if (c == '"')
            {
                if (verbatim && At(s, i + 1) == '"') { text.Append('"'); i += 2; continue; }
                i++;
                break;
            }
            if (!verbatim && c == '\\')
            {
                // Other escapes keep just the character after the backslash: \n becomes n, which
                // is ASCII and so ignored by the font check.
                if (At(s, i + 1) == 'u' && i + 6 <= s.Length) { text.Append((char)Convert.ToInt32(s.Substring(i + 2, 4), 16)); i += 6; }
                else { text.Append(At(s, i + 1)); i += 2; }
                continue;
            }
            if (dollars > 0 && c == '{')
            {
                if (At(s, i + 1) == '{') { text.Append('{'); i += 2; continue; }
                i++;
                Code(s, ref i, found, insideHole: true);
                continue;
            }
            if (c == '\n' && !verbatim) break;
            text.Append(c);
            i++;
        }
        return text.ToString();
    }
}

/// <summary>The codepoints an OpenType font maps to a glyph, read from its cmap table (formats 4 and 12).</summary>
internal static class OpenTypeCmap
{
    public static HashSet<int> Codepoints(byte[] font)
    {
        var f = font.AsSpan();
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f[4..]);
        int cmap = -1;
        for (int t = 0; t < tables; t++)
        {
            // Table records are 16 bytes each after a 12-byte header, with the tag first and the
            // table's offset at byte 8.
            var record = f.Slice(12 + 16 * t, 16);
            if (Encoding.ASCII.GetString(record[..4]) == "cmap") cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
        }
        if (cmap < 0) throw new InvalidDataException("no cmap table");
        var found = new HashSet<int>();
        int encodings = BinaryPrimitives.ReadUInt16BigEndian(f[(cmap + 2)..]);
        for (int e = 0; e < encodings; e++)
        {
            // Subtable offsets count from the start of the cmap table, not of the file.
            int at = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f[(cmap + 4 + 8 * e + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(f[at..]);
            // Results of all subtables in these two formats are merged; other formats are skipped.
            if (format == 4) Format4(f, at, found);
            else if (format == 12) Format12(f, at, found);
        }
        return found;
    }

    private static void Format4(ReadOnlySpan<byte> f, int at, HashSet<int> found)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(f[(at + 6)..]) / 2;
        // Four parallel arrays, with two padding bytes after the first. For 3 segments they start
        // at 14, 22, 28 and 34 bytes into the subtable.
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (int k = 0; k < segments; k++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(f[(ends + 2 * k)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(f[(starts + 2 * k)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(f[(deltas + 2 * k)..]);
            int offsetAt = offsets + 2 * k, offset = BinaryPrimitives.ReadUInt16BigEndian(f[offsetAt..]);
            // 0xFFFF is the code of the closing segment, not a character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                // With a zero offset the glyph is code plus delta, modulo 65536: 0x41 with delta
                // -29 gives 36. Otherwise the offset counts from its own position in the file to a
                // glyph array entry.
                int glyph = offset == 0 ? (c + delta) & 0xFFFF : BinaryPrimitives.ReadUInt16BigEndian(f[(offsetAt + offset + 2 * (c - start))..]);
                // Glyph 0 means missing, so delta must not turn it into a real glyph.
                if (offset != 0 && glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                if (glyph != 0) found.Add(c);
            }
        }
    }

    private static void Format12(ReadOnlySpan<byte> f, int at, HashSet<int> found)
    {
        long groups = BinaryPrimitives.ReadUInt32BigEndian(f[(at + 12)..]);
        for (int g = 0; g < groups; g++)
        {
            // Each 12-byte group holds first code, last code and first glyph. The glyph is not
            // read: both ends and all codes between count as mapped.
            var group = f.Slice(at + 16 + 12 * g, 12);
            uint start = BinaryPrimitives.ReadUInt32BigEndian(group), end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            for (uint c = start; c <= end; c++) found.Add((int)c);
        }
    }
}
