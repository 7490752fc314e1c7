using System.Globalization;
using System.Text;

namespace AvatarStage.HostSim.Align;

/// <summary>One word of the text with where it is spoken in the recording, in seconds.</summary>
/// <param name="Confidence">0–1, from how closely the word's sound matched the reference's along the path.</param>
internal readonly record struct AlignedWord(string Word, double Start, double End, double Confidence = 1);

/// <summary>
/// Finds each word of a text in a recording of it: the synthesiser speaks the text with every word's start known,
/// both are described by mel cepstra, and dynamic time warping pairs their frames. The path passes the recording's own
/// pauses between words, which cut it into stretches of speech, so a pause goes to no word whatever the reference did
/// there. Then the recording has the last word: a word never starts inside a pause nor keeps one, and no word is
/// shorter than <see cref="MinWord"/>.
/// </summary>
internal static class WordAligner
{
    /// <summary>The shortest word given out: a word of zero length would never be reported.</summary>
    public const double MinWord = 0.05;
    /// <summary>A pause at least this long ends the word before it, and cuts the recording into stretches aligned apart.</summary>
    private const double Pause = 0.15;
    /// <summary>A start in a silence this long moves to the sound after it.</summary>
    private const double ShortPause = 0.08;
    /// <summary>Recordings up to this long are heard with each warp of their frequency axis, longer ones as they are.</summary>
    private const double WarpUpTo = 30;
    private static readonly double[] Warps = [1, 0.85, 1.18];
    /// <summary>A recording whose loud parts are less than this many dB over its silence threshold is noisy.</summary>
    private const double NoisyDepth = 30;
    /// <summary>How far after a stretch's first sound its first word may start.</summary>
    private const double FirstWordReach = 0.25;
    /// <summary>Speech, not murmur, is within this many dB of the loud parts; a first word starts at most <see cref="Closure"/> before it.</summary>
    private const float SpeechDepth = 20;
    private const double Closure = 0.08;
    /// <summary>The most a word may start before its first sound (a stop's closure).</summary>
    private const double MaxLead = 0.04, MaxLeadInNoise = 0.1;
    /// <summary>
    /// The most a stretch's first word may start before the stretch's first sound: a pause is silence, noise or none.
    /// (It binds only under noise, which hides a stop's closure and a soft first consonant: in a quiet room the lead is
    /// at most <see cref="MaxLead"/>.)
    /// </summary>
    private const double MaxLeadBeforeStretch = 0.07;
    /// <summary>Pauses at this share of the word gaps or more: the reading is word by word.</summary>
    private const double WordByWordShare = 0.6;
    /// <summary>Silence between the words of a reference spoken word by word.</summary>
    private const double WordGap = 0.15;
    /// <summary>Under this the recording's floor is silence, over it a sound.</summary>
    private const float SilentBelow = -70;
    /// <summary>Frames of lead-in kept before the first sound and after the last on both sides.</summary>
    private const int Margin = 15;
    /// <summary>Silence put around the reference, so its first and last sounds have silence to pair with, as the recording's do.</summary>
    private const double Lead = 0.2;
    private const double MaxHz = 7000;
    /// <summary>Lessons are cut into sentences; this much audio in one piece is a mistake, and its path would take hundreds of MB.</summary>
    private const double MaxLength = 15 * 60;

    public const string Chinese = "cmn-latn-pinyin", English = "en";

