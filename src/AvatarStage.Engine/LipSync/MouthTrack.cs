using System.Text;
using AvatarStage.Engine.Audio;

namespace AvatarStage.Engine.LipSync;

/// <summary>A word the host timed: its text and its span in seconds of the segment's audio.</summary>
public readonly record struct TimedWord(string Text, float Start, float End);

/// <summary>
/// One stretch of a word: a vowel's shape, <see cref="Phoneme.M"/> for m, b or p, or <see cref="Phoneme.Silence"/>
/// for any other consonant (it has no shape of its own: the mouth keeps its vowel's). <paramref name="Or"/> is a
/// second shape a vowel is said with as often (<see cref="Phoneme.Silence"/> for none): the sound chooses.
/// </summary>
public readonly record struct MouthUnit(float Start, float End, Phoneme Shape, int Word, Phoneme Or = Phoneme.Silence);

/// <summary>
/// What the words of one segment say the mouth does, and when: each word's phonemes spread over its span in
/// proportion to their usual lengths, and once the segment's clip is known (<see cref="Hear"/>) its closures and
/// vowel turns placed by the clip's level. Per frame, <see cref="Shape"/> joins that with what the sound says; the
/// sound keeps deciding whether anything is heard, how far the mouth opens and when the lips of a bilabial close.
/// Made once per segment (the phonemiser is slow for a frame); read-only after, so any thread may read it and
/// lookups allocate nothing.
/// </summary>
public sealed class MouthTrack
{
    private readonly MouthUnit[] _units;
    private readonly float[] _starts;
    private readonly (float Start, float End, int FirstUnit, int EndUnit)[] _words;

    // Where the sound shows each bilabial's lips shut (NaN where it shows no dip), once the clip has been heard.
    private readonly (float Start, float End)[]? _closures;

    // Where each vowel's turn ends once the clip has been heard: at the level's dip between it and the next vowel
    // of its word (the consonants between them), not where the usual lengths put it. NaN for a word's last vowel.
    private readonly float[]? _vowelEnds;

    private MouthTrack(List<MouthUnit> units, (float, float, int, int)[] words)
    {
        _units = [.. units];
        _starts = [.. units.Select(u => u.Start)];
        _words = words;
    }

    private MouthTrack(MouthTrack words, (float, float)[] closures, float[] vowelEnds)
    {
        _units = words._units;
        _starts = words._starts;
        _words = words._words;
        _closures = closures;
        _vowelEnds = vowelEnds;
    }

