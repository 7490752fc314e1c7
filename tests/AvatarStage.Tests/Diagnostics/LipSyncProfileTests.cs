using AvatarStage.Diagnostics;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Storage;

namespace AvatarStage.Tests.Diagnostics;

public sealed class LipSyncProfileTests : IDisposable
{
    private const int Rate = 16000;
    private readonly AppPaths _paths = AppPaths.CreateTemporary();

    public void Dispose()
    {
        try { Directory.Delete(_paths.PersistentData, recursive: true); } catch (IOException) { }
    }

    private static VowelProfile Formants(Phoneme p) => LipSyncAnalyzer.DefaultProfiles.Single(v => v.Phoneme == p);

    private static float[] Voice(Phoneme p, float pitch, float scale, float seconds = 0.6f) =>
        LipSyncProfiles.Synthesize(Formants(p), pitch, seconds, Rate, scale);

    private static List<LearnedVowel> LearnAll(float pitch, float scale) =>
        [.. LipSyncProfiles.Vowels.Select(v => LipSyncProfiles.Learn(v, Voice(v, pitch, scale), Rate)!)];

    // A child's voice: high pitch and formants a quarter higher than the adult figures the built-in profile holds,
    // which hears most of its vowels as O; and an adult's voice, which the built-in profile already hears right.
    [Theory]
    [InlineData(260f, 1.25f, false)]
    [InlineData(110f, 1.0f, true)]
    public void A_profile_learned_from_a_voice_classifies_that_voices_vowels(float pitch, float scale, bool builtInHearsItRight)
    {
        var learned = new LipSyncAnalyzer(1024);
        learned.UseLearned(LearnAll(pitch, scale));
        var builtIn = new LipSyncAnalyzer(1024);
        int builtInRight = 0;
        foreach (var vowel in LipSyncProfiles.Vowels)
        {
            // A fresh take at a slightly different pitch, so the match is of the vowel, not of the very samples.
            var take = Voice(vowel, pitch * 1.04f, scale, 0.3f).AsSpan(2000, 1024);
            Assert.Equal(vowel, learned.Analyze(take, Rate).Kind);
            if (builtIn.Analyze(take, Rate).Kind == vowel) builtInRight++;
        }
        Assert.Equal(builtInHearsItRight, builtInRight == LipSyncProfiles.Vowels.Length);
    }

    [Fact]
    public void A_saved_profile_loads_back_the_same_and_drives_the_lip_sync_after_a_size_change()
    {
        var learned = LearnAll(260f, 1.25f);
        string path = LipSyncProfiles.Save(_paths, learned);
        Assert.Equal(Path.Combine(_paths.PersistentData, LipSyncProfiles.FileName), path);

        var loaded = LipSyncProfiles.Load(_paths);
        Assert.Equal(learned.Select(v => v.Phoneme), loaded.Select(v => v.Phoneme));
        for (int i = 0; i < learned.Count; i++) Assert.Equal(learned[i].Bands, loaded[i].Bands);

        using var host = new Engine.HeadlessHost();
        var lipSync = host.Stage.CreateObject("Avatar").AddComponent<LipSync>();
        lipSync.Analyzer.UseLearned(loaded);
        lipSync.SampleCount = 2048;
        Assert.Equal(loaded.Select(v => v.Phoneme), lipSync.Analyzer.Learned!.Select(v => v.Phoneme));
    }

    [Fact]
    public void Matching_against_a_learned_profile_allocates_nothing()
    {
        var analyzer = new LipSyncAnalyzer(1024);
        analyzer.UseLearned(LearnAll(260f, 1.25f));
        var block = Voice(Phoneme.O, 250f, 1.25f, 0.2f).AsMemory(1000, 1024);
        analyzer.Analyze(block.Span, Rate);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) analyzer.Analyze(block.Span, Rate);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Silence_teaches_nothing()
    {
        Assert.Null(LipSyncProfiles.Learn(Phoneme.A, new float[8000], Rate));
        Assert.Null(LipSyncProfiles.Learn(Phoneme.A, new float[100], Rate)); // shorter than a block
    }

    [Theory]
    [InlineData("""{"version":2,"vowels":[]}""", "version 2")]
    [InlineData("""{"version":1,"vowels":[]}""", "no vowels")]
    [InlineData("""{"version":1,"vowels":[{"phoneme":"X","bands":[]}]}""", "'X' is not one of")]
    [InlineData("""{"version":1,"vowels":[{"phoneme":"sil","bands":[]}]}""", "is not one of")]
    [InlineData("""{"version":1,"vowels":[{"phoneme":"A","bands":[1,2]}]}""", "18 finite band levels")]
    [InlineData("""{"version":1,"vowels":[{"phoneme":"A""", "not a lip-sync profile")]
    [InlineData("null", "holds null")]
    public void A_file_that_is_not_a_profile_is_refused_with_the_reason(string json, string reason)
    {
        File.WriteAllText(Path.Combine(_paths.PersistentData, LipSyncProfiles.FileName), json);
        var e = Assert.Throws<FormatException>(() => LipSyncProfiles.Load(_paths));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Loading_with_no_profile_saved_or_a_name_with_a_folder_is_refused()
    {
        Assert.Throws<FileNotFoundException>(() => LipSyncProfiles.Load(_paths));
        Assert.Throws<ArgumentException>(() => LipSyncProfiles.Load(_paths, "../x.json"));
        var bad = new LearnedVowel(Phoneme.A, [float.NaN, .. new float[17]]);
        Assert.Throws<ArgumentException>(() => new LipSyncAnalyzer().UseLearned([bad]));
        Assert.Throws<ArgumentException>(() => new LipSyncAnalyzer().UseLearned([new LearnedVowel(Phoneme.A, new float[18]), new LearnedVowel(Phoneme.A, new float[18])]));
    }

    [Theory]
    [InlineData("ni3 hao3", "IA")]
    [InlineData("xiǎo péng yǒu", "AEO")]   // tone marks do not break a syllable
    [InlineData("lü nü", "UU")]
    [InlineData("huo xue", "OE")]
    [InlineData("hello world", "EOO")]
    [InlineData("123 ...", "")]
    public void Typed_text_becomes_one_vowel_per_syllable(string text, string vowels)
    {
        var sequence = TextVowels.Sequence(text);
        Assert.Equal(vowels, string.Concat(sequence.Select(v => v.Vowel.ToString())));
        for (int i = 1; i < sequence.Count; i++) Assert.True(sequence[i].Start >= sequence[i - 1].End, "vowels overlap");
    }

    [Fact]
    public void The_sequence_closes_the_mouth_between_syllables_and_pauses_at_punctuation()
    {
        var s = TextVowels.Sequence("ma, ma", 0.2f);
        Assert.Equal(Phoneme.A, TextVowels.At(s, 0.1f));
        Assert.Equal(Phoneme.Silence, TextVowels.At(s, 0.18f)); // closed for the last fifth
        Assert.True(s[1].Start - s[0].End > 0.2f, "a comma pauses");
        Assert.Equal(Phoneme.Silence, TextVowels.At(s, s[^1].End + 0.01f));
    }
}
