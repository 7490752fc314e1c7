using System.Text;

namespace AvatarStage.Reliability.Tests;

/// <summary>
/// Seeded mutations of a valid input: structure-aware edits of JSON text (keys, values and brackets swapped,
/// dropped or repeated), huge strings, NaN and Infinity, lone surrogates, deep nesting; and byte edits of binary
/// input. The same seed gives the same inputs on every machine.
/// </summary>
internal sealed class Mutator(int seed)
{
    private static readonly string[] Oddities =
    [
        "NaN", "Infinity", "-Infinity", "1e309", "-0", "\"\"", "null", "true", "[]", "{}", "\"\\ud800\"", "\"\\udfff\\ud800\"",
        "99999999999999999999999", "\"NaN\"", "\"Infinity\"", "\"1e39\"", "\"-2147483649\"", "\"\u0000\"", "\"\\u0000\"",
        "\"../../../etc/passwd\"", "\"file:///dev/zero\"", "\"http://127.0.0.1:1/x.flac\"", "\"蓝色\"",
    ];

    public Random Random { get; } = new(seed);

    /// <summary>A mutation of <paramref name="json"/>: one to four edits.</summary>
    public string Json(string json)
    {
        var text = new StringBuilder(json);
        int edits = 1 + Random.Next(4);
        for (int e = 0; e < edits; e++)
        {
            int at = text.Length == 0 ? 0 : Random.Next(text.Length);
            switch (Random.Next(9))
            {
                case 0: if (text.Length > 0) text.Remove(at, Math.Min(1 + Random.Next(8), text.Length - at)); break;
                case 1: text.Insert(at, "{[\",:}]"[Random.Next(7)]); break;
                case 2: text.Insert(at, Oddities[Random.Next(Oddities.Length)]); break;
                case 3: ReplaceValue(text, Oddities[Random.Next(Oddities.Length)]); break;
                case 4: ReplaceValue(text, "\"" + new string('字', 1 + Random.Next(200_000)) + "\""); break;
                case 5: text.Insert(at, new string('[', 100 + Random.Next(2000))); break;
                case 6: text.Insert(at, (char)(0xD800 + Random.Next(0x800))); break; // a lone surrogate, unescaped
                case 7: if (text.Length > 0) text.Append(text.ToString(0, at)); break; // repeated fields and trailing junk
                default: text.Length = at; break; // truncated
            }
        }
        return text.ToString();
    }

    /// <summary>A mutation of <paramref name="data"/>: flipped bits, changed bytes, cut or repeated runs.</summary>
    public byte[] Bytes(byte[] data)
    {
        var bytes = new List<byte>(data);
        int edits = 1 + Random.Next(8);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = Random.Next(bytes.Count);
            switch (Random.Next(6))
            {
                case 0: bytes[at] ^= (byte)(1 << Random.Next(8)); break;
                case 1: bytes[at] = (byte)Random.Next(256); break;
                case 2: bytes.RemoveRange(at, Math.Min(1 + Random.Next(64), bytes.Count - at)); break;
                case 3: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(1 + Random.Next(256), bytes.Count - at))); break;
                case 4: bytes[at] = Random.Next(2) == 0 ? (byte)0xFF : (byte)0x00; break;
                default: bytes.RemoveRange(at, bytes.Count - at); break; // truncated
            }
        }
        return [.. bytes];
    }

    private void ReplaceValue(StringBuilder text, string value)
    {
        string s = text.ToString();
        int colon = s.IndexOf(':', Random.Next(Math.Max(1, s.Length)));
        if (colon < 0) return;
        int end = colon + 1;
        while (end < s.Length && s[end] is not (',' or '}' or ']')) end++;
        text.Remove(colon + 1, end - colon - 1).Insert(colon + 1, value);
    }
}
