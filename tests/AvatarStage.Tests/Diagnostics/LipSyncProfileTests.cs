/*
 * Checks how vowel profiles are learned from sound, stored in a profile file, read back and
 * applied to an analyser, and how typed text becomes a timed vowel sequence. No recording is
 * involved: Voice synthesizes vowels from the default model's own formants, LipSyncProfiles learns
 * from them, and an analyser then has to name the vowel of a separately made take. The save, load
 * and refusal tests meet in one file under _paths, a temporary folder that belongs to the test
 * instance. xunit builds a new instance for each case and disposes it afterwards, which removes
 * the folder.
 */
using AvatarStage.Diagnostics;
using AvatarStage.Engine.LipSync;
using AvatarStage.Engine.Storage;

namespace AvatarStage.Tests.Diagnostics;

public sealed class LipSyncProfileTests : IDisposable
{
    /// <summary>
    /// At 16 kHz a 0.3 s take holds 4800 samples, so the 1024 samples the tests cut out from index
    /// 2000 lie well inside it.
    /// </summary>
    private const int Rate = 16000;
    private readonly AppPaths _paths = AppPaths.CreateTemporary();

    public void Dispose()
    {
        // An IOException is swallowed so that a file still held open cannot fail a test that has
        // passed.
        try { Directory.Delete(_paths.PersistentData, recursive: true); } catch (IOException) { }
    }

    private static VowelProfile Formants(Phoneme p) => LipSyncAnalyzer.DefaultProfiles.Single(v => v.Phoneme == p);

    private static float[] Voice(Phoneme p, float pitch, float scale, float seconds = 0.6f) =>
        LipSyncProfiles.Synthesize(Formants(p), pitch, seconds, Rate, scale);

    /// <summary>
    /// The ! relies on a synthesized vowel being loud and long enough to learn from; LearnTemplate
    /// gives null otherwise.
    /// </summary>
    private static List<VowelTemplate> LearnAll(float pitch, float scale) =>
        [.. LipSyncProfiles.Vowels.Select(v => LipSyncProfiles.LearnTemplate(v, Voice(v, pitch, scale), Rate)!)];

    // A child's voice (high pitch, formants a quarter higher) and an adult's: the voice's own templates beside the
    // default model's let it hear that voice's vowels.
    [Theory]
    [InlineData(260f, 1.25f)]
    [InlineData(110f, 1.0f)]
    public void Templates_learned_from_a_voice_classify_that_voices_vowels(float pitch, float scale)
    {
        var learned = new LipSyncAnalyzer(1024, LipSyncModel.Default.With(LearnAll(pitch, scale)));
        foreach (var vowel in LipSyncProfiles.Vowels)
        {
            // A fresh take at a slightly different pitch, so the match is of the vowel, not of the very samples.
            var take = Voice(vowel, pitch * 1.04f, scale, 0.3f).AsSpan(2000, 1024);
            Assert.Equal(vowel, learned.Analyze(take, Rate).Kind);
        }
    }

    [Fact]
    public void A_saved_profile_loads_back_beside_the_default_and_drives_the_lip_sync_after_a_size_change()
    {
        var learned = LearnAll(260f, 1.25f);
        string path = LipSyncProfiles.Save(_paths, learned);
        Assert.Equal(Path.Combine(_paths.PersistentData, LipSyncProfiles.FileName), path);

        var loaded = LipSyncProfiles.Load(_paths);
        Assert.Null(loaded.Bands);
        Assert.Equal(learned.Select(v => v.Phoneme), loaded.Templates.Select(v => v.Phoneme));
        // Templates are compared index by index, so the file must keep their order; the values may
        // differ by 0.001 after the trip through text.
        for (int i = 0; i < learned.Count; i++) Assert.All(learned[i].Features.Zip(loaded.Templates[i].Features), p => Assert.Equal(p.First, p.Second, 0.001f));
        // The loaded model holds the default templates plus the learned ones, so loading must add
        // to the default and not replace it.
        Assert.Equal(LipSyncModel.Default.Templates.Count + learned.Count, loaded.Model!.Templates.Count);

        using var host = new Engine.HeadlessHost();
        var lipSync = host.Stage.CreateObject("Avatar").AddComponent<LipSync>();
        loaded.ApplyTo(lipSync.Analyzer);
        // The size changes after the profile is applied, and the analyser is then read from
        // lipSync again, so the check also holds if the change puts a new analyser in place.
        lipSync.SampleCount = 2048;
        Assert.Same(loaded.Model, lipSync.Analyzer.Model);
        Assert.Null(lipSync.Analyzer.Learned);
    }

