using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace AvatarStage.Flac.Decoding;

/// <summary>How decoded channel buffers are interleaved into a caller's sample type.</summary>
internal interface ISampleOutput<T> where T : unmanaged
{
    /// <summary>Writes samples <paramref name="start"/>.. of the current frame, <paramref name="count"/> per channel, interleaved.</summary>
    static abstract void Write(FrameDecoder frame, Span<T> dst, int start, int count);
}

internal readonly struct Int32Output : ISampleOutput<int>
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Write(FrameDecoder frame, Span<int> dst, int start, int count)
    {
        int[][] ch = frame.ChannelArrays;
        int channels = ch.Length;
        if (channels == 2)
        {
            ReadOnlySpan<int> l = ch[0].AsSpan(start, count), r = ch[1].AsSpan(start, count);
            Span<int> o = dst[..(count * 2)];
            for (int i = 0; i < l.Length && i < r.Length; i++)
            {
                o[2 * i] = l[i];
                o[2 * i + 1] = r[i];
            }
            return;
        }
        for (int c = 0; c < channels; c++)
        {
            ReadOnlySpan<int> src = ch[c].AsSpan(start, count);
            for (int i = 0, j = c; i < src.Length; i++, j += channels)
                dst[j] = src[i];
        }
    }
}

internal readonly struct FloatOutput : ISampleOutput<float>
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Write(FrameDecoder frame, Span<float> dst, int start, int count)
    {
        int[][] ch = frame.ChannelArrays;
        int channels = ch.Length;
        float scale = 1f / (1L << (frame.Header.BitsPerSample - 1));
        if (channels == 2)
        {
            ReadOnlySpan<int> l = ch[0].AsSpan(start, count), r = ch[1].AsSpan(start, count);
            Span<float> o = dst[..(count * 2)];
            for (int i = 0; i < l.Length && i < r.Length; i++)
            {
                o[2 * i] = l[i] * scale;
                o[2 * i + 1] = r[i] * scale;
            }
            return;
        }
        for (int c = 0; c < channels; c++)
        {
            ReadOnlySpan<int> src = ch[c].AsSpan(start, count);
            for (int i = 0, j = c; i < src.Length; i++, j += channels)
                dst[j] = src[i] * scale;
        }
    }
}

/// <summary>Packs a frame as signed little-endian samples at the stream's byte width, the form STREAMINFO's MD5 covers.</summary>
internal static class Md5Packer
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pack(FrameDecoder frame, int bitsPerSample, Span<byte> dst)
    {
        int[][] ch = frame.ChannelArrays;
        int channels = ch.Length;
        int n = frame.BlockSize;
        int width = (bitsPerSample + 7) >> 3;
        int total = n * channels * width;
        ref byte o = ref MemoryMarshal.GetReference(dst[..total]);
        int stride = channels * width;
        for (int c = 0; c < channels; c++)
        {
            ReadOnlySpan<int> src = ch[c].AsSpan(0, n);
            ref byte p = ref Unsafe.Add(ref o, c * width);
            switch (width)
            {
                case 1:
                    for (int i = 0; i < src.Length; i++)
                        Unsafe.Add(ref p, i * stride) = (byte)src[i];
                    break;
                case 2:
                    for (int i = 0; i < src.Length; i++)
                        Unsafe.WriteUnaligned(ref Unsafe.Add(ref p, i * stride), (short)src[i]);
                    break;
                case 3:
                    for (int i = 0; i < src.Length; i++)
                    {
                        ref byte q = ref Unsafe.Add(ref p, i * stride);
                        int v = src[i];
                        q = (byte)v;
                        Unsafe.Add(ref q, 1) = (byte)(v >> 8);
                        Unsafe.Add(ref q, 2) = (byte)(v >> 16);
                    }
                    break;
                default:
                    for (int i = 0; i < src.Length; i++)
                        Unsafe.WriteUnaligned(ref Unsafe.Add(ref p, i * stride), src[i]);
                    break;
            }
        }
        return total;
    }
}
