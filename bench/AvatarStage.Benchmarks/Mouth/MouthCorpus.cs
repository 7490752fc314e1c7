extern alias hostsim;

using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using AvatarStage.Avatar;
using AvatarStage.Engine.LipSync;
using AvatarStage.Tools.LipSync;
using hostsim::AvatarStage.HostSim.Mouth;

namespace AvatarStage.Benchmarks.Mouth;

/// <summary>
/// The mouth on voices built from recordings of real people (festival's), scored frame by frame against festival's
/// own phone intervals: each voice's utterances are one lesson played through `HostSim mouth`, with the words and
/// with the sound alone. A vowel frame is one whose heard time lies inside a plain vowel at least 20 ms from either
/// end; a closure frame one inside an m, b or p at least 10 ms from either end; a pause frame one inside a pause at
/// least 20 ms from either end. Virtual time: the figures do not depend on the machine.
/// Run: <c>-- mouth-corpus [DIR] [--loo]</c>; DIR keeps the corpus (made there when missing), --loo adds the sound
/// alone under profiles learned as the default is (tools/LipSyncProfileTool) but without the voice measured; the
/// espeak-ng learning corpus is kept in DIR/espeak-learn.
/// </summary>
public static class MouthCorpus
{
    private static readonly Phoneme[] Vowels = [Phoneme.A, Phoneme.I, Phoneme.U, Phoneme.E, Phoneme.O];
    private static readonly string[] Shapes = MouthCommand.Shapes;

    /// <summary>Frames counted for one voice and one way of driving the mouth.</summary>
    public sealed class Score
    {
        public readonly int[,] Confusion = new int[Vowels.Length, Shapes.Length];
        public int Closures, ClosuresShown, Pauses, PauseVowels, Rows;
        public readonly Dictionary<string, int[]> ByPhone = [];

        public double Vowel(int v)
        {
            int n = 0;
            for (int s = 0; s < Shapes.Length; s++) n += Confusion[v, s];
            return n == 0 ? double.NaN : 100.0 * Confusion[v, ShapeColumn(Vowels[v])] / n;
        }

        public int VowelFrames(int v)
        {
            int n = 0;
            for (int s = 0; s < Shapes.Length; s++) n += Confusion[v, s];
            return n;
        }

        public void Add(Score o)
        {
            for (int v = 0; v < Vowels.Length; v++) for (int s = 0; s < Shapes.Length; s++) Confusion[v, s] += o.Confusion[v, s];
            Closures += o.Closures; ClosuresShown += o.ClosuresShown; Pauses += o.Pauses; PauseVowels += o.PauseVowels; Rows += o.Rows;
        }
    }

    public static void RunFromCommandLine(string[] args)
    {
        // MOUTH_PHONEMES="open dog" prints what the phonemiser makes of those words, and stops.
        if (Environment.GetEnvironmentVariable("MOUTH_PHONEMES") is { Length: > 0 } said)
        {
            foreach (var w in said.Split(' ')) Console.WriteLine($"{w}: {EspeakLibrary.Phonemes(w, MouthTrack.VoiceFor(w))}");
            return;
        }
        bool loo = args.Contains("--loo");
        var rest = args.Where(a => a != "--loo").ToArray();
        string folder = rest.Length > 0 ? rest[0] : Directory.CreateTempSubdirectory("mouth-corpus-").FullName;
        try
        {
            var corpus = FestivalCorpus.Open(folder);
            Console.Write(Run(corpus, loo, folder).GetAwaiter().GetResult());
        }
        finally
        {
            if (rest.Length == 0) Directory.Delete(folder, recursive: true);
        }
    }

