/*
 * Turns the separate per-channel int arrays of a decoded frame into one interleaved block, either
 * int or float samples for the caller or packed bytes for hashing. FlacDecoder names an output
 * struct as a type argument and calls its static Write once per frame, so no instance is created.
 * Md5Packer.Pack is a separate route that sends common layouts to vector loops and the rest to a
 * scalar loop. Nothing here keeps state: each call reads what the FrameDecoder holds at that
 * moment, so it must run after one frame is decoded and before the next replaces it.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace AvatarStage.Flac.Decoding;

/// <summary>How decoded channel buffers are interleaved into a caller's sample type.</summary>
internal interface ISampleOutput<T> where T : unmanaged
{
    /// <summary>Writes samples <paramref name="start"/>.. of the current frame, <paramref name="count"/> per channel, interleaved.</summary>
    static abstract void Write(FrameDecoder frame, Span<T> dst, int start, int count);
}

/// <summary>
/// Samples pass through unscaled, at the stream's own bit depth.
/// </summary>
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
            // The slices throw if either channel or the destination is too short. The vector loop
            // below relies on that, because its loads and stores are not bounds-checked.
            Span<int> o = dst[..(count * 2)];
            int i = 0;
            if (Avx2.IsSupported)
            {
                ref int lr = ref MemoryMarshal.GetReference(l), rr = ref MemoryMarshal.GetReference(r), or = ref MemoryMarshal.GetReference(o);
                // Each pass reads 8 samples per channel and writes 16. With count 20 it covers 16
                // frames and leaves i at 16 for the scalar loop to finish the last 4.
                for (; i + 8 <= count; i += 8)
                {
                    var (a, b) = Stereo.Interleave(Vector256.LoadUnsafe(ref lr, (nuint)i), Vector256.LoadUnsafe(ref rr, (nuint)i));
                    a.StoreUnsafe(ref or, (nuint)(2 * i));
                    b.StoreUnsafe(ref or, (nuint)(2 * i + 8));
                }
            }
            for (; i < l.Length && i < r.Length; i++)
            {
                o[2 * i] = l[i];
                o[2 * i + 1] = r[i];
            }
            return;
        }
        // Mono and more than two channels go one channel at a time: with 3 channels, channel 1
        // fills dst[1], dst[4], dst[7] and so on.
        for (int c = 0; c < channels; c++)
        {
            ReadOnlySpan<int> src = ch[c].AsSpan(start, count);
            for (int i = 0, j = c; i < src.Length; i++, j += channels)
                dst[j] = src[i];
        }
    }
}

/// <summary>
/// Same layout and loop structure as Int32Output, with each sample converted to float and scaled.
/// </summary>
internal readonly struct FloatOutput : ISampleOutput<float>
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Write(FrameDecoder frame, Span<float> dst, int start, int count)
    {
        int[][] ch = frame.ChannelArrays;
        int channels = ch.Length;
        // Full scale is 2^(bits-1): at 16 bits, -32768 becomes -1 and 16384 becomes 0.5. The shift
        // is done on a long because 1 << 31 would be negative as an int at 32 bits.
        float scale = 1f / (1L << (frame.Header.BitsPerSample - 1));
        if (channels == 2)
        {
            ReadOnlySpan<int> l = ch[0].AsSpan(start, count), r = ch[1].AsSpan(start, count);
            Span<float> o = dst[..(count * 2)];
            int i = 0;
            if (Avx2.IsSupported)
            {
                ref int lr = ref MemoryMarshal.GetReference(l), rr = ref MemoryMarshal.GetReference(r);
                ref float or = ref MemoryMarshal.GetReference(o);
                var k = Vector256.Create(scale);
                for (; i + 8 <= count; i += 8)
                {
                    // Interleaving happens while the samples are still ints, so both output types
                    // share one helper and conversion follows on the ordered vectors.
                    var (a, b) = Stereo.Interleave(Vector256.LoadUnsafe(ref lr, (nuint)i), Vector256.LoadUnsafe(ref rr, (nuint)i));
                    (Vector256.ConvertToSingle(a) * k).StoreUnsafe(ref or, (nuint)(2 * i));
                    (Vector256.ConvertToSingle(b) * k).StoreUnsafe(ref or, (nuint)(2 * i + 8));
                }
            }
            for (; i < l.Length && i < r.Length; i++)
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
    /// <summary>
    /// Returns the number of bytes written, which is the part of dst the caller may use. A dst
    /// shorter than that throws at the slice, before the unchecked writes begin.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Pack(FrameDecoder frame, int bitsPerSample, Span<byte> dst)
    {
        int[][] ch = frame.ChannelArrays;
        int channels = ch.Length;
        int n = frame.BlockSize;
        // Rounds up to whole bytes, so 12-bit samples take 2 bytes and 20-bit samples take 3.
        int width = (bitsPerSample + 7) >> 3;
        int total = n * channels * width;
        ref byte o = ref MemoryMarshal.GetReference(dst[..total]);
        // Distance in bytes between consecutive samples of one channel; 16-bit stereo gives 4,
        // with the right channel starting at offset 2.
        int stride = channels * width;
        if (channels == 2 && Avx2.IsSupported && width is 2 or 3)
        {
            PackStereo(ch[0].AsSpan(0, n), ch[1].AsSpan(0, n), width, dst[..total]);
            return total;
        }
        if (channels == 1 && width == 2 && Avx2.IsSupported)
        {
            PackMono16(ch[0].AsSpan(0, n), dst[..total]);
            return total;
        }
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
                        // There is no 3-byte integer to store, so the low three bytes go out one
                        // by one, lowest first. Dropping the top byte loses only sign extension
                        // for samples that fit 24 bits.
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

    // Mono 16-bit is what speech clips are; a scalar loop there cost as much as a tenth of the MD5 itself.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void PackMono16(ReadOnlySpan<int> src, Span<byte> dst)
    {
        // Bounded by both spans, since everything after this goes through unchecked references.
        int n = Math.Min(src.Length, dst.Length / 2);
        ref int s = ref MemoryMarshal.GetReference(src);
        ref byte o = ref MemoryMarshal.GetReference(dst);
        int i = 0;
        // Without the mask, -1 would saturate to 0; masked it is 65535, which packs unchanged to
        // the bytes FF FF.
        var mask = Vector256.Create(0xFFFF);
        for (; i + 16 <= n; i += 16)
        {
            // Masking first makes the unsigned-saturating pack a plain truncation; the pack works per 128-bit lane,
            // so the quadwords go back in order after it.
            var a = Vector256.LoadUnsafe(ref s, (nuint)i) & mask;
            var b = Vector256.LoadUnsafe(ref s, (nuint)(i + 8)) & mask;
            // The pack yields a0-a3, b0-b3, a4-a7, b4-b7; the selector takes quadwords 0, 2, 1, 3
            // to restore a0-a7, b0-b7.
            Avx2.Permute4x64(Avx2.PackUnsignedSaturate(a, b).AsUInt64(), 0b11_01_10_00).AsByte().StoreUnsafe(ref o, (nuint)(i * 2));
        }
        for (; i < n; i++)
            Unsafe.WriteUnaligned(ref Unsafe.Add(ref o, i * 2), (short)Unsafe.Add(ref s, i));
    }

    /// <summary>
    /// Needs AVX2, which Pack checks first, and a dst of at least 2 * width bytes per frame. Any
    /// width other than 2 is packed as 3 bytes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void PackStereo(ReadOnlySpan<int> l, ReadOnlySpan<int> r, int width, Span<byte> dst)
    {
        int n = Math.Min(l.Length, r.Length);
        ref int lr = ref MemoryMarshal.GetReference(l), rr = ref MemoryMarshal.GetReference(r);
        ref byte o = ref MemoryMarshal.GetReference(dst);
        int i = 0;
        if (width == 2)
        {
            // Masking first makes the unsigned-saturating pack a plain truncation, as the scalar path does.
            var mask = Vector256.Create(0xFFFF);
            for (; i + 8 <= n; i += 8)
            {
                var lv = Vector256.LoadUnsafe(ref lr, (nuint)i) & mask;
                var rv = Vector256.LoadUnsafe(ref rr, (nuint)i) & mask;
                // Lane-wise unpack then pack puts the 16 samples back in frame order.
                Avx2.PackUnsignedSaturate(Avx2.UnpackLow(lv, rv), Avx2.UnpackHigh(lv, rv)).AsByte().StoreUnsafe(ref o, (nuint)(i * 4));
            }
        }
        else
        {
            // Each 16-byte store carries 12 bytes of samples and 4 the next store overwrites, so the
            // loop stops while 4 bytes of room remain past its last group.
            var pick = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0x80, 0x80, 0x80, 0x80);
            // The last store starts 36 bytes into the group and is 16 long, ending at (i + 8) * 6
            // + 4. For 16 frames in 96 bytes the first group needs 52 and runs; the second would
            // need 100, so the scalar loop packs those 8 frames.
            for (; (i + 8) * 6 + 4 <= dst.Length && i + 8 <= n; i += 8)
            {
                var lv = Vector256.LoadUnsafe(ref lr, (nuint)i);
                var rv = Vector256.LoadUnsafe(ref rr, (nuint)i);
                var lo = Avx2.UnpackLow(lv, rv).AsByte();
                var hi = Avx2.UnpackHigh(lv, rv).AsByte();
                ref byte q = ref Unsafe.Add(ref o, i * 6);
                // Frames 0-1, 2-3, 4-5 and 6-7 sit in lo's lower, hi's lower, lo's upper and hi's
                // upper halves. The stores must go in ascending order, because each one zeroes 4
                // bytes that belong to the next.
                Ssse3.Shuffle(lo.GetLower(), pick).StoreUnsafe(ref q);
                Ssse3.Shuffle(hi.GetLower(), pick).StoreUnsafe(ref Unsafe.Add(ref q, 12));
                Ssse3.Shuffle(lo.GetUpper(), pick).StoreUnsafe(ref Unsafe.Add(ref q, 24));
                Ssse3.Shuffle(hi.GetUpper(), pick).StoreUnsafe(ref Unsafe.Add(ref q, 36));
            }
        }
        // Finishes what the vector loops left, and overwrites the 4 zero bytes spilled by the last
        // 24-bit group.
        for (; i < n; i++)
        {
            ref byte q = ref Unsafe.Add(ref o, i * 2 * width);
            int a = Unsafe.Add(ref lr, i), b = Unsafe.Add(ref rr, i);
            if (width == 2)
            {
                Unsafe.WriteUnaligned(ref q, (short)a);
                Unsafe.WriteUnaligned(ref Unsafe.Add(ref q, 2), (short)b);
            }
            else
            {
                q = (byte)a; Unsafe.Add(ref q, 1) = (byte)(a >> 8); Unsafe.Add(ref q, 2) = (byte)(a >> 16);
                Unsafe.Add(ref q, 3) = (byte)b; Unsafe.Add(ref q, 4) = (byte)(b >> 8); Unsafe.Add(ref q, 5) = (byte)(b >> 16);
            }
        }
    }
}

/// <summary>
/// Callers must check Avx2.IsSupported first, as both Write methods do.
/// </summary>
internal static class Stereo
{
    /// <summary>Eight left and eight right samples as sixteen interleaved ones, in two vectors.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static (Vector256<int> First, Vector256<int> Second) Interleave(Vector256<int> l, Vector256<int> r)
    {
        var lo = Avx2.UnpackLow(l, r);   // l0 r0 l1 r1 | l4 r4 l5 r5
        var hi = Avx2.UnpackHigh(l, r);  // l2 r2 l3 r3 | l6 r6 l7 r7
        // Unpacking works within 128-bit lanes, so the halves come out split: 0x20 joins the two
        // lower lanes into frames 0-3, and 0x31 the two upper lanes into frames 4-7.
        return (Avx2.Permute2x128(lo, hi, 0x20), Avx2.Permute2x128(lo, hi, 0x31));
    }
}
