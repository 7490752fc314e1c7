using AvatarStage.Engine.LipSync;

namespace AvatarStage.Diagnostics;

/// <summary>One vowel of a text-driven mouth: which vowel, from when to when (seconds from the start).</summary>
public readonly record struct TimedVowel(Phoneme Vowel, float Start, float End);

/// <summary>
/// Turns typed pinyin or Latin text into a timed vowel sequence that drives a mouth without audio. Each run of
/// vowel letters is a syllable whose mouth shape is its most open vowel (a, then o, e, i, u: "iao" is A, "uo" is
/// O, "ie" is E); a word gap adds a closed pause, and punctuation a longer one. Tone marks and tone digits are
/// ignored, ü and v count as u.
/// </summary>
public static class TextVowels
{
    /// <summary>Seconds one syllable takes.</summary>
    public const float DefaultSyllableSeconds = 0.24f;

    /// <summary>Share of a syllable the vowel is held; the mouth closes for the rest.</summary>
    public const float HeldShare = 0.8f;

    /// <summary>The vowel sequence of a text, timed from 0.</summary>
    public static List<TimedVowel> Sequence(string text, float syllableSeconds = DefaultSyllableSeconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(syllableSeconds);
        var result = new List<TimedVowel>();
        float t = 0;
        Phoneme run = Phoneme.Silence;
        foreach (char raw in text.Normalize(System.Text.NormalizationForm.FormD))
        {
            char c = char.ToLowerInvariant(raw);
            var v = VowelOf(c);
            if (v != Phoneme.Silence)
            {
                if (run == Phoneme.Silence || Openness(v) > Openness(run)) run = v;
                continue;
            }
            if (System.Globalization.CharUnicodeInfo.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark) continue; // tone marks
            t = Flush(result, ref run, t, syllableSeconds);
            if (char.IsWhiteSpace(c)) t += syllableSeconds * 0.25f;
            else if (char.IsPunctuation(c)) t += syllableSeconds;
        }
        Flush(result, ref run, t, syllableSeconds);
        return result;
    }

    /// <summary>The vowel at a moment of a sequence (silence between and after its vowels).</summary>
    public static Phoneme At(IReadOnlyList<TimedVowel> sequence, float time)
    {
        foreach (var v in sequence)
        {
            if (time >= v.Start && time < v.End) return v.Vowel;
        }
        return Phoneme.Silence;
    }

    private static float Flush(List<TimedVowel> result, ref Phoneme run, float t, float seconds)
    {
        if (run == Phoneme.Silence) return t;
        result.Add(new TimedVowel(run, t, t + seconds * HeldShare));
        run = Phoneme.Silence;
        return t + seconds;
    }

    private static Phoneme VowelOf(char c) => c switch
    {
        'a' => Phoneme.A,
        'o' => Phoneme.O,
        'e' => Phoneme.E,
        'i' or 'y' => Phoneme.I,
        'u' or 'v' or 'ü' => Phoneme.U,
        _ => Phoneme.Silence,
    };

    private static int Openness(Phoneme v) => v switch
    {
        Phoneme.A => 5,
        Phoneme.O => 4,
        Phoneme.E => 3,
        Phoneme.I => 2,
        _ => 1,
    };
}
