using System.Text;

namespace AvatarStage.HostSim.Align;

/// <summary>One word of the text with where it is spoken in the recording, in seconds.</summary>
internal readonly record struct AlignedWord(string Word, double Start, double End);

/// <summary>
/// Finds each word of a text in a recording of it: the synthesiser speaks the text with every word's start known,
/// both are described by mel cepstra, dynamic time warping pairs their frames, and each known start is carried
/// across. Then the recording itself has the last word: starts move to the onset of sound nearby, a word never
/// starts inside a pause nor keeps one, and no word is shorter than <see cref="MinWord"/>.
/// </summary>
internal static class WordAligner
{
    /// <summary>The shortest word given out: a word of zero length would never be reported.</summary>
    public const double MinWord = 0.05;
    /// <summary>How far a start moves to meet an onset of sound: a DTW frame or two, and the blur of a feature window.</summary>
    private const double SnapReach = 0.04;
    /// <summary>A pause at least this long ends the word before it.</summary>
    private const double Pause = 0.15;
    /// <summary>Frames of lead-in kept before the first sound and after the last on both sides.</summary>
    private const int Margin = 15;
    /// <summary>Silence put around the reference, so its first and last sounds have silence to pair with, as the recording's do.</summary>
    private const double Lead = 0.2;
    private const double MaxHz = 7000;
    /// <summary>Lessons are cut into sentences; this much audio in one piece is a mistake, and its path would take hundreds of MB.</summary>
    private const double MaxLength = 15 * 60;

    public const string Chinese = "cmn-latn-pinyin", English = "en";

    /// <summary>The text's words as lessons write them: split at white space, punctuation kept on its word.</summary>
    public static string[] Words(string text) =>
        text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The reference voice for the text's script: Chinese for Han characters, English for Latin letters; anything else is refused.</summary>
    public static EspeakVoice VoiceFor(IReadOnlyList<string> words)
    {
        bool han = false, latin = false;
        foreach (string w in words)
        {
            foreach (var rune in w.EnumerateRunes())
            {
                if (!Rune.IsLetter(rune)) continue;
                if (IsHan(rune)) han = true;
                else if (rune.Value < 0x250) latin = true;
                else throw new HostSimException($"align speaks Chinese and English; '{rune}' in '{w}' is neither");
            }
        }
        if (!han && !latin) throw new HostSimException("the text has no letters to speak");
        return new EspeakVoice(han ? Chinese : English);
    }

    private static bool IsHan(Rune r) => r.Value is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0x20000 and <= 0x2FA1F or >= 0xF900 and <= 0xFAFF;

