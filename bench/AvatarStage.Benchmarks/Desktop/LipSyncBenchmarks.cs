using AvatarStage.Engine.LipSync;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Desktop;

/// <summary>One lip-sync update's analysis: volume, FFT, bands, nearest vowel. Target: at most 50 µs.</summary>
[MemoryDiagnoser]
public class LipSyncBenchmarks
{
    private readonly LipSyncAnalyzer _analyzer = new();
    private readonly LipSyncAnalyzer _learned = new();
    private readonly float[] _voiced = new float[1024];
    private readonly float[] _quiet = new float[1024];

    [GlobalSetup]
    public void Setup()
    {
        var a = LipSyncAnalyzer.DefaultProfiles[0];
        for (float h = 150; h < 5000; h += 150)
        {
            float amp = 0.05f * LipSyncAnalyzer.FormantEnvelope(a, h);
            for (int i = 0; i < _voiced.Length; i++) _voiced[i] += amp * MathF.Sin(2 * MathF.PI * h * i / 48000);
        }
        var bands = new float[LipSyncAnalyzer.BandCount];
        _learned.MeasureBands(_voiced, 48000, bands);
        _learned.UseLearned([new LearnedVowel(Phoneme.A, bands)]);
    }

    [Benchmark(Description = "analyse 1024 samples against a learned profile")]
    public Phoneme Learned() => _learned.Analyze(_voiced, 48000).Kind;

    [Benchmark(Description = "analyse 1024 samples of a vowel")]
    public Phoneme Voiced() => _analyzer.Analyze(_voiced, 48000).Kind;

    [Benchmark(Description = "analyse 1024 samples of silence")]
    public Phoneme Silent() => _analyzer.Analyze(_quiet, 48000).Kind;
}
