using AvatarStage.Diagnostics;
using AvatarStage.Engine.LipSync;

namespace AvatarStage.Tools.LipSync;

/// <summary>Learning the default profile from the festival voices beside the espeak-ng corpus.</summary>
public static class ProfileFromVoices
{
    /// <summary>Templates a vowel learned from the festival voices, beside the espeak-ng corpus's.</summary>
    public const int FestivalTemplates = 8;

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
                label = FestivalCorpus.VowelOf(p.Name, u.Language) ?? (p.Name.TrimEnd(':') is "m" or "mm" ? Phoneme.M : null);
                break;
            }
            if (label is not { } l) continue;
            var features = new float[LipSyncModel.FeatureCount];
            if (analyzer.MeasureFeatures(samples.AsSpan(end - LipSyncCorpus.Window, LipSyncCorpus.Window), LipSyncCorpus.Rate, features)) result.Add((l, features));
        }
        return result;
    }

    /// <summary>A profile of the espeak-ng frames given and the festival utterances given, each voice a group of its own.</summary>
    public static LipSyncModel Learn(IEnumerable<FestivalUtterance> utterances, IReadOnlyList<(Phoneme, float[])> espeak)
    {
        var groups = new List<IReadOnlyList<(Phoneme, float[])>>();
        var counts = new List<int>();
        if (espeak.Count > 0)
        {
            groups.Add(espeak);
            counts.Add(5);
        }
        foreach (var voice in utterances.GroupBy(u => u.Voice))
        {
            groups.Add([.. voice.SelectMany(Frames)]);
            counts.Add(FestivalTemplates / 2);
        }
        return ProfileLearning.Learn(groups, counts);
    }
}