    /// <summary>Aligns <paramref name="words"/> with mono <paramref name="samples"/> at <paramref name="rate"/>.</summary>
    public static AlignedWord[] Align(ReadOnlySpan<float> samples, int rate, IReadOnlyList<string> words, EspeakVoice voice)
    {
        if (words.Count == 0) throw new HostSimException("the text is empty: nothing to align");
        double length = (double)samples.Length / rate;
        var heard = new Loudness(samples, rate);
        if (heard.FirstSound is not double soundFrom || heard.LastSound is not double soundTo)
            throw new HostSimException("the recording is silent");
        if (length > MaxLength)
            throw new HostSimException($"the recording is {length / 60:0.0} minutes long: align at most {MaxLength / 60:0} minutes at a time, a segment at a time");
        if (length < words.Count * MinWord)
            throw new HostSimException($"the recording is {length:0.00} s long: too short for {words.Count} words");

        var reference = WithSilence(Espeak.Speak(words, voice), Lead);
        var refLoudness = new Loudness(reference.Samples, reference.SampleRate);
        double refFrom = refLoudness.FirstSound ?? Lead, refTo = refLoudness.LastSound ?? reference.Length;
        // Nobody speaks a text in under a third of the time the synthesiser takes at its normal pace.
        if (soundTo - soundFrom < (refTo - refFrom) / 3)
            throw new HostSimException($"the recording holds {soundTo - soundFrom:0.00} s of sound: too short for its text, which takes about {refTo - refFrom:0.0} s to say");

        double maxHz = Math.Min(MaxHz, Math.Min(rate, reference.SampleRate) / 2.0);
        var a = MelCepstrum.Compute(reference.Samples, reference.SampleRate, maxHz);
        var b = MelCepstrum.Compute(samples, rate, maxHz);
        int a0 = Frame(refFrom) - Margin, a1 = Frame(refTo) + Margin, b0 = Frame(soundFrom) - Margin, b1 = Frame(soundTo) + Margin;
        (a0, a1) = (Math.Clamp(a0, 0, a.Frames - 1), Math.Clamp(a1, 1, a.Frames));
        (b0, b1) = (Math.Clamp(b0, 0, b.Frames - 1), Math.Clamp(b1, 1, b.Frames));
        if (a1 <= a0 || b1 <= b0) throw new HostSimException($"the recording is {length:0.00} s long: too short to align");
        // A fifth of the longer side lets a reader's pace wander; 10 s either way bounds the path's memory (a byte a cell).
        int band = Math.Clamp((int)(0.2 * Math.Max(a1 - a0, b1 - b0)), 50, 1000);
        int[] first = Dtw.FirstMatches(a, a0, a1, b, b0, b1, band);

        // The reference heard as the recording is: what lies under the recording's noise lies under it here too, so
        // the reference shows how long each word sounds before its onset as the recording's loudness will show it.
        var refAsHeard = new Loudness(reference.Samples, reference.SampleRate, heard.Loud - heard.Threshold);
        double pace = (soundTo - soundFrom) / Math.Max(0.01, refTo - refFrom);
        var starts = new double[words.Count];
        for (int i = 0; i < starts.Length; i++)
        {
            int f = Math.Clamp(Frame(reference.WordStarts[i]), a0, a1 - 1);
            starts[i] = first[f - a0] * MelCepstrum.Hop;
        }
        for (int i = 0; i < starts.Length; i++)
        {
            // A start deep in a pause was given the pause: it belongs at the sound after it. Near the pause's end
            // the "silence" is often the word's own soft first consonant, which the cepstra saw and loudness missed.
            double next = i + 1 < starts.Length ? starts[i + 1] : soundTo;
            double refStart = reference.WordStarts[i];
            double refNext = i + 1 < words.Count ? reference.WordStarts[i + 1] : refTo;
            double lead = refAsHeard.NextOnset(refStart) is double r && r < refNext ? (r - refStart) * pace : 0;
            var (silence, _) = heard.SilenceAt(starts[i]);
            if (silence >= Pause && heard.NextOnset(starts[i]) is double onset && onset < next) starts[i] = Math.Max(starts[i], onset - lead);
            else if (heard.NearestOnset(starts[i] + lead, SnapReach) is double near) starts[i] = near - lead;
        }
        return Finish(words, starts, heard, soundTo, length);
    }

    /// <summary>Puts the starts in order at least <see cref="MinWord"/> apart inside the audio, and gives each word its end.</summary>
    private static AlignedWord[] Finish(IReadOnlyList<string> words, double[] starts, Loudness heard, double soundTo, double length)
    {
        int n = starts.Length;
        double last = Math.Floor(length * 1e4) / 1e4;
        for (int i = 0; i < n; i++) starts[i] = Math.Max(starts[i], i == 0 ? 0 : starts[i - 1] + MinWord);
        for (int i = n - 1; i >= 0; i--) starts[i] = Math.Min(starts[i], (i == n - 1 ? last : starts[i + 1]) - MinWord);
        for (int i = 0; i < n; i++) starts[i] = Round(Math.Max(starts[i], i == 0 ? 0 : starts[i - 1] + MinWord));

        var result = new AlignedWord[n];
        for (int i = 0; i < n; i++)
        {
            double next = i + 1 < n ? starts[i + 1] : Math.Min(last, soundTo + 0.02);
            double end = heard.SilenceWithin(starts[i] + MinWord, next, Pause) is double pause ? pause : next;
            end = Math.Min(i + 1 < n ? starts[i + 1] : last, Math.Max(end, starts[i] + MinWord));
            result[i] = new AlignedWord(words[i], starts[i], Round(end));
        }
        return result;
    }

    private static Synthesis WithSilence(Synthesis s, double seconds)
    {
        int pad = (int)Math.Round(seconds * s.SampleRate);
        var samples = new float[s.Samples.Length + 2 * pad];
        s.Samples.CopyTo(samples, pad);
        return new Synthesis(samples, s.SampleRate, [.. s.WordStarts.Select(t => t + seconds)]);
    }

    private static double Round(double seconds) => Math.Round(seconds, 4);

    private static int Frame(double seconds) => (int)Math.Round(seconds / MelCepstrum.Hop);
}
