using System.Diagnostics;
using System.Globalization;
using AvatarStage.Diagnostics;
using AvatarStage.Engine.LipSync;

namespace AvatarStage.Tools.LipSync;

/// <summary>One file of a lip-sync corpus, as its manifest line names it.</summary>
public sealed record CorpusFile(string Path, string Kind, Phoneme Vowel, int Closures, string Language, string Voice, int Pitch, int Speed, string Text)
{
    /// <summary>The file's samples at <paramref name="rate"/> (the rate the lip sync will hear them at).</summary>
    public float[] Read(int rate)
    {
        var (samples, fileRate) = LipSyncProfiles.ReadMono(File.ReadAllBytes(Path), System.IO.Path.GetFileNameWithoutExtension(Path));
        return LipSyncProfiles.Resample(samples, fileRate, rate);
    }
}

/// <summary>The espeak-ng corpora made by tools/lipsync-corpus.sh: the learning set and the held-out set.</summary>
public static class LipSyncCorpus
{
    /// <summary>Rate the lip sync hears at: the mixer's.</summary>
    public const int Rate = 48000;

    /// <summary>Samples per analysis and per 1/60 s frame at <see cref="Rate"/>.</summary>
    public const int Window = 1024, Hop = Rate / 60;

    /// <summary>
    /// The files of a set ("learn" or "heldout") in <paramref name="folder"/>, made there first by the corpus script
    /// when the folder has no manifest.
    /// </summary>
    public static List<CorpusFile> Open(string set, string folder)
    {
        string manifest = Path.Combine(folder, "manifest.tsv");
        if (!File.Exists(manifest)) Make(set, folder);
        var files = new List<CorpusFile>();
        foreach (var line in File.ReadLines(manifest))
        {
            var f = line.Split('\t');
            if (f.Length < 9) throw new FormatException($"{manifest}: '{line}' has {f.Length} fields, not 9");
            files.Add(new CorpusFile(Path.Combine(folder, f[0]), f[1], Enum.Parse<Phoneme>(f[2]), Int(f[3]), f[4], f[5], Int(f[6]), Int(f[7]), f[8]));
        }
        return files;

        static int Int(string s) => int.Parse(s, CultureInfo.InvariantCulture);
    }

    /// <summary>The repository's root: the nearest folder above the working directory or the program that holds tools/lipsync-corpus.sh.</summary>
    public static string RepositoryRoot()
    {
        foreach (var start in new[] { Environment.CurrentDirectory, AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "tools", "lipsync-corpus.sh"))) return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("tools/lipsync-corpus.sh not found above " + Environment.CurrentDirectory);
    }

    /// <summary>
    /// The frame of a word's closure: between the first and the last frame within 10 dB of the loudest (its two
    /// vowels; a murmur lies further down), the quietest; −1 when the word has no such pair of vowels.
    /// </summary>
    public static int ClosureFrame(IReadOnlyList<float> rms)
    {
        float peak = rms.DefaultIfEmpty(0f).Max();
        int first = -1, last = -1;
        for (int i = 0; i < rms.Count; i++)
        {
            if (!(rms[i] >= peak * 0.3f)) continue;
            if (first < 0) first = i;
            last = i;
        }
        if (last - first < 2) return -1;
        int dip = first + 1;
        for (int i = first + 1; i < last; i++) if (rms[i] < rms[dip]) dip = i;
        return dip;
    }

    /// <summary>RMS of each 1/60 s frame's analysis window, the window ending at the frame's end.</summary>
    public static List<float> FrameRms(float[] samples)
    {
        var rms = new List<float>();
        for (int end = Hop; end <= samples.Length; end += Hop) rms.Add(WindowRms(samples, end));
        return rms;
    }

    /// <summary>RMS of the <see cref="Window"/> samples before <paramref name="end"/>, silence outside the samples.</summary>
    public static float WindowRms(float[] samples, long end)
    {
        double sum = 0;
        for (long i = end - Window; i < end; i++)
        {
            if (i >= 0 && i < samples.Length) sum += samples[i] * samples[i];
        }
        return (float)Math.Sqrt(sum / Window);
    }

    private static void Make(string set, string folder)
    {
        var start = new ProcessStartInfo("bash") { ArgumentList = { Path.Combine(RepositoryRoot(), "tools", "lipsync-corpus.sh"), set, folder } };
        using var p = Process.Start(start) ?? throw new InvalidOperationException("could not start bash");
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"tools/lipsync-corpus.sh {set} {folder} failed with exit code {p.ExitCode}");
    }
}