    [Fact]
    public void A_band_level_profile_of_the_first_format_still_loads_and_hears_its_voice()
    {
        // The older format is written by hand through ToProfile, under the name that Load looks
        // for.
        var bands = LipSyncProfiles.Vowels.Select(v => LipSyncProfiles.Learn(v, Voice(v, 260f, 1.25f), Rate)!).ToList();
        File.WriteAllText(Path.Combine(_paths.PersistentData, LipSyncProfiles.FileName), Engine.Json.JsonRecords.ToJson(LipSyncProfiles.ToProfile(bands), AvatarStage.Common.SystemJson.Records));
        var loaded = LipSyncProfiles.Load(_paths);
        Assert.Equal(LipSyncProfiles.Vowels, loaded.Bands!.Select(v => v.Phoneme));
        var analyser = new LipSyncAnalyzer(1024);
        loaded.ApplyTo(analyser);
        foreach (var vowel in LipSyncProfiles.Vowels) Assert.Equal(vowel, analyser.Analyze(Voice(vowel, 270f, 1.25f, 0.3f).AsSpan(2000, 1024), Rate).Kind);
    }

    [Fact]
    public void Silence_teaches_nothing()
    {
        // 8000 samples are half a second, so it is the silence and not the length that gives null
        // here.
        Assert.Null(LipSyncProfiles.Learn(Phoneme.A, new float[8000], Rate));
        Assert.Null(LipSyncProfiles.Learn(Phoneme.A, new float[100], Rate)); // shorter than a block
        Assert.Null(LipSyncProfiles.LearnTemplate(Phoneme.A, new float[8000], Rate));
    }

    /// <summary>
    /// The version decides the shape expected: 18 band levels per vowel in version 1, templates of
    /// 12 numbers in version 2. Silence is no vowel, so "sil" is refused like the unknown "X".
    /// </summary>
    [Theory]
    [InlineData("""{"version":3,"vowels":[]}""", "version 3 is not 1 or 2")]
    [InlineData("""{"version":2,"vowels":[{"phoneme":"A","templates":[[1]]}]}""", "needs 12 finite numbers")]
    [InlineData("""{"version":1,"vowels":[]}""", "no vowels")]
    [InlineData("""{"version":1,"vowels":[{"phoneme":"X","bands":[]}]}""", "'X' is not one of")]
    [InlineData("""{"version":1,"vowels":[{"phoneme":"sil","bands":[]}]}""", "is not one of")]
    [InlineData("""{"version":1,"vowels":[{"phoneme":"A","bands":[1,2]}]}""", "18 finite band levels")]
    [InlineData("""{"version":1,"vowels":[{"phoneme":"A""", "not a lip-sync profile")]
    [InlineData("null", "holds null")]
    public void A_file_that_is_not_a_profile_is_refused_with_the_reason(string json, string reason)
    {
        File.WriteAllText(Path.Combine(_paths.PersistentData, LipSyncProfiles.FileName), json);
        // Assert.Throws wants this exact type, so a JsonException escaping from the cut-off text
        // would fail the case.
        var e = Assert.Throws<FormatException>(() => LipSyncProfiles.Load(_paths));
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Loading_with_no_profile_saved_or_a_name_with_a_folder_is_refused()
    {
        Assert.Throws<FileNotFoundException>(() => LipSyncProfiles.Load(_paths));
        Assert.Throws<ArgumentException>(() => LipSyncProfiles.Load(_paths, "../x.json"));
        // One NaN and 17 zeros give the right count of 18, which leaves the non-finite value as
        // the reason for refusal.
        var bad = new LearnedVowel(Phoneme.A, [float.NaN, .. new float[17]]);
        Assert.Throws<ArgumentException>(() => new LipSyncAnalyzer().UseLearned([bad]));
        // Both entries have a valid length; they are refused because the same vowel comes twice.
        Assert.Throws<ArgumentException>(() => new LipSyncAnalyzer().UseLearned([new LearnedVowel(Phoneme.A, new float[18]), new LearnedVowel(Phoneme.A, new float[18])]));
    }

    /// <summary>
    /// A syllable written with several vowel letters still yields one: "hao" gives A, "huo" O and
    /// "xue" E. Tone digits add nothing, and ü counts as U.
    /// </summary>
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
        // At 0.2 s a syllable the closing fifth starts at 0.16 s, so 0.1 s falls in the vowel and
        // 0.18 s in the closure.
        var s = TextVowels.Sequence("ma, ma", 0.2f);
        Assert.Equal(Phoneme.A, TextVowels.At(s, 0.1f));
        Assert.Equal(Phoneme.Silence, TextVowels.At(s, 0.18f)); // closed for the last fifth
        Assert.True(s[1].Start - s[0].End > 0.2f, "a comma pauses");
        Assert.Equal(Phoneme.Silence, TextVowels.At(s, s[^1].End + 0.01f));
    }
}
