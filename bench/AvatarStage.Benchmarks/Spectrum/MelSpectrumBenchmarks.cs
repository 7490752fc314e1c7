using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using AvatarStage.Engine.Scenes;
using AvatarStage.Spectrum;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Spectrum;

/// <summary>
/// One real-time analysis step of the avatar's voice: the engine's 1,024-bin spectrum of the playing source, the
/// 40 mel bands, energy, centroid, the quality update and the 32 bars. Against a straightforward version of the
/// same step that works the band centres out every pass and keeps its history in a list, and against the bands
/// and features alone (a spectrum already in hand).
/// </summary>
[MemoryDiagnoser]
public class MelSpectrumBenchmarks
{
    private HeadlessHost _host = null!;
    private AnalyseMelSpectrum _analyser = null!;
    private StraightforwardMelAnalysis _reference = null!;
    private readonly float[] _spectrum = new float[1024];
    private readonly float[] _bands = new float[40];
    private readonly int[] _centres = new int[40];
    private readonly Queue<float> _history = new([0f, 0f, 0f, 0f, 0f]);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var avatar = _host.Stage.CreateObject("Avatar");
        var source = avatar.AddComponent<AudioSource>();
        int rate = source.SampleRate;
        var voice = new float[rate];
        for (int i = 0; i < voice.Length; i++)
        {
            double t = (double)i / rate, v = 0;
            for (int h = 1; h <= 30; h++) v += 0.4 / h * Math.Sin(2 * Math.PI * 180 * h * t);
            voice[i] = (float)v;
        }
        source.Clip = AudioClip.FromInterleaved("voice", voice, 1, rate);
        source.Loop = true;
        source.Play();
        _analyser = SpectrumDisplay.Install(avatar, source).Analyser;
        _host.RunFrames(10);
        _host.AudioOut.Record = false;
        _reference = new StraightforwardMelAnalysis(source, _analyser.sampleRate, _analyser.spectrumBars!);

        // Both must give the same bands, or the comparison means nothing.
        _analyser.ProcessRealTimeAudio();
        var fast = _analyser.melSpectrum.ToArray();
        _reference.Step();
        for (int b = 0; b < 40; b++)
        {
            if (Math.Abs(fast[b] - _reference.Bands[b]) > 1e-4f)
                throw new InvalidOperationException($"band {b}: {fast[b]} against the straightforward {_reference.Bands[b]}");
        }

        source.GetSpectrumData(_spectrum, 0, FftWindow.BlackmanHarris);
        MelSpectrumMath.BandCentres(1024, _analyser.sampleRate, _centres);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "Analysis step (spectrum, bands, features, quality, bars)")]
    public float AnalysisStep()
    {
        _analyser.ProcessRealTimeAudio();
        return _analyser.currentTotalEnergy;
    }

    [Benchmark(Description = "Straightforward step, same work")]
    public float StraightforwardStep()
    {
        _reference.Step();
        return _reference.Energy;
    }

    [Benchmark(Description = "Bands and features of a spectrum in hand")]
    public float BandsAndFeatures()
    {
        MelSpectrumMath.MelBands(_spectrum, _centres, _bands);
        var (energy, centroid) = MelSpectrumMath.EnergyAndCentroid(_bands);
        _history.Dequeue();
        _history.Enqueue(energy);
        return MelSpectrumMath.IsGoodQuality(energy, centroid, 0.05f, 2f, 0.2f, _history) ? energy : centroid;
    }
}

/// <summary>
/// The step as first written: a fresh spectrum array, the band centres from the mel formulas in double every pass,
/// averages by LINQ, the history as a list, and each bar's transform read back and written per bar.
/// </summary>
internal sealed class StraightforwardMelAnalysis(AudioSource source, int sampleRate, SceneObject[] bars)
{
    private readonly List<float> _history = [0f, 0f, 0f, 0f, 0f];

    public float[] Bands { get; private set; } = new float[40];

    public float Energy { get; private set; }

    public bool Good { get; private set; }

    public void Step()
    {
        var spectrum = new float[1024];
        source.GetSpectrumData(spectrum, 0, FftWindow.BlackmanHarris);
        int half = spectrum.Length / 2;
        double nyquist = sampleRate * 0.5;
        double melMax = 2595 * Math.Log10(1 + nyquist / 700);
        var bands = new float[40];
        for (int b = 0; b < bands.Length; b++)
        {
            double mel = melMax / (bands.Length + 1) * (b + 1);
            double hz = 700 * (Math.Pow(10, mel / 2595) - 1);
            int c = Math.Clamp((int)Math.Floor(hz / nyquist * half), 0, half - 1);
            var window = Enumerable.Range(c - 2, 5).Where(k => k >= 0 && k < half).ToList();
            double mean = window.Sum(k => (1 - Math.Abs(k - c) / 3.0) * spectrum[k]) / window.Count;
            bands[b] = (float)(10 * Math.Log10(Math.Max(mean, 1e-10) + 1));
        }
        Bands = bands;
        Energy = bands.Sum();
        float centroid = Energy > 0.001f ? bands.Select((v, i) => i * v).Sum() / Energy / bands.Length : 0f;
        _history.RemoveAt(0);
        _history.Add(Energy);
        float average = _history.Average();
        float stability = MathF.Exp(-10 * _history.Select(e => (e - average) * (e - average)).Sum() / _history.Count);
        Good = Energy > 0.05f && Energy < 2f && centroid > 0.2f && stability > 0.5f;
        for (int i = 0; i < bars.Length; i++)
        {
            float h = Math.Clamp(bands[40 * i / bars.Length] * 100f, 0.01f, 10f);
            var t = bars[i].Transform;
            t.LocalScale = t.LocalScale with { Y = h };
            t.LocalPosition = t.LocalPosition with { Y = h * 0.5f };
        }
    }
}
