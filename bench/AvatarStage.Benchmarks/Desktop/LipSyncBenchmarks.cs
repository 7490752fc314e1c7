/*
 * Times one lip-sync analysis of a fixed 1024-sample buffer at 48 kHz, on a synthetic vowel or on
 * silence. Setup builds the vowel first, because the calibrated templates, the band profile and
 * the lesson clip are all derived from it. The benchmarks then differ in which analyzer they call,
 * and one also passes the result to a word-timed mouth track.
 */
using AvatarStage.Engine.LipSync;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Desktop;

/// <summary>One lip-sync update's analysis: volume, FFT, mel cepstrum, template match. Target: at most 10 µs and 0 bytes.</summary>
[MemoryDiagnoser]
public class LipSyncBenchmarks
{
    private readonly LipSyncAnalyzer _analyzer = new();
    private readonly LipSyncAnalyzer _calibrated = new();
    private readonly LipSyncAnalyzer _bands = new();
    private readonly float[] _voiced = new float[1024];
    private readonly float[] _quiet = new float[1024];
    private MouthTrack _words = null!;
    private double _time;

    [GlobalSetup]
    public void Setup()
    {
        var a = LipSyncAnalyzer.DefaultProfiles[0];
        // Sums sines at multiples of 150 Hz up to 4950 Hz, 33 in all, each weighted by the first
        // profile's formant envelope.
        for (float h = 150; h < 5000; h += 150)
        {
            float amp = 0.05f * LipSyncAnalyzer.FormantEnvelope(a, h);
            for (int i = 0; i < _voiced.Length; i++) _voiced[i] += amp * MathF.Sin(2 * MathF.PI * h * i / 48000);
        }
        var features = new float[LipSyncModel.FeatureCount];
        _calibrated.MeasureFeatures(_voiced, 48000, features);
        // Each phoneme gets the same measured features, so this exercises the cost of matching,
        // not the choice between vowels.
        _calibrated.Model = LipSyncModel.Default.With(LipSyncAnalyzer.DefaultProfiles.Select(p => new VowelTemplate(p.Phoneme, features)));
        var bands = new float[LipSyncAnalyzer.BandCount];
        _bands.MeasureBands(_voiced, 48000, bands);
        _bands.UseLearned([new LearnedVowel(Phoneme.A, bands)]);
        // An 18-word segment of words with bilabials, heard from its clip, as the mouth follows a lesson.
        var words = Enumerable.Range(0, 18).Select(i => new TimedWord("w" + i, i * 0.4f, i * 0.4f + 0.35f)).ToArray();
        var clip = AvatarStage.Engine.Audio.AudioClip.Create("lesson", 48000 * 8, 1, 48000, stream: false);
        var samples = new float[48000 * 8];
        // 19200 samples are 0.4 s, the spacing of the words: about 0.29 s at full level, then 5%
        // until the next word starts.
        for (int i = 0; i < samples.Length; i++) samples[i] = _voiced[i % 1024] * (i % 19200 < 14000 ? 1 : 0.05f);
        clip.SetData(samples, 0);
        _words = MouthTrack.Build(words, _ => "m_'a_p_@_b_i:_t")!.Hear(clip);
    }

    [Benchmark(Description = "analyse 1024 samples of a vowel (default model)")]
    public Phoneme Voiced() => _analyzer.Analyze(_voiced, 48000).Kind;

    [Benchmark(Description = "analyse 1024 samples, default model and a voice's 5 templates")]
    public Phoneme Calibrated() => _calibrated.Analyze(_voiced, 48000).Kind;

    [Benchmark(Description = "analyse 1024 samples against a band-level profile (first format)")]
    public Phoneme Bands() => _bands.Analyze(_voiced, 48000).Kind;

    [Benchmark(Description = "analyse 1024 samples of a vowel and take the shape from the words")]
    public Phoneme Words()
    {
        var info = _analyzer.Analyze(_voiced, 48000);
        // Steps one 60 fps frame per call and restarts after 7 s, staying within the words, whose
        // last ends at 7.15 s.
        _time = _time > 7 ? 0 : _time + 1.0 / 60;
        return _words.Shape(_time, info.Kind, info.RawVolume >= _analyzer.SilenceThreshold, info.RawVolume < _analyzer.RecentPeak * 0.3f);
    }

    [Benchmark(Description = "analyse 1024 samples of silence")]
    public Phoneme Silent() => _analyzer.Analyze(_quiet, 48000).Kind;
}
