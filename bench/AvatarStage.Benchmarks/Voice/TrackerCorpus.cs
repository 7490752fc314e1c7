using System.Globalization;
using AvatarStage.Engine;
using AvatarStage.Engine.Animation;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Host;
using AvatarStage.Engine.LipSync;
using AvatarStage.HostBridge;
using AvatarStage.Voice;
using WordItem = AvatarStage.Voice.AudioProgressExposer.WordItem;

namespace AvatarStage.Benchmarks.Voice;

/// <summary>
/// Plays a generated corpus of word lists headless and checks what the host got: every word once and in order, and
/// how many frames each word report came after the first frame whose heard position reached the word's reporting
/// point. Virtual time, so the figures are the same on every machine. Run: <c>-- tracker-corpus [words] [fps] [shortest word ms]</c>.
/// </summary>
public static class TrackerCorpus
{
    /// <summary>Lateness of one word report, in frames, and whether the one-word-a-frame rule alone made it late.</summary>
    public readonly record struct WordLateness(int Frames, bool HeldByEarlierWords, float Length);

    /// <summary>What one run found.</summary>
    public sealed record Result(int Words, int ReportedOnceInOrder, int Clips, List<WordLateness> Lateness, double FrameSeconds);

    /// <summary>Word lists of <paramref name="shortestWord"/> (20 ms) to 1 s words with 0 to 500 ms gaps (a third of them none), in clips of 20 to 80 words.</summary>
    public static List<WordItem[]> Generate(int totalWords, float shortestWord = 0.02f, int seed = 10)
    {
        var rng = new Random(seed);
        var clips = new List<WordItem[]>();
        int made = 0;
        while (made < totalWords)
        {
            int n = Math.Min(rng.Next(20, 81), totalWords - made);
            var words = new WordItem[n];
            float t = 0.1f + (float)rng.NextDouble() * 0.4f;
            for (int i = 0; i < n; i++)
            {
                // Lengths skewed to the short end and a third of the words touching the next, so runs of words
                // closer together than a frame occur, as in quick speech.
                double u = rng.NextDouble();
                float length = shortestWord + (float)(u * u * (1f - shortestWord));
                words[i] = new WordItem { word = "词" + (made + i).ToString(CultureInfo.InvariantCulture), startTime = t, endTime = t + length };
                t += length + (rng.NextDouble() < 1.0 / 3 ? 0f : (float)(rng.NextDouble() * 0.5));
            }
            clips.Add(words);
            made += n;
        }
        return clips;
    }

    /// <summary>Plays every clip at <paramref name="fps"/> and measures the reports.</summary>
    public static Result Run(List<WordItem[]> clips, int fps = 60)
    {
        double frame = 1.0 / fps;
        using var host = new HeadlessHost(frame);
        host.AudioOut.Record = false;
        var avatar = host.Stage.CreateObject("Avatar");
        var source = avatar.AddComponent<AudioSource>();
        avatar.AddComponent<LipSync>(l => l.Source = source);
        var animator = avatar.AddComponent<Animator>(a => a.AddParameter("state", AnimatorParameterType.Int));
        var tracker = avatar.AddComponent<AudioProgressExposer>(t =>
        {
            t.targetAudioSource = source;
            t.m_Animator = animator;
            t.enableDebugLogs = false;
        });
        host.RunFrame();

        var settings = WordDetectionSettings.Defaults;
        var lateness = new List<WordLateness>();
        int total = 0, good = 0;
        var heardAt = new List<(int Frame, float Time)>();
        foreach (var words in clips)
        {
            total += words.Length;
            float length = words[^1].endTime + 0.3f;
            var clip = AudioClip.Create("corpus", (int)(length * 48000), 1, 48000, stream: false);
            tracker.ResetAllPlaybackStates();
            tracker.SetWordItems(words);
            source.Clip = clip;
            tracker.SendAudioStartEvent("corpus");
            source.Play();
            host.Activity.Clear();
            heardAt.Clear();
            bool completed = false;
            for (int guard = 0; !completed && guard < (int)(length * fps) + 600; guard++)
            {
                // The tracker reads the same heard time in its update, the audio having been pulled after the last frame.
                heardAt.Add((host.Stage.Clock.FrameCount + 1, source.Time));
                host.RunFrame();
                foreach (var call in host.Activity.Calls)
                {
                    if (call.Args[1].AsInt == 3) completed = true;
                }
            }
            var got = new List<(string Word, int Frame)>();
            foreach (var call in host.Activity.CallsTo(HostCallbacks.AudioProgressUpdated))
            {
                int state = call.Args[1].AsInt;
                string? word = call.Args[3].AsString;
                if ((state == 1 && !string.IsNullOrEmpty(word)) || state == 4) got.Add((word!, call.Frame));
            }
            int ideal = int.MinValue;
            for (int i = 0; i < words.Length; i++)
            {
                if (i < got.Count && got[i].Word == words[i].word) good++;
                float point = WordTimeline.ReportingPoint(words, i, settings);
                int reach = heardAt.Find(h => h.Time >= point).Frame;
                if (reach == 0) reach = heardAt[^1].Frame; // reached only by the end of the clip
                if (i == 0) reach = heardAt[0].Frame; // taken at the first playing check, early or not, by design
                int held = Math.Max(reach, ideal + 1); // the earliest frame one word a frame allows
                ideal = held;
                if (i < got.Count) lateness.Add(new WordLateness(got[i].Frame - reach, held > reach, words[i].endTime - words[i].startTime));
            }
            if (got.Count != words.Length) good -= Math.Max(0, got.Count - words.Length);
            source.Clip = null;
            clip.Release();
        }
        return new Result(total, good, clips.Count, lateness, frame);
    }

    /// <summary>Prints the figures of a run, as bench/README.md shows them.</summary>
    public static void Print(Result r, TextWriter output)
    {
        output.WriteLine($"clips {r.Clips}, words {r.Words}, reported once and in order {r.ReportedOnceInOrder} of {r.Words}");
        Line(output, "all words", r.Lateness.Select(l => l.Frames));
        Line(output, "words at least a frame long, not held by earlier words",
            r.Lateness.Where(l => !l.HeldByEarlierWords && l.Length >= r.FrameSeconds).Select(l => l.Frames));
        Line(output, "words held by a run of shorter words before them", r.Lateness.Where(l => l.HeldByEarlierWords).Select(l => l.Frames));
    }

    private static void Line(TextWriter output, string what, IEnumerable<int> frames)
    {
        var sorted = frames.Order().ToArray();
        if (sorted.Length == 0)
        {
            output.WriteLine($"{what}: none");
            return;
        }
        int P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        output.WriteLine($"{what}: n={sorted.Length}, lateness in frames min {sorted[0]}, p50 {P(0.5)}, p99 {P(0.99)}, max {sorted[^1]}");
    }

    /// <summary>Entry for <c>-- tracker-corpus [words] [fps] [shortest word ms]</c>.</summary>
    public static void RunFromCommandLine(string[] args)
    {
        int words = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10_000;
        int fps = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 60;
        float shortest = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) / 1000f : 0.02f;
        Print(Run(Generate(words, shortest), fps), Console.Out);
    }
}
