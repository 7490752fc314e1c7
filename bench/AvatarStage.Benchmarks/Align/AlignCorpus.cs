extern alias hostsim;

using System.Diagnostics;
using System.Globalization;
using hostsim::AvatarStage.HostSim;
using hostsim::AvatarStage.HostSim.Align;

namespace AvatarStage.Benchmarks.Align;

/// <summary>
/// The word aligner against recordings it has never heard, with the truth of where each word begins:
/// espeak-ng sentences in voices, speeds and pitches other than the aligner's reference; festival's voices, built
/// from recordings of real people, in six languages, with pauses put in; and espeak-ng read word by word with pauses
/// between the words, as a teacher reads to young children. At 16 (or the voice's own rate) and 44.1 kHz, clean, with
/// white noise at 20 dB SNR, with a room's echo. The noise is seeded (sox -R) and so are the pauses: runs repeat.
/// Reports word-start errors per kind and per voice, the word after a pause apart, zero-length words, starts inside
/// a silence, and the time to align one minute.
/// Run: <c>-- align-corpus [FOLDER]</c>; with a folder, the minute is also kept there as minute.wav and minute.txt,
/// for timing the whole `HostSim align` process.
/// </summary>
public static class AlignCorpus
{
    /// <summary>
    /// These texts also feed the timed minute, which cycles through them in order, so editing them
    /// changes both the accuracy figures and the timing.
    /// </summary>
    public static readonly string[] English =
    [
        "The quick brown fox jumps over the lazy dog.",
        "Good morning, children. Today we will learn about the colours of the rainbow.",
        "Red, orange, yellow, green, blue and violet are the colours we can see.",
        "Please open your books at page twelve and read the first story aloud.",
        "When the sun goes down, the stars come out and the moon shines over the sea.",
        "My friend has a small garden with tomatoes, beans and three tall sunflowers.",
        "Can you tell me the way to the library? It is next to the old museum.",
        "We counted one hundred and twenty birds sitting on the long wire.",
        "After lunch the whole class went outside to play football in the park.",
        "Listen carefully, repeat after me, and then write the word in your notebook.",
    ];

    public static readonly string[] Chinese =
    [
        "小朋友们， 今天 我们 一起 认识 颜色。",
        "天空 是 蓝色 的， 草地 是 绿色 的。",
        "太阳 从 东方 升起， 照亮 了 整个 村庄。",
        "请 大家 打开 书本， 翻到 第 十二 页。",
        "小猫 在 花园 里 追 蝴蝶， 跑 得 很 快。",
        "妈妈 给 我 买 了 一个 红色 的 苹果。",
        "我们 一起 唱歌， 一起 跳舞， 真 开心。",
        "老师 说， 上课 的 时候 要 认真 听讲。",
        "冬天 到 了， 外面 下 着 大雪。",
        "这 是 我 的 好 朋友， 他 叫 小明。",
    ];

    /// <summary>A held-out speaker: a voice variant, a speed and a pitch, none of them the reference's.</summary>
    private static readonly (string Variant, int Rate, int Pitch)[] Speakers =
    [
        ("+f2", 150, 60), ("+m3", 200, 35), ("+klatt", 140, 50), ("+f4", 170, 75), ("+m1", 125, 40), ("+klatt2", 190, 55),
    ];

    /// <summary>
    /// The declared order matters: rooms are run in this order for each text, and the running item
    /// number picks the speaker and rate alongside. Echo is applied by sox during conversion, Noise
    /// is mixed in afterwards, and Clean gets neither.
    /// </summary>
    private enum Room { Clean, Noise, Echo }

    /// <summary>One recording: what it is, its words, the samples as the aligner gets them, and the truth.</summary>
    private sealed record Case(string Kind, string Voice, string[] Words, EspeakVoice Reference, float[] Samples, int Rate, double[] Truth, List<(double From, double To)> Silences);

