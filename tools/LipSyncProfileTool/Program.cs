using System.Globalization;
using AvatarStage.Diagnostics;
using AvatarStage.Engine.LipSync;
using AvatarStage.Tools.LipSync;

// Learns the default lip-sync profile from the espeak-ng learning corpus, the festival voices (voices built from
// recordings of real people; both corpora made by tools/lipsync-corpus.sh) and the profile screen's synthetic voice,
// and writes it to assets/lipsync-profile.json.
// Usage: dotnet run -c Release --project tools/LipSyncProfileTool [-- [--corpus DIR] [--festival DIR] [--out FILE] [--templates N]]
string? corpus = null, output = null, festival = null;
int perVowel = 5;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--corpus" when i + 1 < args.Length: corpus = args[++i]; break;
        case "--out" when i + 1 < args.Length: output = args[++i]; break;
        case "--festival" when i + 1 < args.Length: festival = args[++i]; break;
        case "--templates" when i + 1 < args.Length: perVowel = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown argument '{args[i]}': [--corpus DIR] [--festival DIR] [--out FILE] [--templates N]");
            return 2;
    }
}
output ??= Path.Combine(LipSyncCorpus.RepositoryRoot(), "assets", "lipsync-profile.json");
string folder = corpus ?? Directory.CreateTempSubdirectory("lipsync-learn-").FullName;
string voices = festival ?? Directory.CreateTempSubdirectory("lipsync-festival-").FullName;
try
{
    var files = LipSyncCorpus.Open("learn", folder);
    var frames = ProfileFromVoices.EspeakFrames(files);
    var synthetic = ProfileFromVoices.SyntheticFrames();
    var recorded = FestivalCorpus.Open(voices);
    var model = ProfileFromVoices.Learn(frames, synthetic, recorded, perVowel);
    File.WriteAllText(output, model.ToJson() + "\n");
    int right = frames.Concat(synthetic).Count(fr => model.Match(fr.Item2) == fr.Item1);
    Console.WriteLine($"{files.Count} files and {recorded.Count} festival utterances, {frames.Count} spoken and {synthetic.Count} synthetic frames, {model.Templates.Count} templates; " +
        $"{100.0 * right / (frames.Count + synthetic.Count):0.0} % of the learning frames matched; written to {output}");
    return 0;
}
finally
{
    if (corpus is null) Directory.Delete(folder, recursive: true);
    if (festival is null) Directory.Delete(voices, recursive: true);
}
