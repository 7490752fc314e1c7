using AvatarStage.Desktop.Bridge;
using BenchmarkDotNet.Attributes;

namespace AvatarStage.Benchmarks.Bridge;

/// <summary>
/// What the unmasked-frame guard costs the bridge's inbound side: 16 MiB of masked client frames read through it
/// in the 16 KiB pieces the socket asks for, against the same bytes read bare. Two shapes of traffic: a flood of
/// 60-byte host messages (a header every few dozen bytes) and 1 MiB answers (the largest frame the bridge takes).
/// </summary>
[MemoryDiagnoser]
public class MaskedFrameGuardBenchmarks
{
    private const int Total = 16 << 20;
    private readonly byte[] _chunk = new byte[16 * 1024];
    private byte[] _wire = [];

    [Params(60, 1 << 20)]
    public int FrameBytes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var frame = Masked(FrameBytes);
        _wire = new byte[Total / frame.Length * frame.Length];
        for (int at = 0; at < _wire.Length; at += frame.Length) frame.CopyTo(_wire, at);
    }

    [Benchmark(Baseline = true)]
    public async Task<long> Bare() => await Drain(new MemoryStream(_wire, writable: false));

    [Benchmark]
    public async Task<long> Guarded() => await Drain(new MaskedFrameGuard(new MemoryStream(_wire, writable: false)));

    private async Task<long> Drain(System.IO.Stream stream)
    {
        long read = 0;
        int n;
        while ((n = await stream.ReadAsync(_chunk)) > 0) read += n;
        return read;
    }

    // A text frame with its mask bit and a zero key, with the 16- or 64-bit length its size needs.
    private static byte[] Masked(int payload)
    {
        byte[] head = payload < 126 ? [0x81, (byte)(0x80 | payload)]
            : payload <= ushort.MaxValue ? [0x81, 0x80 | 126, (byte)(payload >> 8), (byte)payload]
            : [0x81, 0x80 | 127, 0, 0, 0, 0, (byte)(payload >> 24), (byte)(payload >> 16), (byte)(payload >> 8), (byte)payload];
        return [.. head, 0, 0, 0, 0, .. new byte[payload]];
    }
}