    private sealed record Result(Case Case, AlignedWord[] Aligned, double[] Signed, double[] Errors, bool[] AfterPause, int ZeroLength, int InSilence, int TruthInSilence, double Seconds);

    public static void RunFromCommandLine(string[] args)
    {
        string work = Directory.CreateTempSubdirectory("align-corpus-").FullName;
        var cases = new List<Case>();
        cases.AddRange(EspeakSentences(work));
        if (FestivalVoices.Installed) cases.AddRange(Festival(work));
        else Console.WriteLine("festival is not installed: its voices are left out");
        cases.AddRange(WordByWord(work));

        var results = new List<Result>();
        // ALIGN_ONLY=voice-or-kind narrows a run to the cases that name it.
        string? only = Environment.GetEnvironmentVariable("ALIGN_ONLY");
        foreach (var c in cases.Where(c => only is null || c.Voice.Contains(only) || c.Kind == only))
        {
            var clock = Stopwatch.StartNew();
            var aligned = WordAligner.Align(c.Samples, c.Rate, c.Words, c.Reference);
            results.Add(Score(c, aligned, clock.Elapsed.TotalSeconds));
        }

        foreach (var r in results)
        {
            for (int i = 0; i < r.Errors.Length; i++)
                if (r.Errors[i] > 0.05) Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  miss: {r.Case.Voice} {r.Case.Kind}: {r.Case.Words[i]}{(r.AfterPause[i] ? " (after a pause)" : "")} off by {r.Errors[i] * 1000:0} ms: at {r.Aligned[i].Start:0.000} s, spoken at {r.Case.Truth[i]:0.000} s"));
        }
        Console.WriteLine();
        Table("kind", results.GroupBy(r => r.Case.Kind));
        Console.WriteLine();
        Table("voice", results.GroupBy(r => r.Case.Voice));
        Console.WriteLine();
        Table("all", results.GroupBy(_ => "**all**"));
        Console.WriteLine();
        // Each voice's texts in turn, even and odd: a change that holds on one half only was fitted to it.
        var texts = new Dictionary<(string, string), int>();
        foreach (var r in results) texts.TryAdd((r.Case.Voice, string.Join(' ', r.Case.Words)), texts.Count(t => t.Key.Item1 == r.Case.Voice));
        Table("texts", results.GroupBy(r => texts[(r.Case.Voice, string.Join(' ', r.Case.Words))] % 2 == 0 ? "even" : "odd").OrderBy(g => g.Key));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{results.Count} recordings aligned in {results.Sum(r => r.Seconds):0.0} s, warm after the first"));
        Confidence(cases, results);
        TimeOneMinute(work, args.FirstOrDefault());
        Directory.Delete(work, recursive: true);
    }

