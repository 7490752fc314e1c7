/*
 * Scores the lip sync against labelled sound files and prints a text report. Run plays each file
 * through one shared Rig, whose Play advances the headless stage frame by frame while ClipInput
 * hands over the samples due at the stage clock's time. Each step becomes a Frame record, and the
 * file's Kind decides which tallies its frames feed: closures, words, syllables or sustained
 * vowels. Quiet then reuses the rig for silence and noise. The rig carries state from one clip to
 * the next, so clips play in sequence and Play begins with a silent stretch.
 */
using System.Globalization;
using System.Text;
using AvatarStage.Avatar;
using AvatarStage.Engine;
using AvatarStage.Engine.LipSync;
using AvatarStage.Tools.LipSync;
using LipSyncComponent = AvatarStage.Engine.LipSync.LipSync;

namespace AvatarStage.Benchmarks.Desktop;

/// <summary>
/// The default profile on the held-out espeak-ng corpus, through a headless stage wired as the main scene wires
/// the avatar (figure, lip sync, blend-shape driver): the vowel read in each 1/60 s frame, the mouth's openness,
/// and silence and noise. Figures are frames of virtual time, so this runs outside BenchmarkDotNet.
/// </summary>
public static class LipSyncCorpusRun
{
    private static readonly Phoneme[] Vowels = [Phoneme.A, Phoneme.I, Phoneme.U, Phoneme.E, Phoneme.O];
    private const float Audible = 0.001f;   // −60 dBFS: the first sample at least this loud starts a vowel
    private const float ClosedBelow = 0.1f; // openness of a mouth shown closed (0 is the closed line, 1 wide open)