    /// <summary>
    /// This track with each bilabial placed where the clip's level dips under its word's vowels (the lips shut),
    /// near where the text put it, and each vowel's turn between the dips; a bilabial with no such dip stays a guess
    /// that the heard level confirms frame by frame. The clip's samples are read in place, as the audio thread reads
    /// them, so this allocates a small envelope and no copy, and any thread may call it (the clip is read once: a
    /// few ms for a minute of audio). The same track when the clip cannot be read (a streamed or released clip).
    /// </summary>
    public MouthTrack Hear(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples == 0 || clip.Frequency <= 0) return this;
        var envelope = Envelope(clip);
        if (envelope is null) return this;
        var closures = new (float, float)[_units.Length];
        Array.Fill(closures, (float.NaN, float.NaN));
        var vowelEnds = new float[_units.Length];
        Array.Fill(vowelEnds, float.NaN);
        foreach (var (wStart, wEnd, first, end) in _words)
        {
            float peak = 0;
            for (int i = Step(wStart); i <= Step(wEnd) && i < envelope.Length; i++) peak = Math.Max(peak, envelope[i]);
            for (int u = first; u < end; u++)
            {
                if (_units[u].Shape != Phoneme.M) continue;
                closures[u] = Closure(envelope, u, first, end, wStart, wEnd, peak);
            }
            int before = -1;
            for (int u = first; u < end; u++)
            {
                if (!LipSyncModel.IsVowel(_units[u].Shape)) continue;
                if (before >= 0) vowelEnds[before] = Between(envelope, closures, before, u);
                before = u;
            }
        }
        return new MouthTrack(this, closures, vowelEnds);
    }

    // Where the lips of bilabial u shut, by the level: at a word's edge, from the edge to where the vowel's level is
    // reached; inside, the dip nearest where the text put it.
    private (float, float) Closure(float[] envelope, int u, int first, int end, float wStart, float wEnd, float peak)
    {
        float dip = peak * DipShare;
        int wLo = Math.Max(0, Step(wStart)), wHi = Math.Min(envelope.Length - 1, Step(wEnd));
        // At an edge the murmur's own level, 20 ms in, sets how far the vowel must rise above it.
        if (u == first)
        {
            float floor = Floor(envelope[Math.Min(wHi, wLo + 4)], peak);
            int rise = wLo;
            while (rise <= wHi && envelope[rise] < floor && rise - wLo < MaxClosureSteps) rise++;
            if (rise > wLo) return (wStart, rise * EnvelopeStep);
            // The word before ran into this one: its vowel still sounds at the edge, and the dip lies inside.
        }
        if (u == end - 1 && u != first)
        {
            float floor = Floor(envelope[Math.Max(wLo, wHi - 4)], peak);
            int fall = wHi;
            while (fall >= wLo && envelope[fall] < floor && wHi - fall < MaxClosureSteps) fall--;
            // The floor 20 ms from the end is the fade after the lips shut; a final m's murmur or b's voice bar
            // before it lies well under the vowel, and the lips are shut there too.
            int limit = Math.Max(wLo, Step(_units[u].Start - Search));
            while (fall < wHi && fall > limit && envelope[fall] < peak * MurmurShare && wHi - fall < MaxClosureSteps) fall--;
            if (fall < wHi) return ((fall + 1) * EnvelopeStep, wEnd);
        }
        float centre = (_units[u].Start + _units[u].End) / 2;
        int lo = Math.Max(wLo, Step(_units[u].Start - Search)), hi = Math.Min(wHi, Step(_units[u].End + Search));
        int best = -1;
        for (int i = lo; i <= hi; i++)
        {
            if (!(envelope[i] < dip)) continue;
            bool lowest = true;
            for (int j = Math.Max(0, i - 3); j <= Math.Min(envelope.Length - 1, i + 3) && lowest; j++) lowest = envelope[j] >= envelope[i];
            if (lowest && (best < 0 || Math.Abs(i * EnvelopeStep - centre) < Math.Abs(best * EnvelopeStep - centre))) best = i;
        }
        if (best < 0) return (float.NaN, float.NaN);
        float dipFloor = Floor(envelope[best], peak);
        int a = best, b = best;
        while (a > wLo && envelope[a - 1] < dipFloor && best - a < MaxClosureSteps) a--;
        while (b < wHi && envelope[b + 1] < dipFloor && b - best < MaxClosureSteps) b++;
        return (a * EnvelopeStep, (b + 1) * EnvelopeStep);
    }

    // The turn of vowel a ends where a closure between a and b opens, else at the quietest point between their
    // middles when consonants lie between; two vowels with none between (a diphthong's halves) part where the
    // usual lengths put them.
    private float Between(float[] envelope, (float Start, float End)[] closures, int a, int b)
    {
        if (b == a + 1) return _units[a].End;
        // Lips that shut between them part them: the next vowel begins as they open.
        for (int u = b - 1; u > a; u--)
        {
            if (!float.IsNaN(closures[u].End)) return closures[u].End;
        }
        float from = (_units[a].Start + _units[a].End) / 2, to = (_units[b].Start + _units[b].End) / 2;
        int lo = Math.Max(0, Step(from)), hi = Math.Min(envelope.Length - 1, Step(to));
        if (hi <= lo) return _units[a].End;
        int min = lo;
        for (int i = lo; i <= hi; i++) if (envelope[i] < envelope[min]) min = i;
        return (min + 0.5f) * EnvelopeStep;
    }

    // The closure is the dip's floor: within 5 dB of its lowest, and under the vowels either side.
    private static float Floor(float lowest, float peak) => Math.Min(peak * DipShare, Math.Max(lowest * FloorRise, peak * FirmShare));

    // The level of a closure against its word's loudest: an m's murmur lies 5–20 dB down, a b's voice bar and a
    // p's silence further; a vowel does not fall 5 dB under its word's loudest for long.
    private const float DipShare = 0.56f, FloorRise = 1.8f, FirmShare = 0.25f, MurmurShare = 0.4f;
    private const float EnvelopeStep = 0.005f, EnvelopeWindow = 0.02f, Search = 0.08f;
    private const int MaxClosureSteps = 30; // 150 ms either side: a longer quiet is a pause, not lips shut

    private static int Step(float seconds) => (int)MathF.Floor(seconds / EnvelopeStep);

    // RMS of the mono mix over 20 ms around each 5 ms step; null for a streamed clip, whose samples come from its
    // reader. Reads the samples as the audio thread does (a released clip has none), so any thread may.
    private static float[]? Envelope(AudioClip clip)
    {
        if (clip.IsStream) return null;
        var planes = clip.Planes;
        int channels = planes.Length, samples = planes.Length == 0 ? 0 : planes[0].Length;
        if (samples == 0) return null;
        double perStep = clip.Frequency * (double)EnvelopeStep;
        int steps = (int)Math.Ceiling(samples / perStep);
        var energy = new double[steps];
        var counts = new int[steps];
        for (int step = 0; step < steps; step++)
        {
            int from = (int)(step * perStep), to = Math.Min(samples, (int)((step + 1) * perStep));
            double e = 0;
            for (int i = from; i < to; i++)
            {
                float x = 0;
                for (int c = 0; c < channels; c++) x += planes[c][i];
                e += x * x;
            }
            energy[step] = e / (channels * channels);
            counts[step] = to - from;
        }
        int half = (int)MathF.Round(EnvelopeWindow / EnvelopeStep / 2);
        var envelope = new float[steps];
        for (int i = 0; i < steps; i++)
        {
            double e = 0;
            int n = 0;
            for (int j = Math.Max(0, i - half + 1); j <= Math.Min(steps - 1, i + half); j++) { e += energy[j]; n += counts[j]; }
            envelope[i] = n == 0 ? 0f : (float)Math.Sqrt(e / n);
        }
        return envelope;
    }

    /// <summary>The stretches, in time order.</summary>
    public IReadOnlyList<MouthUnit> Units => _units;

    /// <summary>End of the last word, in seconds.</summary>
    public float End => _words.Length == 0 ? 0f : _words[^1].End;

    /// <summary>
    /// The track of a segment's words, <paramref name="phonemes"/> giving each word's phonemes in the library's
    /// names (<see cref="EspeakLibrary.Phonemes"/>) as the voice <see cref="VoiceFor"/> picks reads it. Null when the
    /// words cannot time a mouth: none, times that are not finite, go backwards or overlap, or no word that reads as
    /// sound.
    /// </summary>
    public static MouthTrack? Build(IReadOnlyList<TimedWord> words, Func<string, string> phonemes)
    {
        ArgumentNullException.ThrowIfNull(words);
        ArgumentNullException.ThrowIfNull(phonemes);
        var units = new List<MouthUnit>();
        var spans = new List<(float, float, int, int)>();
        float last = 0f;
        var parts = new List<(Phoneme Shape, float Length, Phoneme Or)>();
        foreach (var w in words)
        {
            if (string.IsNullOrWhiteSpace(w.Text)) continue;
            if (!float.IsFinite(w.Start) || !float.IsFinite(w.End) || w.Start < 0 || w.End < w.Start || w.Start < last - Overlap) return null;
            last = w.End;
            parts.Clear();
            Parse(phonemes(w.Text), parts, VoiceFor(w.Text));
            float total = parts.Sum(p => p.Length);
            if (total <= 0 || w.End <= w.Start) continue;
            int first = units.Count;
            float t = w.Start, scale = (w.End - w.Start) / total;
            foreach (var (shape, length, or) in parts)
            {
                float end = t + length * scale;
                units.Add(new MouthUnit(t, end, shape, spans.Count, or));
                t = end;
            }
            spans.Add((w.Start, w.End, first, units.Count));
        }
        return spans.Count == 0 ? null : new MouthTrack(units, [.. spans]);
    }

    // Hand-timed lists often let one word's end touch the next one's start; more than this is a list out of order.
    private const float Overlap = 0.05f;

    /// <summary>Whether the words lie within audio of <paramref name="seconds"/>: a list meant for other audio does not.</summary>
    public bool Fits(double seconds) => End <= seconds + 0.25;

    /// <summary>
    /// The espeak-ng voice a word is read with, by its script (a request names no language): Mandarin for Han
    /// characters, Russian for Cyrillic, English otherwise.
    /// </summary>
    public static string VoiceFor(string word)
    {
        bool cyrillic = false;
        foreach (var r in word.EnumerateRunes())
        {
            if (IsHan(r)) return Mandarin;
            cyrillic |= r.Value is >= 0x0400 and <= 0x052F;
        }
        // The English voice spells Cyrillic letter by letter; Russian is the one that reads most Cyrillic text.
        return cyrillic ? Russian : English;
    }

    /// <summary>The voices <see cref="VoiceFor"/> picks.</summary>
    public const string Mandarin = "cmn-latn-pinyin", English = "en-us", Russian = "ru";

    private static bool IsHan(Rune r) => r.Value is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0x20000 and <= 0x2FA1F or >= 0xF900 and <= 0xFAFF;

    /// <summary>
    /// The mouth at <paramref name="time"/> seconds of the segment, given the sound's own reading of the frame
    /// (<paramref name="sound"/>), whether the sound is heard at all, and whether its level has fallen as it does
    /// when lips close (<paramref name="closing"/>). Allocates nothing.
    /// </summary>
    public Phoneme Shape(double time, Phoneme sound, bool heard, bool closing)
    {
        int w = WordAt(time);
        if (w < 0) return Phoneme.Silence; // between words nobody speaks: a breath or a click opens no mouth
        var (_, _, first, end) = _words[w];
        bool bilabial = false, shut = false;
        for (int u = first; u < end; u++)
        {
            var unit = _units[u];
            if (unit.Shape != Phoneme.M) continue;
            if (_closures is { } c && !float.IsNaN(c[u].Start))
                shut |= time >= c[u].Start && time < c[u].End;
            else if (time >= unit.Start - BilabialSlack && time <= unit.End + BilabialSlack)
                bilabial = true;
        }
        if (shut) return Phoneme.M;
        if (!heard) return bilabial ? Phoneme.M : Phoneme.Silence;
        if (bilabial && (closing || sound == Phoneme.M)) return Phoneme.M;
        if (_vowelEnds is { } ends)
        {
            // The vowel whose turn holds this time: each lasts from the end of the one before to its own end.
            int last = -1;
            for (int u = first; u < end; u++)
            {
                if (!LipSyncModel.IsVowel(_units[u].Shape)) continue;
                last = u;
                if (float.IsNaN(ends[u]) || time + Anticipation < ends[u]) return Said(_units[u], sound);
            }
            return last >= 0 ? Said(_units[last], sound) : Outside(sound);
        }
        int at = Math.Clamp(UnitAt(time), first, end - 1);
        if (LipSyncModel.IsVowel(_units[at].Shape)) return Said(_units[at], sound);
        // A consonant keeps the nearest vowel of its word: the lips are already on their way there.
        int best = -1;
        double bestDistance = double.MaxValue;
        for (int u = first; u < end; u++)
        {
            if (!LipSyncModel.IsVowel(_units[u].Shape)) continue;
            double d = time < _units[u].Start ? _units[u].Start - time : time > _units[u].End ? time - _units[u].End : 0;
            if (d < bestDistance) (bestDistance, best) = (d, u);
        }
        return best >= 0 ? Said(_units[best], sound) : Outside(sound);
    }

    // The lips move to the next vowel of a word while the consonants before it still sound.
    private const float Anticipation = 0.025f;

    // A vowel said two ways takes the one the sound hears; its written shape when the sound hears neither.
    private static Phoneme Said(in MouthUnit unit, Phoneme sound) => unit.Or != Phoneme.Silence && sound == unit.Or ? unit.Or : unit.Shape;

    // A word without a vowel (an interjection, a name the phonemiser spells) follows the sound, which shuts no
    // lips: no bilabial of the text is there to close them.
    private static Phoneme Outside(Phoneme sound) => sound == Phoneme.M ? Phoneme.Silence : sound;

    // A closure found by the sound this near a bilabial the text placed is that bilabial: the placing is a guess.
    private const float BilabialSlack = 0.06f;

    // Word spans are tight; a frame just outside one (its window reaches back into it) belongs to it.
    private const float WordSlack = 0.03f;

    private int WordAt(double time)
    {
        int lo = 0, hi = _words.Length - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_words[mid].Start <= time) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        if (found >= 0 && time <= _words[found].End + WordSlack) return found;
        if (found + 1 < _words.Length && _words[found + 1].Start - time <= WordSlack) return found + 1;
        return -1;
    }

    private int UnitAt(double time)
    {
        int i = Array.BinarySearch(_starts, (float)time);
        return i >= 0 ? i : Math.Max(0, ~i - 1);
    }

    /// <summary>
    /// The mouth's stretches of one word's phonemes in the library's names ("b_'u:_t", words apart by blanks), each
    /// with its usual length (a short vowel is 1): vowels by their shape, long ones longer; a diphthong that moves
    /// between two shapes as both, one after the other; m, b and p as <see cref="Phoneme.M"/>; other consonants
    /// as <see cref="Phoneme.Silence"/>. Stress, tone and language marks are dropped. A vowel American English says
    /// two ways carries the second as its <c>Or</c> (<see cref="Phoneme.Silence"/> for none). <paramref name="voice"/>
    /// is the voice that wrote the phonemes (<see cref="VoiceFor"/>): the voices share some names for other sounds.
    /// </summary>
    public static void Parse(string phonemes, List<(Phoneme Shape, float Length, Phoneme Or)> into, string voice = English)
    {
        ArgumentNullException.ThrowIfNull(phonemes);
        bool english = voice == English, russian = voice == Russian;
        var tokens = phonemes.Split(['_', ' ', '|'], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            string raw = tokens[i];
            if (raw.StartsWith('(')) continue; // "(en)": the library switched language
            // Russian "@-" is the murmur the library puts before a first r: no vowel of the word.
            if (russian && raw == "@-") continue;
            var token = Strip(raw);
            if (token.Length == 0) continue;
            bool isLong = raw.Contains(':');
            // Russian я, ю, е after a vowel or at the start are one phoneme, the glide and the vowel ("ja").
            if (russian)
            {
                token = RussianVowels(token);
                if (token.Length > 1 && token[0] == 'j' && IsVowelLetter(token[1])) token = token[1..];
            }
            if (IsVowelLetter(token[0]))
            {
                int before = into.Count;
                AddVowel(token, isLong, into);
                if (english && into.Count == before + 1 && Alternative(raw.Trim('\'', ','), i + 1 < tokens.Length ? Strip(tokens[i + 1]) : "") is { } alt)
                    into[^1] = (alt.Shape, into[^1].Length, alt.Or);
                continue;
            }
            into.Add((token[0] is 'm' or 'b' or 'p' ? Phoneme.M : Phoneme.Silence, ConsonantLength(token), Phoneme.Silence));
        }
    }

    // American English says some vowels two ways, by region and speaker: the "cloth" vowel (off, long, dog) as in
    // "thought" or as in "father", and the vowel of "poor", "your", "sure" as in "put" or as in "more". The library
    // writes the first its own way (O2); before g, ng and voiceless fricatives its "hot" vowel is that one too.
    private static (Phoneme Shape, Phoneme Or)? Alternative(string name, string next) => name switch
    {
        "O2" => (Phoneme.O, Phoneme.A),
        "0" when next.Length > 0 && next[0] is 'g' or 'N' or 'f' or 'T' or 's' => (Phoneme.O, Phoneme.A),
        "U@" => (Phoneme.U, Phoneme.O),
        _ => null,
    };

    // Russian ы (y) is unrounded, said with spread lips as i is; ё after a soft consonant (8) is a rounded o.
    private static string RussianVowels(string token) => token.Replace('y', 'i').Replace('8', 'o');

    private static string Strip(string raw)
    {
        var b = new StringBuilder(raw.Length);
        foreach (char c in raw)
        {
            // A digit that begins a phoneme is a letter (0, 3: English vowels); after one it is a tone.
            if (char.IsDigit(c) && b.Length > 0) continue;
            if (c is '\'' or ',' or ':' or '#' or '-' or '.' or ';' or '!' or '=' or '^' or '~') continue;
            b.Append(c);
        }
        return b.ToString();
    }

    // The library's vowel letters: English a A V @ e E 3 i I o O 0 u U, Mandarin also y (ü).
    private static bool IsVowelLetter(char c) => c is 'a' or 'A' or 'V' or '@' or 'e' or 'E' or '3' or 'i' or 'I' or 'o' or 'O' or '0' or 'u' or 'U' or 'y';

    private static Phoneme VowelShape(char c) => c switch
    {
        'a' or 'A' or 'V' or '@' or '0' => Phoneme.A, // 0: the open "o" of "hot", which American English opens to an "a"
        'e' or 'E' or '3' => Phoneme.E,
        'i' or 'I' => Phoneme.I,
        'o' or 'O' => Phoneme.O,
        _ => Phoneme.U, // u, U, y: rounded
    };

    private static void AddVowel(string token, bool isLong, List<(Phoneme, float, Phoneme)> into)
    {
        // The shapes the vowel passes through; a glide into a vowel (Mandarin ua, ie) and the rounding of o into u
        // or the rise of e into i (oU, eI: one shape to the eye) do not count as a second shape.
        Span<Phoneme> shapes = stackalloc Phoneme[4];
        int n = 0;
        foreach (char c in token)
        {
            if (!IsVowelLetter(c)) continue;
            if (c == '@' && n > 0) continue; // a glide to the centre (O@, e@, U@) is no second shape
            var s = VowelShape(c);
            if (n > 0 && shapes[n - 1] == s) continue;
            if (n == 1 && (shapes[0], s) is (Phoneme.O, Phoneme.U) or (Phoneme.E, Phoneme.I)) continue;
            if (n < shapes.Length) shapes[n++] = s;
        }
        if (n == 0) return;
        // A leading glide (i, u before another vowel: Mandarin ia, ua, uo) is brief.
        float length = (isLong ? 1.4f : 1f) + (n > 1 ? 0.4f : 0f);
        if (n == 2 && token[0] is 'i' or 'u' or 'y')
        {
            into.Add((shapes[0], 0.35f * length, Phoneme.Silence));
            into.Add((shapes[1], 0.65f * length, Phoneme.Silence));
            return;
        }
        for (int i = 0; i < n; i++) into.Add((shapes[i], length / n, Phoneme.Silence));
    }

    private static float ConsonantLength(string token) => token[0] switch
    {
        's' or 'S' or 'z' or 'Z' or 'f' or 'v' or 'T' or 'D' or 'x' or 'X' or 'C' => 0.85f,
        'h' => 0.5f,
        _ => 0.6f,
    };
}