    public static async Task<string> Run(List<FestivalUtterance> corpus, bool loo, string espeakFolder)
    {
        var text = new StringBuilder();
        text.AppendLine(PhonemeCost());
        var voices = corpus.GroupBy(u => u.Voice).ToList();
        var withWords = new Dictionary<string, Score>();
        var alone = new Dictionary<string, Score>();
        var heldOut = new Dictionary<string, Score>();
        var heldOutWords = new Dictionary<string, Score>();
        foreach (var voice in voices)
        {
            var list = voice.ToList();
            withWords[voice.Key] = await Measure(list, noWords: false, null);
            alone[voice.Key] = await Measure(list, noWords: true, null);
        }
        text.AppendLine(Table("With words", voices.Select(v => v.Key), withWords));
        text.AppendLine(Confusion("With words, all voices", withWords.Values));
        text.AppendLine(Table("Sound alone, default profile", voices.Select(v => v.Key), alone));
        text.AppendLine(Confusion("Sound alone, default profile, all voices", alone.Values));
        if (loo)
        {
            var espeak = ProfileFromVoices.EspeakFrames(LipSyncCorpus.Open("learn", Path.Combine(espeakFolder, "espeak-learn")));
            var synthetic = ProfileFromVoices.SyntheticFrames();
            foreach (var voice in voices)
            {
                var model = ProfileFromVoices.Learn(espeak, synthetic, corpus.Where(u => u.Voice != voice.Key));
                heldOut[voice.Key] = await Measure(voice.ToList(), noWords: true, model);
                heldOutWords[voice.Key] = await Measure(voice.ToList(), noWords: false, model);
            }
            text.AppendLine(Table("Sound alone, leave one voice out (learned without the voice measured)", voices.Select(v => v.Key), heldOut));
            text.AppendLine(Confusion("Sound alone, leave one voice out, all voices", heldOut.Values));
            // The words lean on the sound for closures and for the vowels said two ways: this is how they fare
            // when the sound is read by a profile that never heard the voice.
            text.AppendLine(Table("With words, the sound read by the profile learned without the voice measured", voices.Select(v => v.Key), heldOutWords));
        }
        return text.ToString();
    }

    // Each voice's utterances as one lesson beside their audio, played as `HostSim mouth` plays a lesson.
    private static async Task<Score> Measure(List<FestivalUtterance> utterances, bool noWords, LipSyncModel? model)
    {
        string folder = Path.GetDirectoryName(utterances[0].Wav)!;
        var segments = new JsonArray();
        foreach (var u in utterances)
        {
            var words = new JsonArray();
            foreach (var w in u.Words) words.Add(new JsonObject { ["word"] = w.Text, ["startTime"] = w.Start, ["endTime"] = w.End });
            segments.Add(new JsonObject { ["audioUrl"] = Path.GetFileName(u.Wav), ["wordItems"] = words });
        }
        string json = new JsonObject { ["type"] = "1", ["voiceInfo"] = segments }.ToJsonString();
        var (rows, result) = await MouthCommand.PlayAsync(json, folder, noWords, model);
        if (!result.StartsWith("success: ", StringComparison.Ordinal)) throw new InvalidOperationException($"{folder}: {result}");
        var score = new Score { Rows = rows.Count };
        foreach (var r in rows)
        {
            var u = utterances[r.Segment];
            int shape = Array.IndexOf(Shapes, r.Shape);
            foreach (var p in u.Phones)
            {
                if (r.Time < p.Start || r.Time >= p.End) continue;
                double margin = Math.Min(r.Time - p.Start, p.End - r.Time);
                if (FestivalCorpus.VowelOf(p.Name, u.Language) is { } vowel && margin >= 0.02)
                {
                    score.Confusion[Array.IndexOf(Vowels, vowel), shape]++;
                    string key = u.Language + " " + p.Name;
                    if (!score.ByPhone.TryGetValue(key, out var counts)) score.ByPhone[key] = counts = new int[Shapes.Length];
                    counts[shape]++;
                    if (Environment.GetEnvironmentVariable("MOUTH_MISSED") is { } voice && u.Voice == voice && !noWords && shape != ShapeColumn(vowel))
                        Console.Error.WriteLine($"missed vowel: {u.Text} {p.Name} {p.Start:0.000}-{p.End:0.000} at {r.Time:0.000}: {r.Shape}");
                }
                else if (FestivalCorpus.IsBilabial(p.Name) && margin >= 0.01)
                {
                    score.Closures++;
                    if (r.Shape == "M") score.ClosuresShown++;
                    else if (Environment.GetEnvironmentVariable("MOUTH_MISSED") is { } voice && u.Voice == voice && !noWords)
                        Console.Error.WriteLine($"missed closure: {u.Text} {p.Name} {p.Start:0.000}-{p.End:0.000} at {r.Time:0.000}: {r.Shape}");
                    string key = u.Language + " " + p.Name;
                    if (!score.ByPhone.TryGetValue(key, out var counts)) score.ByPhone[key] = counts = new int[Shapes.Length];
                    counts[shape]++;
                }
                else if (FestivalCorpus.IsPause(p.Name) && margin >= 0.02)
                {
                    score.Pauses++;
                    if (r.Shape is "A" or "I" or "U" or "E" or "O")
                    {
                        score.PauseVowels++;
                        if (Environment.GetEnvironmentVariable("MOUTH_MISSED") is { } voice && u.Voice == voice)
                            Console.Error.WriteLine($"vowel on pause ({(noWords ? "sound" : "words")}): {u.Text} {p.Start:0.000}-{p.End:0.000} at {r.Time:0.000}: {r.Shape}");
                    }
                }
                break;
            }
        }
        return score;
    }

