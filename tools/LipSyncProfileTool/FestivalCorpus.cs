using System.Diagnostics;
using System.Globalization;
using AvatarStage.Engine.LipSync;

namespace AvatarStage.Tools.LipSync;

/// <summary>One phone of an utterance, as festival timed it (seconds).</summary>
public readonly record struct FestivalPhone(string Name, double Start, double End);

/// <summary>One utterance of the festival corpus: its voice, language, audio file, kind, text, phones and words.</summary>
public sealed record FestivalUtterance(string Voice, string Language, string Wav, string Kind, string Text, FestivalPhone[] Phones, TimedWord[] Words);

/// <summary>
/// The corpus of voices built from recordings of real people that `tools/lipsync-corpus.sh festival` makes, with
/// what each phone is to the mouth.
/// </summary>
public static class FestivalCorpus
{
    /// <summary>The utterances in <paramref name="folder"/>, made there first when it has no manifest.</summary>
    public static List<FestivalUtterance> Open(string folder)
    {
        string manifest = Path.Combine(folder, "manifest.tsv");
        if (!File.Exists(manifest)) Make(folder);
        var result = new List<FestivalUtterance>();
        foreach (var line in File.ReadLines(manifest))
        {
            var f = line.Split('\t');
            if (f.Length < 5) throw new FormatException($"{manifest}: '{line}' has {f.Length} fields, not 5");
            string wav = Path.Combine(folder, f[2]);
            var phones = new List<FestivalPhone>();
            var words = new List<TimedWord>();
            foreach (var row in File.ReadLines(Path.ChangeExtension(wav, ".tsv")))
            {
                var c = row.Split('\t');
                if (c.Length < 4) continue;
                double start = Num(c[2]), end = Num(c[3]);
                if (c[0] == "P") phones.Add(new FestivalPhone(c[1], start, end));
                else if (c[0] == "W" && end > start) words.Add(new TimedWord(c[1], (float)start, (float)end));
            }
            result.Add(new FestivalUtterance(f[0], f[1], wav, f[3], f[4], [.. phones], [.. words]));
        }
        return result;

        static double Num(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The mouth shape a vowel phone is scored as, or null for a phone that is no plain vowel of the five (schwa,
    /// r-coloured and gliding vowels, front rounded vowels, the Russian reduced ones), or no vowel at all.
    /// </summary>
    public static Phoneme? VowelOf(string phone, string language)
    {
        string p = phone.TrimEnd('1', ':');
        if (language == "ru" && p is "ae" or "ay" or "yy" or "ur") return null;
        return p switch
        {
            "a" or "aa" or "ae" or "ah" => Phoneme.A,
            "e" or "E" or "eh" or "ey" or "ee" => Phoneme.E,
            "i" or "ii" or "iy" or "ih" => Phoneme.I,
            "o" or "O" or "oo" or "ao" or "ow" => Phoneme.O,
            "u" or "uu" or "uw" or "uh" => Phoneme.U,
            _ => null,
        };
    }

    /// <summary>Whether the phone closes the lips: m, b, p (long or palatalised too).</summary>
    public static bool IsBilabial(string phone) => phone.TrimEnd(':') is "m" or "b" or "p" or "mm" or "bb" or "pp";

    /// <summary>Whether the phone is a pause.</summary>
    public static bool IsPause(string phone) => phone is "pau" or "#";

    private static void Make(string folder)
    {
        var start = new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(LipSyncCorpus.RepositoryRoot(), "tools", "lipsync-corpus.sh"), "festival", folder } };
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start bash");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"tools/lipsync-corpus.sh festival {folder} failed with exit code {p.ExitCode}");
    }
}
