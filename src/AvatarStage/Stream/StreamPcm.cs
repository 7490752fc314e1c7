using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace AvatarStage.Stream;

/// <summary>The host's PCM chunks as samples: one chunk is 80 ms of 16 kHz mono. Pure; any thread.</summary>
public static class StreamPcm
{
    /// <summary>Bytes of one chunk: 1280 samples of 16-bit mono PCM, 80 ms at 16 kHz.</summary>
    public const int ChunkBytes = 2560;

    /// <summary>Samples of one chunk.</summary>
    public const int ChunkSamples = 1280;

    /// <summary>
    /// Converts one chunk of PCM to samples: 16-bit values over 32768, 32-bit over 2147483648, little-endian.
    /// False, with 80 ms of silence, for a length other than one chunk; an empty input gives no samples.
    /// Throws <see cref="ArgumentException"/> "不支持的位深度" for another depth.
    /// </summary>
    public static bool TryConvert(ReadOnlySpan<byte> bytes, int bitsPerSample, out float[] samples) =>
        TryConvert(bytes, bitsPerSample, null, out samples);

    /// <summary>As <see cref="TryConvert(ReadOnlySpan{byte}, int, out float[])"/>, writing into <paramref name="reuse"/> when it is one chunk long.</summary>
    public static bool TryConvert(ReadOnlySpan<byte> bytes, int bitsPerSample, float[]? reuse, out float[] samples)
    {
        if (bytes.IsEmpty)
        {
            samples = [];
            return true;
        }
        int width = bitsPerSample / 8;
        if (bytes.Length != ChunkBytes || width == 0 || ChunkBytes % width != 0)
        {
            samples = reuse is { Length: ChunkSamples } ? reuse : new float[ChunkSamples];
            Array.Clear(samples);
            return false;
        }
        int n = ChunkBytes / width;
        samples = reuse is not null && reuse.Length == n ? reuse : new float[n];
        switch (bitsPerSample)
        {
            case 16:
                Convert16(bytes, samples);
                break;
            case 32:
                for (int i = 0; i < n; i++) samples[i] = (float)(BinaryPrimitives.ReadInt32LittleEndian(bytes[(4 * i)..]) / 2147483648.0);
                break;
            default:
                throw new ArgumentException("不支持的位深度", nameof(bitsPerSample));
        }
        return true;
    }

    // 1/32768 is a power of two, so multiplying gives exactly the quotient; sixteen samples at a time.
    private static void Convert16(ReadOnlySpan<byte> bytes, Span<float> samples)
    {
        const float scale = 1f / 32768;
        int i = 0;
        if (BitConverter.IsLittleEndian && Vector256.IsHardwareAccelerated)
        {
            var values = MemoryMarshal.Cast<byte, short>(bytes);
            var factor = Vector256.Create(scale);
            for (; i + 16 <= samples.Length; i += 16)
            {
                var (low, high) = Vector256.Widen(Vector256.Create<short>(values[i..]));
                (Vector256.ConvertToSingle(low) * factor).CopyTo(samples[i..]);
                (Vector256.ConvertToSingle(high) * factor).CopyTo(samples[(i + 8)..]);
            }
        }
        for (; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes[(2 * i)..]) * scale;
    }
}
