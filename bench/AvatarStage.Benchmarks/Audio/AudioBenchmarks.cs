using AvatarStage.Engine;
using AvatarStage.Engine.Audio;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Audio;

/// <summary>
/// One 10 ms buffer (480 frames, stereo, 48 kHz) of the mixer with 32 looping sources, as the device thread pulls it:
/// clips at the output rate, mono speech at 16 kHz, and stereo music at 44.1 kHz (both resampled).
/// </summary>
[MemoryDiagnoser]
public class MixerBenchmarks
{
    private HeadlessHost _host = null!;
    private float[] _buffer = null!;

    [Params(48000, 16000, 44100)]
    public int ClipRate { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameDelta: 0.01);
        int channels = ClipRate == 16000 ? 1 : 2;
        var rng = new Random(1);
        for (int s = 0; s < 32; s++)
        {
            var data = new float[ClipRate * channels];
            for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() - 0.5);
            var source = _host.Stage.CreateObject("s" + s).AddComponent<AudioSource>();
            source.Clip = AudioClip.FromInterleaved("noise", data, channels, ClipRate);
            source.Loop = true;
            source.Volume = 0.03f;
            source.Play();
        }
        _host.RunFrames(2);
        _host.AudioOut.Record = false;
        _buffer = new float[480 * 2];
        for (int i = 0; i < 200; i++) _host.Stage.Audio.Read(_buffer); // past the first allocations of the queue and the JIT
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Read one 10 ms buffer, 32 sources")]
    public int Read10ms() => _host.Stage.Audio.Read(_buffer);
}

/// <summary><see cref="AudioSource.GetSpectrumData"/> of a playing source, 1,024 bins (a 2,048-point FFT).</summary>
[MemoryDiagnoser]
public class SpectrumBenchmarks
{
    private HeadlessHost _host = null!;
    private AudioSource _source = null!;
    private readonly float[] _spectrum = new float[1024];

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _source = _host.Stage.CreateObject("voice").AddComponent<AudioSource>();
        var tone = new float[48000];
        for (int i = 0; i < tone.Length; i++) tone[i] = (float)Math.Sin(2 * Math.PI * 440 * i / 48000);
        _source.Clip = AudioClip.FromInterleaved("tone", tone, 1, 48000);
        _source.Play();
        _host.RunFrames(10);
        _source.GetSpectrumData(_spectrum, 0, FftWindow.BlackmanHarris); // tables are built on first use
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "GetSpectrumData, 1024 bins, Blackman-Harris")]
    public float Spectrum1024()
    {
        _source.GetSpectrumData(_spectrum, 0, FftWindow.BlackmanHarris);
        return _spectrum[9];
    }
}

/// <summary>
/// One 10 ms buffer of the mixer as the number of playing sources grows, each reading its own place in one short
/// shared clip that stays in cache, so what grows with the sources is the mixer's own state. The cost per source
/// should stay flat. The clip is 48 kHz stereo (no resampling), 16 kHz or 22.05 kHz mono speech, or 44.1 kHz stereo
/// music, so the resampler's share of a voice's cost shows.
/// </summary>
[MemoryDiagnoser]
public class MixerScalingBenchmarks
{
    private HeadlessHost _host = null!;
    private float[] _buffer = null!;

    [Params(32, 128, 512)]
    public int Sources { get; set; }

    [Params(48000, 16000, 22050, 44100)]
    public int ClipRate { get; set; }

    [GlobalSetup]
    public void Setup() => (_host, _buffer) = Start(Sources, ClipRate, ClipRate is 16000 or 22050 ? 1 : 2);

    /// <summary>A host playing <paramref name="sources"/> looping sources of one shared noise clip, past its first buffers.</summary>
    internal static (HeadlessHost Host, float[] Buffer) Start(int sources, int rate, int channels)
    {
        var host = new HeadlessHost(frameDelta: 0.01);
        var rng = new Random(1);
        int frames = rate / 10;
        var data = new float[frames * channels];
        for (int i = 0; i < data.Length; i++) data[i] = (float)(rng.NextDouble() - 0.5);
        var clip = AudioClip.FromInterleaved("noise", data, channels, rate);
        for (int s = 0; s < sources; s++)
        {
            var source = host.Stage.CreateObject("s" + s).AddComponent<AudioSource>();
            source.Clip = clip;
            source.Loop = true;
            source.Volume = 0.01f;
            source.TimeSamples = s * 97 % frames;
            source.Play();
        }
        host.RunFrames(2);
        host.AudioOut.Record = false;
        var buffer = new float[480 * 2];
        for (int i = 0; i < 200; i++) host.Stage.Audio.Read(buffer);
        return (host, buffer);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Read one 10 ms buffer")]
    public int Read10ms() => _host.Stage.Audio.Read(_buffer);
}

/// <summary>
/// The scaling benchmark's 10 ms buffer at 128 sources for every common source rate, mono and stereo: what a
/// resampled voice costs wherever its clip comes from.
/// </summary>
[MemoryDiagnoser]
public class MixerRateBenchmarks
{
    private HeadlessHost _host = null!;
    private float[] _buffer = null!;

    [Params(8000, 11025, 16000, 22050, 24000, 32000, 44100)]
    public int ClipRate { get; set; }

    [Params(1, 2)]
    public int Channels { get; set; }

    [GlobalSetup]
    public void Setup() => (_host, _buffer) = MixerScalingBenchmarks.Start(128, ClipRate, Channels);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Read one 10 ms buffer, 128 sources")]
    public int Read10ms() => _host.Stage.Audio.Read(_buffer);
}

/// <summary>
/// One 10 ms buffer of the mixer playing a buffered PCM output of 16 kHz 16-bit mono speech (resampled), fed just in
/// time: the bytes of each buffer are added before it is read.
/// </summary>
[MemoryDiagnoser]
public class BufferedPcmBenchmarks
{
    private HeadlessHost _host = null!;
    private BufferedPcmOutput _output = null!;
    private readonly byte[] _chunk = new byte[320]; // 160 frames: 10 ms at 16 kHz
    private float[] _buffer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameDelta: 0.01);
        _host.AudioOut.Record = false;
        _output = new BufferedPcmOutput(_host.Stage.Audio, 16000, 1, 16);
        var rng = new Random(1);
        rng.NextBytes(_chunk);
        _output.Play();
        _buffer = new float[480 * 2];
        for (int i = 0; i < 200; i++) Read10ms();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Description = "Add 10 ms of 16 kHz PCM, read one 10 ms buffer")]
    public int Read10ms()
    {
        _output.AddSamples(_chunk);
        return _host.Stage.Audio.Read(_buffer);
    }
}
