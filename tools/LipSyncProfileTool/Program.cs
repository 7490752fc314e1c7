using System.Globalization;
using AvatarStage.Diagnostics;
using AvatarStage.Engine.LipSync;
using AvatarStage.Tools.LipSync;

// Learns the default lip-sync profile from the espeak-ng learning corpus (made by tools/lipsync-corpus.sh) and the
// profile screen's synthetic voice, and writes it to assets/lipsync-profile.json.
// Usage: dotnet run -c Release --project tools/LipSyncProfileTool [-- [--corpus DIR] [--out FILE] [--templates N]]
string? corpus = null, output = null;
int perVowel = 5;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--corpus" when i + 1 < args.Length: corpus = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--templates" when i + 1 < args.Length: perVowel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}': [--corpus DIR] [--out FILE] [--templates N]");
            return 2;
    }
}
output ??= Path.Combine(LipSyncCorpus.RepositoryRoot(), "assets", "lipsync-profile.json");
string folder = corpus ?? Directory.CreateTempSubdirectory("lipsync-learn-").FullName;
try
{
    var frames = new List<(Phoneme Vowel, float[] Features)>();
    var files = LipSyncCorpus.Open("learn", folder);
    foreach (var f in files) frames.AddRange(ProfileLearning.Frames(f.Vowel, f.Read(LipSyncCorpus.Rate), f.Kind));
    var synthetic = new List<(Phoneme Vowel, float[] Features)>();
    foreach (var p in LipSyncAnalyzer.DefaultProfiles)
    {
        foreach (float pitch in new[] { 100f, 140f, 200f, 260f, 320f })
        {
            foreach (float scale in new[] { 1f, 1.12f, 1.25f })
                synthetic.AddRange(ProfileLearning.Frames(p.Phoneme, LipSyncProfiles.Synthesize(p, pitch, 0.5f, LipSyncCorpus.Rate, scale), "vowel"));
        }
    }
    // The screen's synthetic voice, unlike any spoken one, keeps two templates a vowel of its own.
    var model = ProfileLearning.Learn([frames, synthetic], [perVowel, 2]);
    File.WriteAllText(output, model.ToJson() + "\n");
    int right = frames.Concat(synthetic).Count(fr => model.Match(fr.Features) == fr.Vowel);
    Console.WriteLine($"{files.Count} files, {frames.Count} spoken and {synthetic.Count} synthetic frames, {model.Templates.Count} templates; " +
        $"{100.0 * right / (frames.Count + synthetic.Count):0.0} % of the learning frames matched; written to {output}");
    return 0;
}
finally
{
    if (corpus is null) Directory.Delete(folder, recursive: true);
}
