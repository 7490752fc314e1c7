using System.Runtime.Intrinsics.X86;
using AvatarStage.Flac.Decoding;

namespace AvatarStage.Flac.Tests;

/// <summary>The vector kernels against plain loops, on lengths that leave ragged tails and on values no valid stream holds.</summary>
public sealed class KernelTests
{
    [SkippableTheory]
    [InlineData(4, 4, 0)]       // warm-up only
    [InlineData(4, 7, 3)]       // one sample short of a block
    [InlineData(5, 4096, 14)]
    [InlineData(12, 4609, 15)]  // the 64-bit case of 24-bit audio at high precision
    [InlineData(13, 1000, 9)]
    [InlineData(31, 4099, 13)]
    [InlineData(32, 4096, 15)]
    public void Block_lpc_matches_the_64_bit_loop(int order, int n, int shift)
    {
        Skip.IfNot(Predictors.BlockLpcSupported, "no AVX2");
        var rng = new Random(order * 7919 + n);
        var coefs = new int[order];
        for (int j = 0; j < order; j++)
            coefs[j] = rng.Next(-(1 << 14), 1 << 14);
        var data = new int[n];
        for (int i = 0; i < n; i++)
            data[i] = i < order ? rng.Next(-(1 << 23), 1 << 23) : rng.Next(-(1 << 20), 1 << 20);
        // Random coefficients make an unstable filter whose samples wrap: both must wrap alike.
        var expected = (int[])data.Clone();
        Predictors.RestoreLpc64(expected, coefs, shift);
        Predictors.RestoreLpcBlock(data, coefs, shift);
        Assert.Equal(expected, data);
    }

    [SkippableTheory]
    [InlineData(2, 0)]
    [InlineData(2, 7)]
    [InlineData(2, 4097)]
    [InlineData(3, 5)]
    [InlineData(3, 9)]   // one block, then a tail once the block's spare bytes would run past the end
    [InlineData(3, 4608)]
    public void Stereo_md5_packing_truncates_like_the_byte_loop(int width, int n)
    {
        Skip.IfNot(Avx2.IsSupported, "no AVX2");
        var rng = new Random(width * 100 + n);
        var l = new int[n];
        var r = new int[n];
        for (int i = 0; i < n; i++)
        {
            // Out-of-range values too: packing must keep the low bytes, never saturate.
            l[i] = rng.Next(int.MinValue, int.MaxValue);
            r[i] = rng.Next(-(1 << 23), 1 << 23);
        }
        var expected = new byte[n * 2 * width];
        for (int i = 0; i < n; i++)
        {
            for (int b = 0; b < width; b++)
            {
                expected[(2 * i) * width + b] = (byte)(l[i] >> (8 * b));
                expected[(2 * i + 1) * width + b] = (byte)(r[i] >> (8 * b));
            }
        }
        var actual = new byte[expected.Length];
        Md5Packer.PackStereo(l, r, width, actual);
        Assert.Equal(expected, actual);
    }

    [SkippableTheory]
    [InlineData(15)]
    [InlineData(4096)]
    [InlineData(4109)]
    public void Mono_16_bit_md5_packing_truncates_like_the_byte_loop(int n)
    {
        Skip.IfNot(Avx2.IsSupported, "no AVX2");
        var rng = new Random(n);
        var s = new int[n];
        for (int i = 0; i < n; i++)
            s[i] = i % 3 == 0 ? rng.Next(int.MinValue, int.MaxValue) : rng.Next(-32768, 32768);
        var expected = new byte[n * 2];
        for (int i = 0; i < n; i++)
            (expected[2 * i], expected[2 * i + 1]) = ((byte)s[i], (byte)(s[i] >> 8));
        var actual = new byte[n * 2];
        Md5Packer.PackMono16(s, actual);
        Assert.Equal(expected, actual);
    }
}