    private static void Table(string by, IEnumerable<IGrouping<string, Result>> groups)
    {
        Console.WriteLine($"| {by} | word starts | within 50 ms | within 100 ms | after a pause: n, 50 / 100 ms | median, signed | p95 | max | zero-length | in a silence |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var g in groups)
        {
            var all = g.SelectMany(r => r.Errors).Where(e => !double.IsNaN(e)).ToList();
            var after = g.SelectMany(r => r.Errors.Where((e, i) => r.AfterPause[i] && !double.IsNaN(e))).ToList();
            string afterText = after.Count == 0 ? "–" : string.Create(CultureInfo.InvariantCulture, $"{after.Count}, {Share(after, 0.05):0.0} / {Share(after, 0.1):0.0} %");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {g.Key} | {all.Count} | {Share(all, 0.05):0.0} % | {Share(all, 0.1):0.0} % | {afterText} | {Percentile(g.SelectMany(r => r.Signed).Where(e => !double.IsNaN(e)).ToList(), 0.5) * 1000:+0;-0;0} ms | {Percentile(all, 0.95) * 1000:0} ms | {all.Max() * 1000:0} ms | {g.Sum(r => r.ZeroLength)} | {g.Sum(r => r.InSilence)} (truth {g.Sum(r => r.TruthInSilence)}) |"));
        }
    }

    /// <summary>
    /// How often a rightly placed word is doubted, and how often a recording given another recording's text (of the
    /// same language, a clean sentence) is: the words under the threshold, and the recordings where most words are.
    /// </summary>
    private static void Confidence(List<Case> cases, List<Result> results)
    {
        var right = results.SelectMany(r => r.Aligned.Where((_, i) => r.Errors[i] <= 0.05)).Select(w => w.Confidence).ToList();
        var wrong = results.SelectMany(r => r.Aligned.Where((_, i) => r.Errors[i] > 0.1)).Select(w => w.Confidence).ToList();
        int words = 0, doubted = 0, recordings = 0, warned = 0;
        var mismatched = new List<double>();
        var clean = cases.Where(c => c.Kind == "clean").ToList();
        for (int k = 0; k < clean.Count; k++)
        {
            var other = clean.Skip(k + 1).Concat(clean.Take(k)).FirstOrDefault(c => c.Reference == clean[k].Reference && !c.Words.SequenceEqual(clean[k].Words));
            if (other is null) continue;
            AlignedWord[] aligned;
            try { aligned = WordAligner.Align(clean[k].Samples, clean[k].Rate, other.Words, other.Reference); }
            catch (HostSimException)
            {
                // Refused outright (too short for the other text, say): told as well as a warning would.
                recordings++;
                warned++;
                continue;
            }
            recordings++;
            words += aligned.Length;
            mismatched.AddRange(aligned.Select(w => w.Confidence));
            int under = aligned.Count(w => w.Confidence < WordAligner.Doubtful);
            doubted += under;
            if (WordAligner.IsUnlike(aligned)) warned++;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"confidence under {WordAligner.Doubtful}: {100.0 * right.Count(c => c < WordAligner.Doubtful) / right.Count:0.0} % of {right.Count} words within 50 ms, {100.0 * wrong.Count(c => c < WordAligner.Doubtful) / Math.Max(1, wrong.Count):0.0} % of {wrong.Count} words off by over 100 ms; median {Percentile(right, 0.5):0.00} / {(wrong.Count > 0 ? Percentile(wrong, 0.5) : double.NaN):0.00}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"confidence p10 / p50 / p90: words within 50 ms {Percentile(right, 0.1):0.00} / {Percentile(right, 0.5):0.00} / {Percentile(right, 0.9):0.00}; another recording's text {Percentile(mismatched, 0.1):0.00} / {Percentile(mismatched, 0.5):0.00} / {Percentile(mismatched, 0.9):0.00}"));
        Console.WriteLine($"recordings with their own text warned as a whole: {results.Count(r => WordAligner.IsUnlike(r.Aligned))} of {results.Count}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"another recording's text: {100.0 * doubted / Math.Max(1, words):0.0} % of {words} words under it; {warned} of {recordings} recordings warned as a whole (or refused)"));
    }

    private static Result Score(Case c, AlignedWord[] aligned, double seconds)
    {
        int n = c.Words.Length, zero = 0, inSilence = 0, truthIn = 0;
        var errors = new double[n];
        var signed = new double[n];
        var after = new bool[n];
        for (int i = 0; i < n; i++)
        {
            if (aligned[i].End - aligned[i].Start < 0.001) zero++;
            // A start inside a silence: more than 50 ms before that silence ends (a stop's closure may lie before its burst).
            if (c.Silences.Any(s => aligned[i].Start > s.From && aligned[i].Start < s.To - 0.05)) inSilence++;
            if (double.IsNaN(c.Truth[i]))
            {
                (signed[i], errors[i]) = (double.NaN, double.NaN);
                continue;
            }
            signed[i] = aligned[i].Start - c.Truth[i];
            errors[i] = Math.Abs(signed[i]);
            // The word after a pause: a silence of 150 ms or more ends just before its sound begins.
            after[i] = c.Silences.Any(s => s.To >= c.Truth[i] - 0.03 && s.To <= c.Truth[i] + 0.12);
            if (c.Silences.Any(s => c.Truth[i] > s.From && c.Truth[i] < s.To - 0.05)) truthIn++;
        }
        return new Result(c, aligned, signed, errors, after, zero, inSilence, truthIn, seconds);
    }

    /// <summary>The first corpus: sentences in one breath, each once clean, once with noise, once with echo.</summary>
    private static IEnumerable<Case> EspeakSentences(string work)
    {
        int item = 0;
        foreach (var (texts, language) in new[] { (English, WordAligner.English), (Chinese, WordAligner.Chinese) })
        {
            foreach (string text in texts)
            foreach (var room in Enum.GetValues<Room>())
            {
                var speaker = Speakers[item % Speakers.Length];
                int rate = (item % 2 == 0) ? 16000 : 44100;
                item++;
                var words = WordAligner.Words(text);
                var said = Espeak.Speak(words, new EspeakVoice(language + speaker.Variant, speaker.Rate, speaker.Pitch));
                double lead = 0.3 + (item % 4) * 0.35;
                yield return Record(room.ToString().ToLowerInvariant(), language == WordAligner.English ? "espeak-ng en" : "espeak-ng cmn",
                    words, new EspeakVoice(language), said.Samples, said.SampleRate, OwnStarts(said.WordStarts), lead, rate, room, work, item);
            }
        }
    }

    /// <summary>
    /// espeak-ng's word starts where they are known: a word it ran into the next ("of the rainbow") has no start of
    /// its own, the library gives it the next word's, and it is not scored (NaN).
    /// </summary>
    private static double[] OwnStarts(double[] starts) =>
        [.. starts.Select((t, i) => i + 1 < starts.Length && t >= starts[i + 1] - 1e-6 ? double.NaN : t)];

    /// <summary>Festival's voices: clean, with pauses put in, with noise, with echo, with pauses and noise.</summary>
    private static IEnumerable<Case> Festival(string work)
    {
        int item = 100;
        foreach (var spoken in FestivalVoices.Speak(work))
        {
            foreach (var (kind, room, pauses) in new[] { ("clean", Room.Clean, false), ("pause", Room.Clean, true), ("noise", Room.Noise, false), ("echo", Room.Echo, false), ("pause, noise", Room.Noise, true) })
            {
                item++;
                int rate = item % 2 == 0 ? spoken.Rate : 44100;
                var (samples, starts) = (spoken.Samples, spoken.Starts);
                if (pauses)
                {
                    // One or two pauses of 300–600 ms where the reader stops for breath, between words.
                    int n = spoken.Words.Length;
                    int[] at = n >= 6 ? [n / 3, 2 * n / 3] : [n / 2];
                    (samples, starts) = WithPauses(samples, spoken.Rate, starts, at, [.. at.Select((_, k) => 0.3 + 0.1 * ((item + k) % 4))]);
                }
                yield return Record(kind, spoken.Voice, spoken.Words, new EspeakVoice(spoken.Reference), samples, spoken.Rate, starts, 0.2 + (item % 3) * 0.3, rate, room, work, item);
            }
        }
    }

    /// <summary>espeak-ng reading word by word: each word spoken alone, 0–300 ms between them.</summary>
    private static IEnumerable<Case> WordByWord(string work)
    {
        int item = 500;
        var random = new Random(7);
        foreach (var (texts, language) in new[] { (English, WordAligner.English), (Chinese, WordAligner.Chinese) })
        {
            for (int t = 0; t < 6; t++)
            {
                var speaker = Speakers[(item + 1) % Speakers.Length];
                var room = (Room)(item % 3);
                int rate = item % 2 == 0 ? 16000 : 44100;
                item++;
                var words = WordAligner.Words(texts[t]);
                var voice = new EspeakVoice(language + speaker.Variant, speaker.Rate, speaker.Pitch);
                var samples = new List<float>();
                var starts = new double[words.Length];
                int sourceRate = 22050;
                for (int i = 0; i < words.Length; i++)
                {
                    var alone = Espeak.Speak([words[i]], voice);
                    sourceRate = alone.SampleRate;
                    int from = (int)(alone.WordStarts[0] * alone.SampleRate), to = alone.Samples.Length;
                    while (to > from && Math.Abs(alone.Samples[to - 1]) < 0.002) to--;
                    if (i > 0) samples.AddRange(new float[(int)(random.NextDouble() * 0.3 * sourceRate)]);
                    starts[i] = (double)samples.Count / sourceRate;
                    samples.AddRange(alone.Samples.AsSpan(from, to - from).ToArray());
                }
                yield return Record("word by word", language == WordAligner.English ? "espeak-ng en, word by word" : "espeak-ng cmn, word by word",
                    words, new EspeakVoice(language), [.. samples], sourceRate, starts, 0.4, rate, room, work, item);
            }
        }
    }

    private static (float[], double[]) WithPauses(float[] samples, int rate, double[] starts, int[] before, double[] seconds)
    {
        var result = new List<float>(samples.Length + rate);
        var shifted = new double[starts.Length];
        int from = 0;
        for (int k = 0; k < before.Length; k++)
        {
            int cut = (int)(starts[before[k]] * rate);
            result.AddRange(samples.AsSpan(from, cut - from).ToArray());
            result.AddRange(new float[(int)(seconds[k] * rate)]);
            from = cut;
        }
        result.AddRange(samples.AsSpan(from).ToArray());
        // Each word keeps its place after every pause before it.
        for (int i = 0; i < starts.Length; i++)
        {
            double shift = 0;
            for (int k = 0; k < before.Length; k++) if (i >= before[k]) shift += (int)(seconds[k] * rate) / (double)rate;
            shifted[i] = starts[i] + shift;
        }
        return ([.. result], shifted);
    }

    /// <summary>Times the aligning of a minute of held-out English, warm, on the calling thread.</summary>
    private static void TimeOneMinute(string work, string? keep)
    {
        var words = new List<string>();
        for (int i = 0; Espeak.Speak(words.Count == 0 ? ["a"] : words, new EspeakVoice("en+f2", 150, 60)).Length < 60; i++)
            words.AddRange(WordAligner.Words(English[i % English.Length]));
        var said = Espeak.Speak(words, new EspeakVoice("en+f2", 150, 60));
        var recording = Record("noise", "", [.. words], default, said.Samples, said.SampleRate, said.WordStarts, 0.5, 16000, Room.Noise, work, 999).Samples;
        WordAligner.Align(recording, 16000, words, new EspeakVoice(WordAligner.English)); // warm
        var clock = Stopwatch.StartNew();
        WordAligner.Align(recording, 16000, words, new EspeakVoice(WordAligner.English));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{recording.Length / 16000.0:0.0} s of audio, {words.Count} words, aligned in {clock.Elapsed.TotalSeconds:0.00} s"));
        if (keep is null) return;
        Directory.CreateDirectory(keep);
        string raw = Path.Combine(work, "minute.raw");
        WriteRaw(raw, recording);
        Sox($"-t raw -r 16000 -e signed -b 16 -c 1 {raw} {Path.Combine(keep, "minute.wav")}");
        File.WriteAllText(Path.Combine(keep, "minute.txt"), string.Join(' ', words));
        Console.WriteLine($"kept as {Path.Combine(keep, "minute.wav")} and minute.txt");
    }

    /// <summary>
    /// The speech as a recording: silence before and after, the given rate, and the room; the truth moved by the
    /// silence before; the clean speech's silences of 150 ms or more, where no word may start.
    /// </summary>
    private static Case Record(string kind, string voice, string[] words, EspeakVoice reference, float[] said, int saidRate, double[] starts, double lead, int rate, Room room, string work, int n)
    {
        string raw = Path.Combine(work, $"said{n}.raw"), wav = Path.Combine(work, $"rec{n}.raw");
        WriteRaw(raw, said);
        string effect = room == Room.Echo ? "reverb 50 50 70" : "";
        Sox($"-t raw -r {saidRate} -e signed -b 16 -c 1 {raw} -t raw -r {rate} -e signed -b 16 -c 1 {wav} pad {lead.ToString(CultureInfo.InvariantCulture)} 0.8 {effect} rate -h {rate}");
        var samples = ReadRaw(wav);
        if (room == Room.Noise)
        {
            string noiseFile = Path.Combine(work, $"noise{n}.raw");
            Sox($"-n -t raw -r {rate} -e signed -b 16 -c 1 {noiseFile} synth {samples.Length / (double)rate:0.000} whitenoise vol 0.3");
            var noise = ReadRaw(noiseFile);
            // 20 dB under the speech's power while it sounds, not under an average diluted by the pauses.
            double speech = 0, noisePower = 0;
            int loud = 0;
            foreach (float x in samples) if (Math.Abs(x) > 0.01) { speech += x * x; loud++; }
            foreach (float x in noise) noisePower += x * x;
            double gain = Math.Sqrt(speech / Math.Max(1, loud) / 100 / (noisePower / noise.Length));
            for (int i = 0; i < samples.Length && i < noise.Length; i++) samples[i] += (float)(noise[i] * gain);
        }
        return new Case(kind, voice, words, reference, samples, rate, [.. starts.Select(s => s + lead)], Silences(said, saidRate, lead));
    }

    /// <summary>Runs of 10 ms blocks under -50 dBFS lasting 150 ms or more, in the recording's time.</summary>
    private static List<(double From, double To)> Silences(float[] samples, int rate, double lead)
    {
        var result = new List<(double, double)>();
        int block = rate / 100, run = 0, blocks = samples.Length / block;
        for (int b = 0; b <= blocks; b++)
        {
            bool quiet = false;
            if (b < blocks)
            {
                double e = 0;
                for (int i = b * block; i < (b + 1) * block; i++) e += samples[i] * samples[i];
                quiet = e / block < 1e-5;
            }
            if (quiet) { run++; continue; }
            if (run >= 15) result.Add((lead + (b - run) * 0.01, lead + b * 0.01));
            run = 0;
        }
        return result;
    }

    private static void Sox(string arguments)
    {
        using var sox = Process.Start(new ProcessStartInfo("sox", "-R " + arguments) { RedirectStandardError = true }) ?? throw new InvalidOperationException("sox did not start");
        // Standard error is drained before waiting, because sox could otherwise block on a full
        // pipe and never exit.
        string err = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        if (sox.ExitCode != 0) throw new InvalidOperationException($"sox {arguments}: {err}");
    }

    /// <summary>
    /// Full scale 1.0 becomes 32768, one more than a short holds, so the clamp brings it to 32767;
    /// noise can also push samples past full scale.
    /// </summary>
    private static void WriteRaw(string path, float[] samples)
    {
        var bytes = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++)
            BitConverter.TryWriteBytes(bytes.AsSpan(i * 2), (short)Math.Clamp(samples[i] * 32768, -32768, 32767));
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Reverses the scaling of the writer: 16384 becomes 0.5.
    /// </summary>
    private static float[] ReadRaw(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var samples = new float[bytes.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, i * 2) / 32768f;
        return samples;
    }

    private static double Share(List<double> errors, double within) => 100.0 * errors.Count(e => e <= within) / errors.Count;

    /// <summary>
    /// Sorts a copy and takes the value at the truncated index, without interpolating: for 10
    /// values, 0.5 gives the sixth smallest and 0.95 the largest. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
    }
}
