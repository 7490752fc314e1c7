/*
 * Measures how closely a word aligner finds word starts in synthetic speech whose true starts are
 * known. Each text is spoken once per room condition, turned by sox into a padded and resampled
 * recording, and aligned; the gaps between found and true starts are gathered per recording, per
 * language and room, and overall. A second stage times the alignment of one long noisy recording.
 * Audio passes between this process and sox as headerless 16-bit mono files in one temporary
 * folder, so the sox arguments must agree with the sample format the raw helpers use. A working
 * sox on the path is required.
 */
extern alias hostsim;

using System.Diagnostics;
using System.Globalization;
using hostsim::AvatarStage.HostSim.Align;

namespace AvatarStage.Benchmarks.Align;

/// <summary>
/// The word aligner against "recordings" it has never heard: texts spoken by the synthesiser with voices, speeds and
/// pitches other than the aligner's reference, at other sample rates, with silence around them, some with white noise
/// at 20 dB SNR or a room's echo added by sox. The truth is where the synthesiser began each word. Reports word-start
/// errors, the shortest word given, and the time to align one minute. The noise is seeded (sox -R), so runs repeat.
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

    public static void RunFromCommandLine(string[] args)
    {
        string work = Directory.CreateTempSubdirectory("align-corpus-").FullName;
        var errors = new List<double>();
        double shortest = double.MaxValue;
        var byCase = new List<string>();
        var groups = new Dictionary<string, List<double>>();
        int item = 0;
        foreach (var (texts, language) in new[] { (English, WordAligner.English), (Chinese, WordAligner.Chinese) })
        {
            foreach (string text in texts)
            foreach (var room in Enum.GetValues<Room>())
            {
                // The item number runs on across texts and languages, so speaker and rate rotate
                // without being random. Item 7, for example, takes "+m3" (7 % 6 = 1) at 44100 Hz
                // because 7 is odd.
                var speaker = Speakers[item % Speakers.Length];
                int rate = (item % 2 == 0) ? 16000 : 44100;
                item++;
                var words = WordAligner.Words(text);
                var said = Espeak.Speak(words, new EspeakVoice(language + speaker.Variant, speaker.Rate, speaker.Pitch));
                // The number has already been advanced here, so the first recording has item 1 and
                // a lead of 0.65 s. The leads cycle through 0.3, 0.65, 1.0 and 1.35 s.
                double lead = 0.3 + (item % 4) * 0.35;
                var recording = Record(said, lead, rate, room, work, item);
                // The aligner is given the plain language voice only, not the speaker's variant,
                // speed or pitch.
                var aligned = WordAligner.Align(recording, rate, words, new EspeakVoice(language));
                var caseErrors = new List<double>();
                for (int i = 0; i < words.Length; i++)
                {
                    // Padding shifts the whole synthesis by the lead, so it is added to the true
                    // start before comparing. This relies on the aligned words and the spoken
                    // starts both following the order of the word list.
                    double e = Math.Abs(aligned[i].Start - (said.WordStarts[i] + lead));
                    caseErrors.Add(e);
                    shortest = Math.Min(shortest, aligned[i].End - aligned[i].Start);
                    if (e > 0.05) Console.WriteLine($"  miss: {words[i]} truth {said.WordStarts[i] + lead:0.000} got {aligned[i].Start:0.000}-{aligned[i].End:0.000}");
                }
                errors.AddRange(caseErrors);
                string group = $"{(language == WordAligner.English ? "English" : "Chinese")}, {room.ToString().ToLowerInvariant()}";
                if (!groups.TryGetValue(group, out var list)) groups[group] = list = [];
                list.AddRange(caseErrors);
                byCase.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{language + speaker.Variant,-22} {speaker.Rate,3} wpm p{speaker.Pitch,-2} {rate,5} Hz {room,-5}  {words.Length,2} words  max {caseErrors.Max() * 1000,4:0} ms  within 50 ms {Share(caseErrors, 0.05),4:0.0} %"));
            }
        }
        foreach (string line in byCase) Console.WriteLine(line);
        Console.WriteLine("| recordings | word starts | within 50 ms | within 100 ms | p95 | max |");
        foreach (var (group, list) in groups)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {group} | {list.Count} | {Share(list, 0.05):0.0} % | {Share(list, 0.1):0.0} % | {Percentile(list, 0.95) * 1000:0} ms | {list.Max() * 1000:0} ms |"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{errors.Count} word starts: {Share(errors, 0.05):0.0} % within 50 ms, {Share(errors, 0.1):0.0} % within 100 ms, median {Percentile(errors, 0.5) * 1000:0} ms, p95 {Percentile(errors, 0.95) * 1000:0} ms; shortest word {shortest * 1000:0} ms"));
        // This must come before the delete below, as it writes its own audio files into the same
        // folder.
        TimeOneMinute(work, args.FirstOrDefault());
        Directory.Delete(work, recursive: true);
    }

    /// <summary>Times the aligning of a minute of held-out English, warm, on the calling thread.</summary>
    private static void TimeOneMinute(string work, string? keep)
    {
        var words = new List<string>();
        // The growing text is synthesised again on each pass until it lasts at least 60 s, so it
        // ends on a whole sentence and may run over. The "a" only stands in for the empty list at
        // the first check.
        for (int i = 0; Espeak.Speak(words.Count == 0 ? ["a"] : words, new EspeakVoice("en+f2", 150, 60)).Length < 60; i++)
            words.AddRange(WordAligner.Words(English[i % English.Length]));
        var said = Espeak.Speak(words, new EspeakVoice("en+f2", 150, 60));
        // The number 999 keeps these files apart from the corpus recordings, which are numbered
        // from 1. The padding adds 1.3 s, and the printed audio length includes it.
        var recording = Record(said, 0.5, 16000, Room.Noise, work, 999);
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

    /// <summary>The synthesis as a recording: silence before and after, the given rate, and the room.</summary>
    private static float[] Record(Synthesis said, double lead, int rate, Room room, string work, int n)
    {
        string raw = Path.Combine(work, $"said{n}.raw"), wav = Path.Combine(work, $"rec{n}.raw");
        WriteRaw(raw, said.Samples);
        string effect = room == Room.Echo ? "reverb 50 50 70" : "";
        // Effects run in the order given: the padding comes before the reverb, so the last word's
        // echo can ring on into the 0.8 s tail. The lead is formatted invariantly because a
        // decimal comma would not be read as the same number.
        Sox($"-t raw -r {said.SampleRate} -e signed -b 16 -c 1 {raw} -t raw -r {rate} -e signed -b 16 -c 1 {wav} pad {lead.ToString(CultureInfo.InvariantCulture)} 0.8 {effect} rate -h {rate}");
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
            // 20 dB is a factor of 100 in power, and the square root turns the power ratio into an
            // amplitude gain. With speech power 0.01 and noise power 0.03 the gain is about 0.058,
            // leaving noise at 0.0001. If no sample is loud, the gain is 0 and no noise is added.
            double gain = Math.Sqrt(speech / Math.Max(1, loud) / 100 / (noisePower / noise.Length));
            // The noise length was rounded to milliseconds, so the two arrays can differ by some
            // samples; both bounds are needed.
            for (int i = 0; i < samples.Length && i < noise.Length; i++) samples[i] += (float)(noise[i] * gain);
        }
        return samples;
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