    /// <summary>`lipsync-corpus [DIR]`: runs the held-out set in DIR (made there when missing; a temporary folder by default).</summary>
    public static void RunFromCommandLine(string[] args)
    {
        string folder = args.Length > 0 ? args[0] : Directory.CreateTempSubdirectory("lipsync-heldout-").FullName;
        try
        {
            Console.Write(Run(LipSyncCorpus.Open("heldout", folder)));
        }
        finally
        {
            // Only a folder created here is deleted, even when the run throws; a folder named on
            // the command line stays and can serve a later run.
            if (args.Length == 0) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The position in the clip comes from the stage clock, not from how often the lip sync reads,
    /// so repeated reads at one time give the same audio. While Samples is empty, before and
    /// between clips, a read gives silence.
    /// </summary>
    private sealed class ClipInput(Stage stage) : ILipSyncInput
    {
        public float[] Samples = [];
        public double StartsAt = double.MaxValue;
        public int SampleRate => LipSyncCorpus.Rate;

        /// <summary>Index one past the newest sample heard now.</summary>
        public long Heard => (long)Math.Round((stage.Clock.TimeAsDouble - StartsAt) * LipSyncCorpus.Rate);

        public void ReadOutput(float[] buffer)
        {
            Array.Clear(buffer);
            long end = Heard;
            for (int i = 0; i < buffer.Length; i++)
            {
                // Lines the buffer up so that its last element is the newest sample. With a
                // 1024-element buffer and 100 samples heard, elements 0 to 923 stay zero and
                // element 924 takes Samples[0].
                long at = end - buffer.Length + i;
                if (at >= 0 && at < Samples.Length) buffer[i] = Samples[at];
            }
        }
    }

    /// <summary>
    /// End is one past the newest sample heard: negative during the lead-in, and beyond the clip's
    /// length in the last frames.
    /// </summary>
    private sealed record Frame(long End, Phoneme Kind, float Openness, float Rms)
    {
        public bool Voiced;
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly ClipInput Input;
        public readonly LipSyncComponent LipSync;
        public readonly FaceMesh Face;

        public Rig()
        {
            Host.AudioOut.Record = false;
            Input = new ClipInput(Host.Stage);
            // Locals carry the components out of the scene callback, because a readonly field
            // cannot be assigned inside a lambda. The callback must have run by the end of the
            // first frame, which the null-forgiving assignment below relies on.
            LipSyncComponent? lipSync = null;
            FaceMesh? face = null;
            Host.Stage.Registry.Add("LipSyncCorpus", scene =>
            {
                var avatar = AvatarFigure.Build(scene);
                lipSync = avatar.Avatar.AddComponent<LipSyncComponent>(l => l.Source = Input);
                avatar.Avatar.AddComponent<BlendShapeDriver>(d => { d.LipSync = lipSync; d.Face = avatar.Face; });
                face = avatar.Face;
            });
            Host.Stage.Scenes.Load("LipSyncCorpus");
            Host.RunFrame();
            (LipSync, Face) = (lipSync!, face!);
        }

        /// <summary>Plays samples after a pause whose length shifts the sound's start within a frame; returns every frame until well after the end.</summary>
        public List<Frame> Play(float[] samples, int phase)
        {
            Host.RunFrames(20); // the mouth closes and the closure detector forgets the last file
            Input.Samples = samples;
            // Starts the sound 0.1 s ahead plus phase sevenths of a 1/60 s frame; phase 3 adds
            // about 7.1 ms.
            Input.StartsAt = Host.Stage.Clock.TimeAsDouble + 0.1 + phase / 7.0 / 60.0;
            var frames = new List<Frame>();
            // Runs on for a full window after the last sample, until the sound has left the window
            // completely.
            while (Input.Heard < samples.Length + LipSyncCorpus.Window)
            {
                Host.RunFrame();
                long end = Input.Heard;
                float rms = LipSyncCorpus.WindowRms(samples, end);
                // The loudness test comes first, so the autocorrelation is skipped for quiet
                // frames, and a Voiced frame is one that Run also counts as above the threshold.
                frames.Add(new Frame(end, LipSync.Current.Kind, Face.MouthOpenness, rms) { Voiced = rms >= LipSync.Analyzer.SilenceThreshold && IsVoiced(samples, end) });
            }
            Input.Samples = [];
            return frames;
        }

        public void Dispose() => Host.Dispose();
    }

    private static string Run(List<CorpusFile> files)
    {
        using var rig = new Rig();
        var threshold = rig.LipSync.Analyzer.SilenceThreshold;
        var confusion = new Dictionary<(Phoneme Heard, Phoneme As), int>();
        var byVoice = new Dictionary<string, (int Right, int All)>();
        var byPitch = new Dictionary<int, (int Right, int All)>();
        var byText = new Dictionary<string, (int Right, int All)>();
        var byWord = new Dictionary<string, (int Right, int All)>();
        int onsets = 0, onsetsInTime = 0, wordRight = 0, wordAll = 0, wordVoicedRight = 0, wordVoiced = 0, syllableRight = 0, syllableAll = 0, closures = 0, closuresShown = 0, controls = 0, controlsClosed = 0;
        var latency = new SortedDictionary<int, int>();
        var missed = new SortedDictionary<string, int>(StringComparer.Ordinal);
        int index = 0;
        foreach (var file in files)
        {
            var samples = file.Read(LipSyncCorpus.Rate);
            // The phase cycles through 0 to 6 in file order, so reordering the files shifts their
            // onsets and can move the figures.
            var frames = rig.Play(samples, index++ % 7);
            // Setting LIPSYNC_DUMP to a file's name, with its extension but without its folder,
            // prints that file's frames ahead of the report.
            if (Environment.GetEnvironmentVariable("LIPSYNC_DUMP") is { } dump && Path.GetFileName(file.Path) == dump)
            {
                foreach (var f in frames) Console.WriteLine($"{f.End,7} {f.Kind,-8} open {f.Openness:0.00} rms {f.Rms:0.0000}");
            }
            // These files only answer whether the closure was seen; their frames enter no vowel
            // tally.
            if (file.Kind == "bilabial")
            {
                closures++;
                if (ClosureShown(frames)) closuresShown++;
                else missed[file.Text] = missed.GetValueOrDefault(file.Text) + 1;
                continue;
            }
            // Words serve twice: here as controls, where a mouth closed at the dip is a false
            // closure, and further down for their vowel frames, so there is no continue.
            if (file.Kind == "word")
            {
                controls++;
                if (ClosureShown(frames)) controlsClosed++;
            }
            int right = 0, all = 0, voicedRight = 0, voiced = 0;
            foreach (var f in frames)
            {
                // Frames under the threshold are left out of both the right count and the total,
                // so the pauses around a sound neither help nor hurt its score.
                if (!(f.Rms >= threshold)) continue;
                all++;
                if (f.Kind == file.Vowel) right++;
                if (f.Voiced) (voiced, voicedRight) = (voiced + 1, voicedRight + (f.Kind == file.Vowel ? 1 : 0));
                if (file.Kind == "vowel") confusion[(file.Vowel, f.Kind)] = confusion.GetValueOrDefault((file.Vowel, f.Kind)) + 1;
            }
            if (file.Kind == "syllable")
            {
                (syllableRight, syllableAll) = (syllableRight + right, syllableAll + all);
                continue;
            }
            if (file.Kind == "word")
            {
                (wordRight, wordAll, wordVoicedRight, wordVoiced) = (wordRight + right, wordAll + all, wordVoicedRight + voicedRight, wordVoiced + voiced);
                // A missing key yields (0, 0), so the first file of a word needs no special case.
                // The per-word score takes the voiced counts, while the totals above keep both
                // kinds.
                var w = byWord.GetValueOrDefault(file.Text);
                byWord[file.Text] = (w.Right + voicedRight, w.All + voiced);
                continue;
            }
            var v = byVoice.GetValueOrDefault(file.Voice);
            byVoice[file.Voice] = (v.Right + right, v.All + all);
            // The language is part of the key, so the same text in two languages is scored apart.
            var t = byText.GetValueOrDefault(file.Language + " " + file.Text);
            byText[file.Language + " " + file.Text] = (t.Right + right, t.All + all);
            var p = byPitch.GetValueOrDefault(file.Pitch);
            byPitch[file.Pitch] = (p.Right + right, p.All + all);

            // Onset: the first frame whose window holds the first audible sample, and the frames until the right vowel.
            int first = Array.FindIndex(samples, s => Math.Abs(s) >= Audible);
            // End is exclusive, hence the strict comparison: with the first audible sample at
            // index 480, a frame with End 480 has not heard it and one with End 481 has.
            int onset = frames.FindIndex(f => f.End > first);
            // A clip that never becomes audible has first = -1, which the search above would still
            // match to a frame, so it is dropped before it can count as an onset.
            if (first < 0 || onset < 0) continue;
            int hit = frames.FindIndex(onset, f => f.Kind == file.Vowel);
            onsets++;
            // Both are indexes into the whole frame list, so onset 8 and hit 10 make 2 frames
            // late. -1 marks a vowel that was never read; it sorts ahead of the real delays and
            // stays out of the in-time count.
            int late = hit < 0 ? -1 : hit - onset;
            latency[late] = latency.GetValueOrDefault(late) + 1;
            if (late is >= 0 and <= 1) onsetsInTime++;
        }

        var text = new StringBuilder();
        text.AppendLine(CultureInfo.InvariantCulture, $"held-out corpus: {files.Count} files; sustained vowels {confusion.Values.Sum():N0} voiced frames");
        text.AppendLine();
        text.AppendLine("| heard | " + string.Join(" | ", Vowels.Select(v => "as " + v)) + " | as M | as sil |");
        text.AppendLine("|---|" + string.Concat(Enumerable.Repeat("---|", Vowels.Length + 2)));
        int totalRight = 0, total = 0;
        foreach (var heard in Vowels)
        {
            // The row total runs over the whole Phoneme enum, not just the printed columns, so a
            // reading outside them would still lower the percentages.
            int row = Enum.GetValues<Phoneme>().Sum(k => confusion.GetValueOrDefault((heard, k)));
            totalRight += confusion.GetValueOrDefault((heard, heard));
            total += row;
            var cells = Vowels.Append(Phoneme.M).Append(Phoneme.Silence).Select(k =>
            {
                string c = Percent(confusion.GetValueOrDefault((heard, k)), row);
                return k == heard ? $"**{c}**" : c;
            });
            text.AppendLine($"| {heard} | {string.Join(" | ", cells)} |");
        }
        text.AppendLine();
        // Pools the frames of all rows, so a vowel with more frames weighs more than in a mean of
        // the rows' percentages.
        text.AppendLine($"vowels overall: {Percent(totalRight, total)} of {total:N0} voiced frames");
        text.AppendLine($"words with one repeated vowel: {Percent(wordVoicedRight, wordVoiced)} of {wordVoiced:N0} voiced frames; {Percent(wordRight, wordAll)} of all {wordAll:N0} frames above the silence threshold (with the hisses and bursts of their consonants)");
        text.AppendLine($"Mandarin syllables with a glide (yi1 wu1 ye1), frames of their final vowel: {Percent(syllableRight, syllableAll)} of {syllableAll:N0}");
        text.AppendLine("by voice: " + string.Join(", ", byVoice.Select(p => $"{p.Key} {Percent(p.Value.Right, p.Value.All)}")));
        text.AppendLine("by pitch: " + string.Join(", ", byPitch.OrderBy(p => p.Key).Select(p => $"{p.Key} {Percent(p.Value.Right, p.Value.All)}")));
        text.AppendLine("by sustained vowel: " + string.Join(", ", byText.Select(p => $"{p.Key} {Percent(p.Value.Right, p.Value.All)}")));
        text.AppendLine("by word (voiced frames): " + string.Join(", ", byWord.Select(p => $"{p.Key} {Percent(p.Value.Right, p.Value.All)}")));
        text.AppendLine($"onsets with the right vowel within 1 frame of the first audible sample: {Percent(onsetsInTime, onsets)} of {onsets}; frames late: " +
            string.Join(", ", latency.Select(p => $"{(p.Key < 0 ? "never" : p.Key.ToString(CultureInfo.InvariantCulture))}: {p.Value}")));
        text.AppendLine($"bilabial closures shown closed (openness < {ClosedBelow}): {closuresShown} of {closures} ({Percent(closuresShown, closures)}); " +
            $"words without a bilabial closed at their dip: {controlsClosed} of {controls}");
        text.AppendLine("closures missed, by word (of 32 each): " + string.Join(", ", missed.Select(p => $"{p.Key} {p.Value}")));
        text.AppendLine(Quiet(rig));
        return text.ToString();
    }

    // The closure is shown when the mouth is closed at the word's quietest frame between its vowels, or next to it.
    private static bool ClosureShown(List<Frame> frames)
    {
        int dip = LipSyncCorpus.ClosureFrame([.. frames.Select(f => f.Rms)]);
        // Looks at the dip and one frame either side: dip 10 checks frames 9 to 11. Skip treats a
        // negative count as zero, so dip 0 checks frames 0 to 2. A negative dip counts as not
        // shown.
        return dip >= 0 && frames.Skip(dip - 1).Take(3).Any(f => f.Openness < ClosedBelow);
    }

    // Ten seconds each of digital silence and of white noise at −60, −50 and −46 dBFS (RMS against full scale).
    private static string Quiet(Rig rig)
    {
        // The fixed seed repeats the same noise on each run; the levels draw on one sequence, so
        // reordering them changes their samples.
        var random = new Random(60);
        var parts = new List<string>();
        foreach (float? dbfs in new float?[] { null, -60f, -50f, -46f })
        {
            var samples = new float[LipSyncCorpus.Rate * 10];
            if (dbfs is float db)
            {
                // Turns decibels into amplitude: -60 gives 0.001 and -46 about 0.005.
                float rms = MathF.Pow(10f, db / 20f);
                // Below, 1 - NextDouble() is above 0 and at most 1, which keeps the logarithm
                // finite.
                for (int i = 0; i < samples.Length; i++)
                {
                    // Box–Muller: Gaussian samples of unit variance.
                    double g = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
                    samples[i] = (float)(g * rms);
                }
            }
            // Keeps only frames whose whole window lies inside the clip, so the lead-in and the
            // tail do not dilute the percentage.
            var frames = rig.Play(samples, 0).Where(f => f.End >= LipSyncCorpus.Window && f.End <= samples.Length).ToList();
            // Either sign is enough and a frame counts once: a vowel reading counts even while the
            // mouth is still shown closed.
            int open = frames.Count(f => f.Openness >= ClosedBelow || Array.IndexOf(Vowels, f.Kind) >= 0);
            parts.Add($"{(dbfs is null ? "silence" : $"noise {dbfs} dBFS")} {Percent(open, frames.Count)} of {frames.Count}");
        }
        return "frames with the mouth open: " + string.Join(", ", parts);
    }

    // Voiced: the window repeats itself at a pitch period of 2–20 ms (normalised autocorrelation of at least 0.5),
    // which a vowel or a murmur does and a hiss or a burst does not. Every other sample, which is enough for pitch.
    private static bool IsVoiced(float[] samples, long end)
    {
        long start = end - LipSyncCorpus.Window;
        // Positions outside the clip read as zero, so windows that straddle its start or end need
        // no bounds of their own.
        float At(long i) => i >= 0 && i < samples.Length ? samples[i] : 0f;
        double energy = 0;
        for (long i = start; i < end; i += 2) energy += At(i) * At(i);
        if (energy <= 0) return false;
        for (int lag = LipSyncCorpus.Rate / 500; lag <= LipSyncCorpus.Rate / 50; lag += 2)
        {
            double sum = 0, shifted = 0;
            for (long i = start + lag; i < end; i += 2)
            {
                float a = At(i - lag);
                sum += At(i) * a;
                shifted += a * a;
            }
            // The sum > 0 test matters when the shifted part is all zeros: both sides would be 0
            // and the comparison alone would pass. The energy covers the whole window but the sums
            // only the overlap, so even a perfectly periodic steady sound scores about sqrt(1 -
            // lag / window); a lag of three quarters of the window just reaches 0.5.
            if (sum > 0 && sum >= 0.5 * Math.Sqrt(energy * shifted)) return true;
        }
        return false;
    }

    /// <summary>
    /// An empty tally prints a dash instead of dividing by zero; 7 of 8 prints as "87.5 %" whatever
    /// the machine's culture.
    /// </summary>
    private static string Percent(int part, int whole) => whole == 0 ? "–" : (100.0 * part / whole).ToString("0.0", CultureInfo.InvariantCulture) + " %";
}
