using AvatarStage.Engine.LipSync;

namespace AvatarStage.Tools.LipSync;

/// <summary>Learning a vowel model from labelled frames: per-feature weights from the spread within each vowel, then k-means templates per vowel.</summary>
public static class ProfileLearning
{
    /// <summary>
    /// The features of 1/60 s frames of a recording, analysed as the lip sync would analyse them. Of a sustained
    /// vowel, every frame that is not silence; of a word, only frames within 12 dB of its loudest, which are its
    /// vowels; of a word with a bilabial, also the frames at its closure, as <see cref="Phoneme.M"/>.
    /// </summary>
    public static IEnumerable<(Phoneme, float[])> Frames(Phoneme vowel, float[] samples, string kind)
    {
        var analyzer = new LipSyncAnalyzer(LipSyncCorpus.Window);
        var rms = LipSyncCorpus.FrameRms(samples);
        float peak = rms.DefaultIfEmpty(0f).Max();
        int closure = kind == "bilabial" ? LipSyncCorpus.ClosureFrame(rms) : -1;
        var result = new List<(Phoneme, float[])>();
        for (int i = 0; i < rms.Count; i++)
        {
            var label = kind == "vowel" || rms[i] >= peak * 0.25f ? vowel
                : Math.Abs(i - closure) <= 1 && rms[i] < peak * 0.5f ? Phoneme.M
                : Phoneme.Silence;
            if (label == Phoneme.Silence) continue;
            int end = (i + 1) * LipSyncCorpus.Hop;
            var features = new float[LipSyncModel.FeatureCount];
            if (analyzer.MeasureFeatures(samples.AsSpan(Math.Max(0, end - LipSyncCorpus.Window), Math.Min(end, LipSyncCorpus.Window)), LipSyncCorpus.Rate, features))
                result.Add((label, features));
        }
        return result;
    }

    /// <summary>
    /// A model of templates per vowel for each group of frames (<paramref name="perVowel"/>[group], fewer where a group
    /// has fewer frames): a voice unlike the rest keeps templates of its own instead of pulling theirs aside. The
    /// feature weights come from the first <paramref name="weightGroups"/> groups (all by default).
    /// </summary>
    public static LipSyncModel Learn(IReadOnlyList<IReadOnlyList<(Phoneme Vowel, float[] Features)>> groups, IReadOnlyList<int> perVowel, int weightGroups = int.MaxValue)
    {
        var frames = groups.Take(weightGroups).SelectMany(g => g).ToList();
        const int n = LipSyncModel.FeatureCount;
        var byVowel = frames.GroupBy(f => f.Vowel).ToDictionary(g => g.Key, g => g.Select(f => f.Features).ToList());
        // Weight: the inverse of the feature's variance within a vowel, pooled over the vowels.
        var weights = new float[n];
        for (int f = 0; f < n; f++)
        {
            double pooled = 0;
            foreach (var list in byVowel.Values)
            {
                double mean = list.Average(x => x[f]);
                pooled += list.Average(x => (x[f] - mean) * (x[f] - mean));
            }
            weights[f] = (float)(byVowel.Count / Math.Max(1e-6, pooled));
        }
        var templates = new List<VowelTemplate>();
        for (int g = 0; g < groups.Count; g++)
        {
            foreach (var vowel in groups[g].GroupBy(f => f.Vowel).OrderBy(g => g.Key))
            {
                var list = vowel.Select(f => f.Features).ToList();
                foreach (var centre in KMeans(list, Math.Min(perVowel[g], list.Count), weights)) templates.Add(new VowelTemplate(vowel.Key, centre));
            }
        }
        return new LipSyncModel(templates, weights);
    }

    // k-means++ seeding with a fixed seed, so the profile rebuilds the same from the same corpus.
    private static List<float[]> KMeans(List<float[]> points, int k, float[] w)
    {
        var random = new Random(22);
        var centres = new List<float[]> { (float[])points[random.Next(points.Count)].Clone() };
        var nearest = new double[points.Count];
        while (centres.Count < k)
        {
            double total = 0;
            for (int i = 0; i < points.Count; i++) total += nearest[i] = centres.Min(c => Distance(points[i], c, w));
            double pick = random.NextDouble() * total;
            int chosen = 0;
            for (; chosen < points.Count - 1 && (pick -= nearest[chosen]) > 0; chosen++) { }
            centres.Add((float[])points[chosen].Clone());
        }
        var owner = new int[points.Count];
        for (int round = 0; round < 50; round++)
        {
            bool moved = false;
            for (int i = 0; i < points.Count; i++)
            {
                int best = 0;
                for (int c = 1; c < centres.Count; c++)
                {
                    if (Distance(points[i], centres[c], w) < Distance(points[i], centres[best], w)) best = c;
                }
                moved |= owner[i] != best;
                owner[i] = best;
            }
            for (int c = 0; c < centres.Count; c++)
            {
                var members = Enumerable.Range(0, points.Count).Where(i => owner[i] == c).ToList();
                if (members.Count == 0) continue;
                for (int f = 0; f < w.Length; f++) centres[c][f] = (float)members.Average(i => points[i][f]);
            }
            if (!moved && round > 0) break;
        }
        return [.. centres.Where((_, c) => owner.Contains(c))];
    }

    private static double Distance(float[] a, float[] b, float[] w)
    {
        double d = 0;
        for (int f = 0; f < w.Length; f++) d += w[f] * (a[f] - b[f]) * (a[f] - b[f]);
        return d;
    }
}