    private static int ShapeColumn(Phoneme p) => Array.IndexOf(Shapes, p.ToString());

    private static string Table(string title, IEnumerable<string> voices, Dictionary<string, Score> scores)
    {
        var t = new StringBuilder();
        t.AppendLine($"### {title}").AppendLine();
        t.AppendLine("| voice | A | I | U | E | O | m/b/p as M | vowel shapes on pauses |");
        t.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|");
        var all = new Score();
        foreach (var v in voices)
        {
            t.AppendLine(Row(v, scores[v]));
            all.Add(scores[v]);
        }
        t.AppendLine(Row("**all**", all));
        return t.ToString();

        static string Row(string name, Score s) => string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {Pct(s.Vowel(0), s.VowelFrames(0))} | {Pct(s.Vowel(1), s.VowelFrames(1))} | {Pct(s.Vowel(2), s.VowelFrames(2))} | {Pct(s.Vowel(3), s.VowelFrames(3))} | {Pct(s.Vowel(4), s.VowelFrames(4))} | " +
            $"{Pct(s.Closures == 0 ? double.NaN : 100.0 * s.ClosuresShown / s.Closures, s.Closures)} | {s.PauseVowels} of {s.Pauses} |");
        static string Pct(double x, int n) => double.IsNaN(x) ? "—" : string.Create(CultureInfo.InvariantCulture, $"{x:0.0} % ({n})");
    }

    private static string Confusion(string title, IEnumerable<Score> scores)
    {
        var all = new Score();
        foreach (var s in scores) all.Add(s);
        var t = new StringBuilder();
        t.AppendLine($"{title}, share of each vowel's frames shown as:").AppendLine();
        t.AppendLine("| heard | " + string.Join(" | ", Shapes) + " |");
        t.AppendLine("|---|" + string.Concat(Enumerable.Repeat("---:|", Shapes.Length)));
        for (int v = 0; v < Vowels.Length; v++)
        {
            int n = Math.Max(1, all.VowelFrames(v));
            t.AppendLine($"| {Vowels[v]} | " + string.Join(" | ", Enumerable.Range(0, Shapes.Length).Select(s =>
                string.Create(CultureInfo.InvariantCulture, $"{100.0 * all.Confusion[v, s] / n:0.0}"))) + " |");
        }
        t.AppendLine().Append("By phone (language, phone: frames, shown as; m, b and p included): ");
        var phones = new Dictionary<string, int[]>();
        foreach (var s in scores)
        {
            foreach (var (k, c) in s.ByPhone)
            {
                if (!phones.TryGetValue(k, out var sum)) phones[k] = sum = new int[Shapes.Length];
                for (int i = 0; i < c.Length; i++) sum[i] += c[i];
            }
        }
        t.AppendLine(string.Join("; ", phones.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p =>
            $"{p.Key}: {p.Value.Sum()}, " + string.Join(" ", Enumerable.Range(0, Shapes.Length).Where(i => p.Value[i] > 0)
                .Select(i => string.Create(CultureInfo.InvariantCulture, $"{Shapes[i]} {100.0 * p.Value[i] / p.Value.Sum():0}%"))))));
        return t.ToString();
    }

    // What the words of an 18-word lesson cost when a request arrives: the phonemiser, first in a process and warm;
    // an English one, the demo lesson (Chinese, 18 words in 4 segments) and a Russian one, alone and after English
    // words (the library loads a voice again at each change).
    private static string PhonemeCost()
    {
        string[] sentence = "Good morning children today we will learn about the colours of the rainbow red orange yellow green and".Split(' ');
        TimedWord[][] english = [[.. sentence.Select((w, i) => new TimedWord(w, i * 0.4f, i * 0.4f + 0.35f))]];
        var lesson = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(Path.Combine(LipSyncCorpus.RepositoryRoot(), "assets", "lesson", "lesson.json")))!;
        TimedWord[][] demo = [.. lesson["voiceInfo"]!.AsArray().Select(s => s!["wordItems"]!.AsArray()
            .Select(w => new TimedWord(w!["word"]!.GetValue<string>(), w["startTime"]!.GetValue<float>(), w["endTime"]!.GetValue<float>())).ToArray())];
        string[] cyrillic = "Мама мыла раму папа пьёт чай дети идут в школу утром солнце светит ярко и тепло мы гуляем".Split(' ');
        TimedWord[][] russian = [[.. cyrillic.Select((w, i) => new TimedWord(w, i * 0.4f, i * 0.4f + 0.35f))]];
        var cold = Stopwatch.StartNew();
        if (!EspeakLibrary.IsAvailable) return "phonemes of an 18-word lesson: espeak-ng is not installed\n";
        MouthPhonemes.Tracks(english);
        double first = cold.Elapsed.TotalMilliseconds; // the library's start-up and its English voice's load
        // A minute of 48 kHz audio with a bilabial in each of its words: the clip's level, read on the pool.
        var clip = AvatarStage.Engine.Audio.AudioClip.Create("minute", 48000 * 60, 1, 48000, stream: false);
        var samples = new float[48000 * 60];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * (i % 19200 < 14000 ? 0.3f : 0.01f);
        clip.SetData(samples, 0);
        var minute = MouthTrack.Build([.. Enumerable.Range(0, 150).Select(i => new TimedWord("w", i * 0.4f, i * 0.4f + 0.35f))], _ => "m_'a_p_@")!;
        minute.Hear(clip);
        var heard = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var sw = Stopwatch.StartNew();
            minute.Hear(clip);
            heard.Add(sw.Elapsed.TotalMilliseconds);
        }
        heard.Sort();
        var switched = Timings(russian, before: english);
        return $"phonemes when the request arrives (20 runs each, warm): {Time(english)} for {english[0].Length} English words, " +
            $"{Time(demo)} for the demo lesson's {demo.Sum(s => s.Length)} Chinese words, {Time(russian)} for {russian[0].Length} Russian words " +
            string.Create(CultureInfo.InvariantCulture, $"(median {switched[10]:0.00} ms, range {switched[0]:0.00}–{switched[^1]:0.00}, right after English words); ") +
            $"the first request of a process without the warm-up {first:0.0} ms\n" +
            string.Create(CultureInfo.InvariantCulture, $"the level of a minute of 48 kHz audio (150 words), read on the pool when its clip starts: median {heard[2]:0.0} ms (5 runs)\n");

        static string Time(TimedWord[][] words)
        {
            MouthPhonemes.Tracks(words);
            var times = Timings(words, before: null);
            return string.Create(CultureInfo.InvariantCulture, $"median {times[10]:0.00} ms (range {times[0]:0.00}–{times[^1]:0.00})");
        }

        // 20 runs, sorted; each after phonemising `before` when given (the library then reloads its voice).
        static List<double> Timings(TimedWord[][] words, TimedWord[][]? before)
        {
            var times = new List<double>();
            for (int i = 0; i < 20; i++)
            {
                if (before is not null) MouthPhonemes.Tracks(before);
                var sw = Stopwatch.StartNew();
                MouthPhonemes.Tracks(words);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            return times;
        }
    }
}
