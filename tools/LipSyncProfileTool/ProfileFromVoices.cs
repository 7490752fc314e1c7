using AvatarStage.Diagnostics;
using AvatarStage.Engine.LipSync;

namespace AvatarStage.Tools.LipSync;

/// <summary>Learning the default profile from the festival voices beside the espeak-ng corpus.</summary>
public static class ProfileFromVoices
{
    /// <summary>Templates a vowel learned from each festival voice, beside the espeak-ng corpus's.</summary>
    public const int FestivalTemplates = 1;

    /// <summary>
    /// The features of the 1/60 s frames of an utterance whose analysis window lies inside a plain vowel (labelled with
    /// it) or inside an m (labelled <see cref="Phoneme.M"/>: the murmur of closed lips), by festival's intervals.
    /// </summary>
    public static List<(Phoneme, float[])> Frames(FestivalUtterance u)
    {
        var (raw, rate) = LipSyncProfiles.ReadMono(File.ReadAllBytes(u.Wav), Path.GetFileNameWithoutExtension(u.Wav));
        var samples = LipSyncProfiles.Resample(raw, rate, LipSyncCorpus.Rate);
        var analyzer = new LipSyncAnalyzer(LipSyncCorpus.Window);
        var result = new List<(Phoneme, float[])>();
        double window = (double)LipSyncCorpus.Window / LipSyncCorpus.Rate;
        for (int end = LipSyncCorpus.Window; end <= samples.Length; end += LipSyncCorpus.Hop)
        {
            double to = (double)end / LipSyncCorpus.Rate, from = to - window;
            Phoneme? label = null;
            foreach (var p in u.Phones)
            {
                // Most of the window inside the phone, and its middle well inside.
                double mid = (from + to) / 2;
                if (mid < p.Start + 0.015 || mid > p.End - 0.015) continue;
                // English "ae" and "ah" are scored as A but lie between a and e, as does Russian unstressed "a": learned,
        // they would pull E to A.
                label = u.Language == "en" && p.Name is "ae" or "ah" || u.Language == "ru" && p.Name == "a" ? null
                    : FestivalCorpus.VowelOf(p.Name, u.Language) ?? (p.Name.TrimEnd(':') is "m" or "mm" ? Phoneme.M : null);
                break;
            }
            if (label is not { } l) continue;
            var features = new float[LipSyncModel.FeatureCount];
            if (analyzer.MeasureFeatures(samples.AsSpan(end - LipSyncCorpus.Window, LipSyncCorpus.Window), LipSyncCorpus.Rate, features)) result.Add((l, features));
        }
        return result;
    }

    /// <summary>The learning frames of the espeak-ng corpus.</summary>
    public static List<(Phoneme, float[])> EspeakFrames(IEnumerable<CorpusFile> files)
    {
        var frames = new List<(Phoneme, float[])>();
        foreach (var f in files) frames.AddRange(ProfileLearning.Frames(f.Vowel, f.Read(LipSyncCorpus.Rate), f.Kind));
        return frames;
    }

    /// <summary>Frames of the profile screen's synthetic formant voice at several pitches and vocal-tract sizes.</summary>
    public static List<(Phoneme, float[])> SyntheticFrames()
    {
        var synthetic = new List<(Phoneme, float[])>();
        foreach (var p in LipSyncAnalyzer.DefaultProfiles)
        {
            foreach (float pitch in new[] { 100f, 140f, 200f, 260f, 320f })
            {
                foreach (float scale in new[] { 1f, 1.12f, 1.25f })
                    synthetic.AddRange(ProfileLearning.Frames(p.Phoneme, LipSyncProfiles.Synthesize(p, pitch, 0.5f, LipSyncCorpus.Rate, scale), "vowel"));
            }
        }
        return synthetic;
    }

    /// <summary>
    /// The default profile's recipe: the espeak-ng frames (<paramref name="perVowel"/> templates a vowel, and the
    /// feature weights, with the synthetic voice's), the synthetic voice (two templates a vowel of its own) and each
    /// festival voice of <paramref name="recorded"/> (one template a vowel of its own: a mean, which a voice's few
    /// frames support, where several would chase its odd frames into the other vowels' room).
    /// </summary>
    public static LipSyncModel Learn(List<(Phoneme, float[])> espeak, List<(Phoneme, float[])> synthetic, IEnumerable<FestivalUtterance> recorded, int perVowel = 5)
    {
        var voices = recorded.GroupBy(u => u.Voice).Select(v => (IReadOnlyList<(Phoneme, float[])>)[.. v.SelectMany(Frames)]).ToList();
        return ProfileLearning.Learn([espeak, synthetic, .. voices], [perVowel, 2, .. voices.Select(_ => FestivalTemplates)], weightGroups: 2);
    }
}
