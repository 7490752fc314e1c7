using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace AvatarStage.Flac.Decoding;

// LPC restore four samples at a time with 64-bit sums. The terms of the four outputs that use
// samples at least four steps older than the block are summed in one vector of four longs
// (one 32x32->64 multiply per lag); they depend only on the previous block's first sample, so
// they run off the critical path. The three newest history samples and the block's own outputs
// are added in scalar, leaving one multiply, add and shift per sample on the loop-carried chain.
internal static partial class Predictors
{
    public static bool BlockLpcSupported => Avx2.IsSupported;

    /// <summary>LPC of order 4..32 in four-sample blocks; exact for any sums that fit 64 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RestoreLpcBlock(Span<int> d, ReadOnlySpan<int> c, int shift)
    {
        int order = c.Length;
        int n = d.Length;
        // Coefficients newest-first and zero past the order, so lags beyond it contribute nothing.
        Span<int> k = stackalloc int[40];
        k.Clear();
        c.CopyTo(k);
        // Lane t of the vector for history lag m (4..order) holds the coefficient of lag m + t.
        Span<Vector256<int>> lanes = stackalloc Vector256<int>[33];
        for (int m = 4; m <= order; m++)
            lanes[m] = Vector256.Create((long)k[m - 1], k[m], k[m + 1], k[m + 2]).AsInt32();
        long k0 = k[0], k1 = k[1], k2 = k[2], k3 = k[3], k4 = k[4], k5 = k[5];
        ref int s = ref MemoryMarshal.GetReference(d);
        ref Vector256<int> lv = ref MemoryMarshal.GetReference(lanes);
        int i = order;
        for (; i + 4 <= n; i += 4)
        {
            ref int h = ref Unsafe.Add(ref s, i);
            var acc = Vector256<long>.Zero;
            for (int m = order; m >= 4; m--)
                acc += Avx2.Multiply(Unsafe.Add(ref lv, m), Vector256.Create(Unsafe.Subtract(ref h, m)));
            long h1 = Unsafe.Subtract(ref h, 1), h2 = Unsafe.Subtract(ref h, 2), h3 = Unsafe.Subtract(ref h, 3);
            long p0 = acc.GetElement(0) + k2 * h3 + k1 * h2;
            long p1 = acc.GetElement(1) + k3 * h3 + k2 * h2 + k1 * h1;
            long p2 = acc.GetElement(2) + k4 * h3 + k3 * h2 + k2 * h1;
            long p3 = acc.GetElement(3) + k5 * h3 + k4 * h2 + k3 * h1;
            // Residuals into registers first, so each new sample feeds the next without a trip through memory.
            int r0 = h, r1 = Unsafe.Add(ref h, 1), r2 = Unsafe.Add(ref h, 2), r3 = Unsafe.Add(ref h, 3);
            int s0 = r0 + (int)((p0 + k0 * h1) >> shift);
            int s1 = r1 + (int)((p1 + k0 * s0) >> shift);
            int s2 = r2 + (int)((p2 + k1 * s0 + k0 * s1) >> shift);
            int s3 = r3 + (int)((p3 + k2 * s0 + k1 * s1 + k0 * s2) >> shift);
            h = s0;
            Unsafe.Add(ref h, 1) = s1;
            Unsafe.Add(ref h, 2) = s2;
            Unsafe.Add(ref h, 3) = s3;
        }
        for (; i < n; i++)
        {
            ref int h = ref Unsafe.Add(ref s, i);
            long sum = 0;
            for (int j = 0; j < order; j++)
                sum += (long)k[j] * Unsafe.Subtract(ref h, j + 1);
            h += (int)(sum >> shift);
        }
    }
}
