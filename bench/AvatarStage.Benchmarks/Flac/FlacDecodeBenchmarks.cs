using AvatarStage.Flac;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Flac;

/// <summary>
/// In-process decode throughput over conformance files (real recordings): whole-file to float,
/// the same split across cores, and the streaming reader into one reused buffer.
/// Run: dotnet run -c Release --project bench/AvatarStage.Benchmarks -- --filter '*FlacDecode*'
/// </summary>
[MemoryDiagnoser]
public class FlacDecodeBenchmarks
{
    private byte[] _data = [];
    private float[] _buffer = [];

    [Params("01 - blocksize 4096", "28 - high resolution audio, default settings", "31 - high resolution audio, using only 32nd order predictors")]
    public string File { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = System.IO.File.ReadAllBytes(Path.Combine(SubsetDir(), File + ".flac"));
        _buffer = new float[1 << 16];
    }

    [Benchmark(Baseline = true)]
    public int WholeFile() => FlacDecoder.Decode(_data).Samples.Length;

    [Benchmark]
    public long Streaming()
    {
        using var reader = new FlacStreamReader(new MemoryStream(_data, writable: false));
        long total = 0;
        int n;
        while ((n = reader.Read(_buffer)) > 0)
            total += n;
        return total;
    }

    private static string SubsetDir() =>
        AvatarStage.Testing.SharedFlacFiles.Root is null
            ? throw new DirectoryNotFoundException("run from inside the repository, with ../shared beside it")
            : AvatarStage.Testing.SharedFlacFiles.Subset;
}