    /// <summary>The text's words as lessons write them: split at white space, punctuation kept on its word.</summary>
    public static string[] Words(string text)
    {
        CheckText(text);
        return text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Refuses control characters other than tabs and line breaks: a NUL ends the synthesiser's text there, and the
    /// rest would get no sound at all.
    /// </summary>
    public static void CheckText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsControl(c) && c is not ('\t' or '\n' or '\r'))
                throw new HostSimException($"the text holds a control character (U+{(int)c:X4}) at character {i + 1}: align takes plain text");
        }
    }

    /// <summary>Words whose confidence is under this are named for the author to listen to.</summary>
    public const double Doubtful = 0.3;
    /// <summary>A recording whose words' median confidence is under this is unlike its text as a whole.</summary>
    public const double Unlike = 0.45;

    /// <summary>Whether the words as a whole sound unlike the text: another recording's, or another language's.</summary>
    public static bool IsUnlike(IReadOnlyList<AlignedWord> words) =>
        words.Select(w => w.Confidence).Order().ElementAt(words.Count / 2) < Unlike;

    /// <summary>Names the words under <see cref="Doubtful"/> on <paramref name="errors"/>, and says so when the whole text sounds unlike the recording.</summary>
    public static void WarnDoubtful(IReadOnlyList<AlignedWord> words, TextWriter errors, string? where = null)
    {
        var doubtful = words.Where(w => w.Confidence < Doubtful).ToList();
        string prefix = where is null ? "" : where + ": ";
        if (IsUnlike(words))
        {
            // Every word is then doubtful: naming them all would bury the one line that matters.
            errors.WriteLine($"{prefix}the words as a whole match the recording poorly: is this the recording of this text?");
            return;
        }
        if (doubtful.Count == 0) return;
        errors.WriteLine($"{prefix}check these: " + string.Join(", ", doubtful.Select(w =>
            string.Create(CultureInfo.InvariantCulture, $"'{w.Word}' at {w.Start:0.00} s ({w.Confidence:0.00})"))));
    }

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
        if (length > MaxLength)
            throw new HostSimException($"the recording is {length / 60:0.0} minutes long: align at most {MaxLength / 60:0} minutes at a time, a segment at a time");
        var heard = new Loudness(samples, rate);
        if (heard.FirstSound is not double soundFrom || heard.LastSound is not double soundTo)
        {
            // Noise or a tone throughout is not silence: the author has the wrong file, or a broken one.
            throw new HostSimException(heard.Floor > SilentBelow
                ? $"the recording holds no speech: one steady sound throughout (noise or a tone, {heard.Floor:0} dBFS)"
                : "the recording is silent");
        }
        if (length < words.Count * MinWord)
            throw new HostSimException($"the recording is {length:0.00} s long: too short for {words.Count} words");

        var pauses = heard.Pauses(soundFrom, soundTo, Pause);
        // A reader who stops at most word gaps reads word by word, each word in its citation form: so must the reference.
        bool wordByWord = words.Count > 1 && pauses.Count >= WordByWordShare * (words.Count - 1);
        double maxHz = Math.Min(MaxHz, rate / 2.0);
        var reference = Reference.Of(words, voice, wordByWord, maxHz);
        // Nobody speaks a text in under a third of the time the synthesiser takes at its normal pace.
        if (soundTo - soundFrom < (reference.To - reference.From) / 3)
            throw new HostSimException($"the recording holds {soundTo - soundFrom:0.00} s of sound: too short for its text, which takes about {reference.To - reference.From:0.0} s to say");

        // The whole recording is warped onto the whole reference, passing each pause of the recording between two
        // words; the pauses so passed cut it into stretches of speech, whose edges the words' starts keep to.
        var whole = new Span(0, words.Count, soundFrom, soundTo);
        // Voices differ in the length of the vocal tract, which scales their formants: a sentence's frequency axis is
        // warped a few ways and the warp whose path matches the reference best is kept. (Other reference voices, kept
        // by the same test, gained nothing on the benchmark.)
        Features b = null!;
        SpanPath rough = new([], [], double.MaxValue, [], 0, []);
        Pauses? free = null;
        foreach (double warp in length <= WarpUpTo ? Warps : [1.0])
        {
            var features = MelCepstrum.Compute(samples, rate, maxHz, warp);
            free ??= FreePauses(pauses, reference, features, heard);
            var path = Warp(reference, features, soundFrom, soundTo, free);
            if (path.Total < rough.Total) (b, rough) = (features, path);
        }
        var (a, refStarts, refEnds, refFrom, refTo) = (reference.Features, reference.Starts, reference.Ends, reference.From, reference.To);
        var spans = pauses.Count == 0 ? [whole] : Spans(pauses, rough, reference, soundFrom, soundTo);
        // A sentence's words as a whole are checked against the recording; a longer recording's are not (it would
        // cost another warping of the whole).
        double likeness = length <= WarpUpTo ? Likeness(a, b, refFrom, refTo, soundFrom, soundTo) : 0;
        double textConfidence = Math.Clamp((LikenessOfNothing - likeness) / (LikenessOfNothing - LikenessOfText), 0, 1);

        var refAsHeard = new Loudness(reference.Speech.Samples, reference.Speech.SampleRate, heard.Loud - heard.Threshold);
        // Under noise a word's soft beginning is buried, so its sound is heard to begin later: the start may lie
        // further before it. In a quiet room what precedes the onset is mostly the closure of a stop.
        double depth = heard.Loud - heard.Threshold;
        double maxLead = Math.Clamp(MaxLead + (40 - depth) / 20 * (MaxLeadInNoise - MaxLead), MaxLead, MaxLeadInNoise);
        // What sounds before a stretch's first word is murmur only where murmur can be heard, above a quiet floor.
        double reach = FirstWordReach * Math.Clamp((depth - 20) / 20, 0, 1);
        var starts = new double[words.Count];
        var costs = new double[words.Count];
        foreach (var span in spans)
        {
            double refSpanFrom = refStarts[span.First], refSpanTo = refEnds[span.End - 1];
            double pace = (span.To - span.From) / Math.Max(0.01, refSpanTo - refSpanFrom);
            for (int i = span.First; i < span.End; i++)
            {
                costs[i] = rough.Costs[i];
                double start = rough.Starts[i];
                // How long the word sounds before its onset, as loudness will show it (a soft first consonant).
                double refNext = i + 1 < words.Count ? refStarts[i + 1] : refTo;
                double lead = refAsHeard.NextOnset(refStarts[i]) is double r && r < refNext ? Math.Clamp((r - refStarts[i]) * pace, 0, maxLead) : 0;
                if (i == span.First)
                {
                    // The stretch begins with its first word: at its first sound, or a little after where the path
                    // says so (a breath or a room's murmur before the word is sound too, but not speech), or, under
                    // noise, a little before, where the path sees a soft beginning that loudness missed.
                    double upper = Math.Max(span.From - lead, span.From + (span.End - span.First == 1 ? 0 : reach));
                    if (reach > 0 && i == 0)
                    {
                        // A voice made from recordings may begin with the murmur of its first recording, which the
                        // path pairs with the first word: that word begins at most a closure before it grows loud.
                        float level = heard.Loud - SpeechDepth;
                        int f = Math.Max(0, Frame(span.From));
                        while (f < b.Frames && f * MelCepstrum.Hop < upper && b.Loudness[f] < level) f++;
                        start = Math.Max(start, f * MelCepstrum.Hop + MelCepstrum.Hop - Closure);
                    }
                    double before = Math.Min(Math.Max(lead, maxLead), MaxLeadBeforeStretch);
                    if (wordByWord && lead > MaxLeadBeforeStretch)
                    {
                        // Read word by word, the reference's word is said alone, so the quiet it shows before its
                        // sound (a stop's closure, a soft first consonant) is the word's own: under noise, which
                        // buries that beginning, the word starts that long before the sound heard.
                        before = lead;
                        upper = Math.Min(upper, span.From - lead);
                    }
                    starts[i] = Math.Clamp(start, span.From - before, upper);
                    starts[i] = Math.Max(starts[i], i == 0 ? 0 : span.From - Pause);
                    continue;
                }
                start = rough.InnerStarts[i];
                double next = i + 1 < span.End ? rough.Starts[i + 1] : span.To;
                var (silence, _) = heard.SilenceAt(start);
                // A start in a silence moves to the sound after it, where loudness places an onset well: above a quiet
                // floor. Otherwise the path's own start is kept (moved to the nearest onset within 40 ms, fewer starts
                // came within 50 ms: an onset inside a word, a vowel after a stop, pulled it off).
                if (depth >= NoisyDepth && silence >= ShortPause && heard.NextOnset(start) is double onset && onset < next)
                    start = Math.Max(start, onset - lead);
                starts[i] = Math.Clamp(start, span.From, Math.Max(span.From, span.To - MinWord));
            }
        }
        return Finish(words, starts, costs, textConfidence, heard, soundTo, length);
    }

    /// <summary>
    /// The path's cost through the reference as it is, over its cost through the reference played backwards: the same
    /// sounds in no order. Well under 1 when the recording says the text; near 1 when it says something else.
    /// </summary>
    private static double Likeness(Features a, Features b, double refFrom, double refTo, double soundFrom, double soundTo)
    {
        int a0 = Math.Clamp(Frame(refFrom), 0, a.Frames - 1), a1 = Math.Clamp(Frame(refTo), a0 + 1, a.Frames);
        int b0 = Math.Clamp(Frame(soundFrom), 0, b.Frames - 1), b1 = Math.Clamp(Frame(soundTo), b0 + 1, b.Frames);
        int band = Math.Clamp((int)(0.2 * Math.Max(a1 - a0, b1 - b0)), 50, 1000);
        double Cost(Features side, int s0, int s1)
        {
            int[] first = Dtw.FirstMatches(side, s0, s1, b, b0, b1, band);
            double sum = 0;
            for (int i = 0; i < first.Length; i++) sum += Distance(side.Frame(s0 + i), b.Frame(first[i]));
            return sum / first.Length;
        }
        return Cost(a, a0, a1) / Cost(a.Reversed(), a.Frames - a1, a.Frames - a0);
    }

    /// <summary>The text as the synthesiser says it: its features, and where each word's sound begins and ends.</summary>
    private sealed record Reference(Synthesis Speech, Features Features, double[] Starts, double[] Ends, double From, double To)
    {
        public static Reference Of(IReadOnlyList<string> words, EspeakVoice voice, bool wordByWord, double maxHz)
        {
            var speech = WithSilence(wordByWord ? SpeakWordByWord(words, voice) : Espeak.Speak(words, voice), Lead);
            var loudness = new Loudness(speech.Samples, speech.SampleRate);
            double from = loudness.FirstSound ?? Lead, to = loudness.LastSound ?? speech.Length;
            var features = MelCepstrum.Compute(speech.Samples, speech.SampleRate, Math.Min(maxHz, speech.SampleRate / 2.0));
            var starts = Spread(speech.WordStarts, words);
            var ends = new double[words.Count];
            for (int i = 0; i < ends.Length; i++)
            {
                // A word's sound ends where the next begins, less any pause of the reference between them.
                double next = i + 1 < words.Count ? starts[i + 1] : to;
                ends[i] = loudness.SilenceWithin(starts[i] + MinWord, next, 0.05) ?? next;
            }
            return new Reference(speech, features, starts, ends, from, to);
        }
    }

    /// <summary>Words [First, End) spoken in the recording's [From, To).</summary>
    private readonly record struct Span(int First, int End, double From, double To);

    /// <summary>
    /// The recording's pauses as the whole path may pass them: free where the reference lies between two words, dear
    /// inside a word, so which side of a pause a short word falls on is settled by how both sides fit.
    /// </summary>
    private static Pauses FreePauses(List<(double From, double To)> pauses, Reference reference, Features heard, Loudness loudness)
    {
        int frames = heard.Frames;
        var silent = new byte[frames];
        if (loudness.Loud - loudness.Threshold >= NoisyDepth && DyingAway(heard, loudness.Loud) >= EchoDecay)
        {
            float quietBelow = loudness.Loud - QuietDepth;
            for (int f = 0, run = 0; f <= frames; f++)
            {
                if (f < frames && heard.Loudness[f] < quietBelow) { run++; continue; }
                if (run >= QuietFrames) Array.Fill(silent, Pauses.Quiet, f - run, run);
                run = 0;
            }
        }
        foreach (var (from, to) in pauses)
        {
            // Only frames whose whole window lies in the pause: the edges hold the sounds beside it.
            int f0 = (int)Math.Ceiling(from / MelCepstrum.Hop), f1 = (int)Math.Floor((to - MelCepstrum.Window) / MelCepstrum.Hop);
            for (int f = Math.Max(0, f0); f <= Math.Min(frames - 1, f1); f++) silent[f] = Pauses.Hard;
        }
        var join = new bool[reference.Features.Frames];
        int n = reference.Starts.Length;
        for (int k = 0; k <= n; k++)
        {
            var (f0, f1) = JoinFrames(reference, k);
            for (int f = Math.Max(0, f0); f <= Math.Min(join.Length - 1, f1); f++) join[f] = true;
        }
        return new Pauses(join, silent, FreeCost, InsideCost);
    }

    /// <summary>Frames either side of a reference word boundary where the path may pass a pause.</summary>
    private const int JoinReach = 1;

    /// <summary>The reference frames around boundary <paramref name="k"/> (before word k; 0 the start, n the end) where the path may pass a pause.</summary>
    private static (int From, int To) JoinFrames(Reference reference, int k) =>
        (k == 0 ? 0 : Frame(reference.Ends[k - 1]) - JoinReach,
         k == reference.Starts.Length ? reference.Features.Frames - 1 : Frame(reference.Starts[k]) + JoinReach);
    /// <summary>A pause frame's cost at a word boundary, and its cost over its distance inside a word (a match costs about 2).</summary>
    private const float FreeCost = 1, InsideCost = 2;

    /// <summary>
    /// In a room that echoes, frames this many dB under the loud parts, for this many frames, are quiet: free at a word
    /// boundary, as a pause is, but no dearer inside a word. The echo fills a pause with its tail, which the pause
    /// detector hears as sound, and the path would pair the tail with the next word's start. (In a dry room a weak
    /// first consonant is as quiet, and would be taken for a tail.)
    /// </summary>
    private const float QuietDepth = 22;
    private const int QuietFrames = 10;
    /// <summary>A recording whose last sound takes this long to die away echoes: a dry one takes 20–180 ms.</summary>
    private const double EchoDecay = 0.22;

    /// <summary>Seconds the recording's last sound takes to fall from 15 to 35 dB under its loud parts.</summary>
    private static double DyingAway(Features heard, float loud)
    {
        int last = heard.Frames - 1;
        while (last > 0 && heard.Loudness[last] < loud - 15) last--;
        int quiet = last;
        while (quiet + 1 < heard.Frames && heard.Loudness[quiet] >= loud - 35) quiet++;
        return (quiet - last) * MelCepstrum.Hop;
    }

    /// <summary>
    /// Gives each pause of the recording the word boundary where the whole path passes it (a pause the path passes
    /// inside a word, a breath, is left to its word); the stretches between the pauses so given are the spans.
    /// </summary>
    private static List<Span> Spans(List<(double From, double To)> pauses, SpanPath rough, Reference reference, double soundFrom, double soundTo)
    {
        int n = reference.Starts.Length;
        var cuts = new List<(int Word, double From, double To)>();
        foreach (var (from, to) in pauses)
        {
            int middle = Frame((from + to) / 2), i = 0;
            while (i + 1 < rough.First.Length && rough.First[i + 1] <= middle) i++;
            int at = rough.A0 + i, word = -1;
            for (int k = 1; k < n && word < 0; k++)
                if (JoinFrames(reference, k) is var (f0, f1) && at >= f0 && at <= f1) word = k;
            if (word < 0) continue;
            if (cuts.Count > 0 && cuts[^1].Word >= word)
            {
                // Two pauses at one boundary: what sounds between them belongs to no word.
                cuts[^1] = (cuts[^1].Word, cuts[^1].From, to);
                continue;
            }
            cuts.Add((word, from, to));
        }
        var spans = new List<Span>();
        int first = 0;
        double start = soundFrom;
        foreach (var (word, from, to) in cuts)
        {
            spans.Add(new Span(first, word, start, from));
            (first, start) = (word, to);
        }
        spans.Add(new Span(first, n, start, soundTo));
        return spans;
    }

    private sealed record SpanPath(double[] Starts, double[] Costs, double Total, int[] First, int A0, double[] InnerStarts);

    /// <summary>
    /// Warps the recording's sound onto the reference: each word's start in the recording (as a stretch's first word,
    /// and as a word inside one), and the mean distance of its reference frames to the frames they were paired with,
    /// the path's local cost.
    /// </summary>
    private static SpanPath Warp(Reference reference, Features b, double soundFrom, double soundTo, Pauses? pauses)
    {
        var (a, refStarts, refEnds) = (reference.Features, reference.Starts, reference.Ends);
        int a0 = Math.Clamp(Frame(reference.From) - Margin, 0, a.Frames - 1), a1 = Math.Clamp(Frame(reference.To) + Margin, a0 + 1, a.Frames);
        int b0 = Math.Clamp(Frame(soundFrom) - Margin, 0, b.Frames - 1), b1 = Math.Clamp(Frame(soundTo) + Margin, b0 + 1, b.Frames);
        // A fifth of the longer side lets a reader's pace wander; 10 s either way bounds the path's memory (a byte a cell).
        int band = Math.Clamp((int)(0.2 * Math.Max(a1 - a0, b1 - b0)), 50, 1000);
        int[] first = Dtw.FirstMatches(a, a0, a1, b, b0, b1, band, pauses);
        int n = refStarts.Length;
        var starts = new double[n];
        var inner = new double[n];
        var costs = new double[n];
        double total = 0;
        int frames = 0;
        for (int w = 0; w < n; w++)
        {
            int f0 = Math.Clamp(Frame(refStarts[w]), a0, a1 - 1), f1 = Math.Clamp(Frame(refEnds[w]), f0 + 1, a1);
            // A word begins a frame before the path reaches its second reference frame, not where it first meets its
            // first: that frame is the join with the word before, and where a reader holds that word's end longer
            // (a slower pace, a gap) the path may pair the join with the held sound, a few frames early.
            int next = f0 + 1 < a1 ? first[f0 + 1 - a0] - 1 : first[f0 - a0];
            starts[w] = Math.Max(first[f0 - a0], next) * MelCepstrum.Hop;
            // Inside a stretch the held join may take two frames: the word begins two before the path reaches its third.
            inner[w] = (f0 + 2 < a1 ? Math.Max(next, first[f0 + 2 - a0] - 2) : next) * MelCepstrum.Hop;
            double sum = 0;
            for (int f = f0; f < f1; f++) sum += Distance(a.Frame(f), b.Frame(first[f - a0]));
            costs[w] = sum / (f1 - f0);
            total += sum;
            frames += f1 - f0;
        }
        return new SpanPath(starts, costs, total / Math.Max(1, frames), first, a0, inner);
    }

    private static double Distance(ReadOnlySpan<float> x, ReadOnlySpan<float> y)
    {
        float d = 0;
        for (int c = 0; c < x.Length; c++) d += (x[c] - y[c]) * (x[c] - y[c]);
        return Math.Sqrt(d);
    }

    /// <summary>
    /// Words the synthesiser ran into each other (a preposition spoken with its noun) share one start: the words of
    /// the run after its first are given the next run's start. Here the run's time is shared among its words by their
    /// letters (shared by how long each lasts spoken alone, fewer starts came within 50 ms).
    /// </summary>
    private static double[] Spread(double[] starts, IReadOnlyList<string> words)
    {
        var result = (double[])starts.Clone();
        for (int i = 1; i + 1 < result.Length; i++)
        {
            if (result[i] < result[i + 1] - 1e-6) continue;
            int real = i + 1;
            while (real + 1 < result.Length && result[real] >= result[real + 1] - 1e-6) real++;
            // Words [i - 1, real) are said in the time from word i - 1's start to word real's.
            double letters = 0;
            for (int k = i - 1; k < real; k++) letters += words[k].Length;
            double perLetter = (result[real] - result[i - 1]) / letters;
            for (int k = i; k < real; k++) result[k] = result[k - 1] + words[k - 1].Length * perLetter;
            i = real;
        }
        return result;
    }

    /// <summary>Each word spoken alone, its silences cut, one after another with a short gap: a reading word by word.</summary>
    private static Synthesis SpeakWordByWord(IReadOnlyList<string> words, EspeakVoice voice)
    {
        var samples = new List<float>();
        var starts = new double[words.Count];
        int rate = 0, gap = 0;
        for (int i = 0; i < words.Count; i++)
        {
            var alone = Espeak.Speak([words[i]], voice);
            if (rate == 0) (rate, gap) = (alone.SampleRate, (int)(WordGap * alone.SampleRate));
            var loudness = new Loudness(alone.Samples, rate);
            int from = (int)(alone.WordStarts[0] * rate);
            int to = loudness.LastSound is double end ? Math.Min(alone.Samples.Length, (int)(end * rate)) : alone.Samples.Length;
            if (i > 0) samples.AddRange(new float[gap]);
            starts[i] = (double)samples.Count / rate;
            samples.AddRange(alone.Samples.AsSpan(from, Math.Max(0, to - from)).ToArray());
        }
        return new Synthesis([.. samples], rate, starts);
    }

    /// <summary>Puts the starts in order at least <see cref="MinWord"/> apart inside the audio, and gives each word its end.</summary>
    private static AlignedWord[] Finish(IReadOnlyList<string> words, double[] starts, double[] costs, double textConfidence, Loudness heard, double soundTo, double length)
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
            result[i] = new AlignedWord(words[i], starts[i], Round(end), Math.Min(textConfidence, Confidence(costs[i])));
        }
        return result;
    }

    /// <summary>
    /// The likeness (the path's cost over its cost through the reference played backwards) at which the whole text's
    /// confidence is 1, and 0: a recording of its own text scores 0.26–0.98 (median 0.82), of another text 0.83–1.14
    /// (median 0.98), on the benchmark's corpus.
    /// </summary>
    private const double LikenessOfText = 0.86, LikenessOfNothing = 0.98;

    /// <summary>The path's local cost as a confidence: 1 where the word sounds as the reference does, 0 where it sounds like anything else.</summary>
    private static double Confidence(double cost) => Math.Round(Math.Clamp((CostOfNothing - cost) / (CostOfNothing - CostOfMatch), 0, 1), 3);
    private const double CostOfMatch = 2.2, CostOfNothing = 4.4;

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
