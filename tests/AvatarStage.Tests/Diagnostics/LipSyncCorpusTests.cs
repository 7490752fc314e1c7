using System.Diagnostics;
using AvatarStage.Diagnostics;
using AvatarStage.Engine.LipSync;
using AvatarStage.Testing;

namespace AvatarStage.Tests.Diagnostics;

/// <summary>The default profile against espeak-ng voices it was not learned from (the benchmark measures the whole held-out corpus).</summary>
public sealed class LipSyncCorpusTests
{
    private const int Rate = 48000, Hop = Rate / 60;

    private static float[] Speak(string voice, int pitch, string text)
    {
        string wav = Path.Combine(Path.GetTempPath(), $"lipsync-{Guid.NewGuid():N}.wav");
        try
        {
            var start = new ProcessStartInfo("espeak-ng") { ArgumentList = { "-v", voice, "-p", pitch.ToString(), "-w", wav, text }, RedirectStandardError = true };
            using (var p = Process.Start(start)!)
            {
                p.WaitForExit();
                Assert.Equal(0, p.ExitCode);
            }
            var (samples, rate) = LipSyncProfiles.ReadMono(File.ReadAllBytes(wav), "speech");
            return LipSyncProfiles.Resample(samples, rate, Rate);
        }
        finally
        {
            File.Delete(wav);
        }
    }

    /// <summary>What the analyser reads in each 1/60 s frame of the sound.</summary>
    private static List<LipSyncInfo> Frames(float[] samples)
    {
        var analyser = new LipSyncAnalyzer();
        var frames = new List<LipSyncInfo>();
        for (int end = Hop; end <= samples.Length; end += Hop) frames.Add(analyser.Analyze(samples.AsSpan(Math.Max(0, end - 1024), Math.Min(end, 1024)), Rate));
        return frames;
    }

    // Voices and pitches of the held-out set; each sustained vowel is read right on most of its sounding frames.
    [SkippableTheory]
    [InlineData("es+f2", 99)]
    [InlineData("es+m3", 20)]
    [InlineData("es+klatt", 50)]
    public void The_default_profile_reads_the_vowels_of_voices_it_was_not_learned_from(string voice, int pitch)
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed (apt-get install -y espeak-ng)");
        foreach (var (text, vowel) in new[] { ("[[a:]]", Phoneme.A), ("[[e:]]", Phoneme.E), ("[[i:]]", Phoneme.I), ("[[o:]]", Phoneme.O), ("[[u:]]", Phoneme.U) })
        {
            // Frames above the silence threshold (the closed lips after the vowel are silence, not a misreading).
            var sounding = Frames(Speak(voice, pitch, text)).Where(f => f.RawVolume >= 0.005f).Select(f => f.Kind).ToList();
            Assert.True(sounding.Count(k => k == vowel) >= 0.8 * sounding.Count, $"{text} in {voice} -p {pitch}: {string.Join(" ", sounding)}");
        }
    }

    [SkippableFact]
    public void The_m_between_the_vowels_of_mama_reads_as_closed_lips()
    {
        Skip.IfNot(SystemTools.IsInstalled("espeak-ng"), "espeak-ng is not installed (apt-get install -y espeak-ng)");
        var kinds = Frames(Speak("cmn-latn-pinyin", 50, "ma1ma")).Select(f => f.Kind).ToList();
        int firstA = kinds.IndexOf(Phoneme.A), lastA = kinds.LastIndexOf(Phoneme.A);
        Assert.True(firstA >= 0 && kinds.Skip(firstA).Take(lastA - firstA).Contains(Phoneme.M), string.Join(" ", kinds));
    }
}
