/*
 * Undoes linear prediction in place: each residual gets the weighted sum of the samples before it,
 * shifted right, and so becomes a sample that later sums read. The loops must therefore run from
 * oldest to newest. RestoreLpc32 and RestoreLpc64 fix the width of the sums, and both send orders
 * up to 12 to RestoreLpcUnrolled and higher ones to RestoreLpcHigh. Samples are reached through
 * refs without bounds checks, so the buffer has to hold at least the warm-up samples, one per
 * coefficient.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace AvatarStage.Flac.Decoding;

// LPC restore unrolled per order: the JIT does not unroll a loop whose trip count is data, and
// the loop overhead dominates at the low orders real encoders pick. The newest sample stays in a
// register and its product is added last, so the loop-carried chain is one multiply and an add.
// Streaming decode of subset file 01 (16-bit, low orders): 3.7–3.9 ms unrolled, 4.6–4.7 ms as one loop.
// The sum type is a type parameter: the JIT compiles the int and the long body apart, each as
// tight as if written by hand.
// Warm-up samples are in d[..order], residuals in d[order..]; coefficients run newest-first.
internal static partial class Predictors
{
    /// <summary>LPC whose sums provably fit an int.</summary>
    public static void RestoreLpc32(Span<int> d, ReadOnlySpan<int> c, int shift)
    {
        // The limit of 12 has to match both targets: the unrolled switch has no case beyond it and
        // would leave the residuals as they are, while the other method reads twelve coefficients
        // without asking. The caller must have made sure that the sums fit.
        if (c.Length <= 12) RestoreLpcUnrolled<int>(d, c, shift);
        else RestoreLpcHigh<int>(d, c, shift);
    }

    /// <summary>LPC that needs 64-bit sums (high bit depths or high coefficient precision).</summary>
    public static void RestoreLpc64(Span<int> d, ReadOnlySpan<int> c, int shift)
    {
        // The same split by order as for int sums; only the type differs, so products and sums are
        // formed in 64 bits.
        if (c.Length <= 12) RestoreLpcUnrolled<long>(d, c, shift);
        else RestoreLpcHigh<long>(d, c, shift);
    }

    /// <summary>
    /// Counts back from the slot being restored: 1 is the newest finished sample. Widening to long
    /// keeps the sign.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T At<T>(ref int h, int back) where T : IBinaryInteger<T> => T.CreateTruncating(Unsafe.Subtract(ref h, back));

    /// <summary>
    /// Case k handles k coefficients, where c[j] weights the sample j + 1 steps back. An order of 0
    /// matches no case, so the buffer stays unchanged. The cases differ only in the number of
    /// terms, so a change to one belongs in all of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RestoreLpcUnrolled<T>(Span<int> d, ReadOnlySpan<int> c, int shift) where T : struct, IBinaryInteger<T>
    {
        int n = d.Length;
        ref int s = ref MemoryMarshal.GetReference(d);
        switch (c.Length)
        {
            case 1:
            {
                T c0 = T.CreateTruncating(c[0]);
                // The last warm-up sample seeds the chain. This indexer is bounds-checked, so a
                // buffer shorter than the order throws here before any unchecked access.
                T prev = T.CreateTruncating(d[0]);
                for (int i = 1; i < n; i++)
                {
                    // Holds the residual until the += below turns it into the sample.
                    ref int h = ref Unsafe.Add(ref s, i);
                    // With coefficient 3, shift 1 and the buffer 10, 1, -2: 30 >> 1 is 15, plus 1
                    // gives 16; then 48 >> 1 is 24, minus 2 gives 22.
                    T sum = c0 * prev;
                    // The shift is arithmetic and rounds down, so -3 >> 1 is -2. Dividing instead
                    // would give -1 and spoil every later sample.
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 2:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]);
                T prev = T.CreateTruncating(d[1]);
                for (int i = 2; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // With coefficients 2 and -1, shift 0 and the buffer 5, 7, 1: -5 + 14 is 9,
                    // and the residual 1 makes the new sample 10.
                    T sum = (c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 3:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]);
                T prev = T.CreateTruncating(d[2]);
                for (int i = 3; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // With coefficients 3, -3, 1 and shift 0, the samples 1, 4, 9 predict 1 - 12 +
                    // 27 = 16.
                    T sum = (c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            // From this order up to 32, RestoreLpcBlock computes the same restore with 64-bit
            // sums, so the rounding and the order of coefficients must stay alike in both.
            case 4:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]);
                T prev = T.CreateTruncating(d[3]);
                for (int i = 4; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    T sum = (c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 5:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]), c4 = T.CreateTruncating(c[4]);
                T prev = T.CreateTruncating(d[4]);
                for (int i = 5; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // The longest reach equals the order: the first pass, at i = 5, reads d[0] and
                    // nothing before the buffer.
                    T sum = (c4 * At<T>(ref h, 5) + c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 6:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]), c4 = T.CreateTruncating(c[4]), c5 = T.CreateTruncating(c[5]);
                T prev = T.CreateTruncating(d[5]);
                for (int i = 6; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    T sum = (c5 * At<T>(ref h, 6) + c4 * At<T>(ref h, 5) + c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    // The += stores the sample in the buffer as well as in prev, because later
                    // passes read it back from there through At.
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 7:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]), c4 = T.CreateTruncating(c[4]), c5 = T.CreateTruncating(c[5]), c6 = T.CreateTruncating(c[6]);
                T prev = T.CreateTruncating(d[6]);
                for (int i = 7; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // The parentheses fix the order of evaluation; without them the result would
                    // be the same, but the product with prev would no longer be sure to come last.
                    T sum = (c6 * At<T>(ref h, 7) + c5 * At<T>(ref h, 6) + c4 * At<T>(ref h, 5) + c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 8:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]), c4 = T.CreateTruncating(c[4]), c5 = T.CreateTruncating(c[5]), c6 = T.CreateTruncating(c[6]), c7 = T.CreateTruncating(c[7]);
                T prev = T.CreateTruncating(d[7]);
                for (int i = 8; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // For int sums only the final total has to fit: partial sums that wrap on the
                    // way come back, since the arithmetic is modulo 2^32.
                    T sum = (c7 * At<T>(ref h, 8) + c6 * At<T>(ref h, 7) + c5 * At<T>(ref h, 6) + c4 * At<T>(ref h, 5) + c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 9:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]), c4 = T.CreateTruncating(c[4]), c5 = T.CreateTruncating(c[5]), c6 = T.CreateTruncating(c[6]), c7 = T.CreateTruncating(c[7]), c8 = T.CreateTruncating(c[8]);
                T prev = T.CreateTruncating(d[8]);
                for (int i = 9; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    T sum = (c8 * At<T>(ref h, 9) + c7 * At<T>(ref h, 8) + c6 * At<T>(ref h, 7) + c5 * At<T>(ref h, 6) + c4 * At<T>(ref h, 5) + c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    // Narrowing keeps the low 32 bits of the shifted sum, which changes nothing as
                    // long as the prediction itself fits an int.
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 10:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]), c4 = T.CreateTruncating(c[4]), c5 = T.CreateTruncating(c[5]), c6 = T.CreateTruncating(c[6]), c7 = T.CreateTruncating(c[7]), c8 = T.CreateTruncating(c[8]), c9 = T.CreateTruncating(c[9]);
                T prev = T.CreateTruncating(d[9]);
                for (int i = 10; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // At i = 10 this uses all ten warm-up samples, d[0] through c9 and d[9]
                    // through c0.
                    T sum = (c9 * At<T>(ref h, 10) + c8 * At<T>(ref h, 9) + c7 * At<T>(ref h, 8) + c6 * At<T>(ref h, 7) + c5 * At<T>(ref h, 6) + c4 * At<T>(ref h, 5) + c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            case 11:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]), c4 = T.CreateTruncating(c[4]), c5 = T.CreateTruncating(c[5]), c6 = T.CreateTruncating(c[6]), c7 = T.CreateTruncating(c[7]), c8 = T.CreateTruncating(c[8]), c9 = T.CreateTruncating(c[9]), c10 = T.CreateTruncating(c[10]);
                T prev = T.CreateTruncating(d[10]);
                for (int i = 11; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    T sum = (c10 * At<T>(ref h, 11) + c9 * At<T>(ref h, 10) + c8 * At<T>(ref h, 9) + c7 * At<T>(ref h, 8) + c6 * At<T>(ref h, 7) + c5 * At<T>(ref h, 6) + c4 * At<T>(ref h, 5) + c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
            // The highest unrolled order. Adding another case also means raising the limit in
            // RestoreLpc32 and RestoreLpc64.
            case 12:
            {
                T c0 = T.CreateTruncating(c[0]), c1 = T.CreateTruncating(c[1]), c2 = T.CreateTruncating(c[2]), c3 = T.CreateTruncating(c[3]), c4 = T.CreateTruncating(c[4]), c5 = T.CreateTruncating(c[5]), c6 = T.CreateTruncating(c[6]), c7 = T.CreateTruncating(c[7]), c8 = T.CreateTruncating(c[8]), c9 = T.CreateTruncating(c[9]), c10 = T.CreateTruncating(c[10]), c11 = T.CreateTruncating(c[11]);
                T prev = T.CreateTruncating(d[11]);
                for (int i = 12; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    T sum = (c11 * At<T>(ref h, 12) + c10 * At<T>(ref h, 11) + c9 * At<T>(ref h, 10) + c8 * At<T>(ref h, 9) + c7 * At<T>(ref h, 8) + c6 * At<T>(ref h, 7) + c5 * At<T>(ref h, 6) + c4 * At<T>(ref h, 5) + c3 * At<T>(ref h, 4) + c2 * At<T>(ref h, 3) + c1 * At<T>(ref h, 2)) + c0 * prev;
                    prev = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
                }
                return;
            }
        }
    }

    // Apart from the unrolled orders, so their loops get the registers to themselves.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void RestoreLpcHigh<T>(Span<int> d, ReadOnlySpan<int> c, int shift) where T : struct, IBinaryInteger<T>
    {
        // Takes orders from 13 to 32. Both ways of summing the older terms, vector and scalar,
        // must give the same tail, because one call can use first the scalar one and then the
        // other.
        int n = d.Length;
        ref int s = ref MemoryMarshal.GetReference(d);
        // Orders above 12: the twelve newest terms unrolled, the older ones in a loop off the critical path.
        int order = c.Length;
        // Lets the scalar loop read the coefficients from the thirteenth on without bounds checks.
        ref int cr = ref MemoryMarshal.GetReference(c);
        T k0 = T.CreateTruncating(c[0]), k1 = T.CreateTruncating(c[1]), k2 = T.CreateTruncating(c[2]), k3 = T.CreateTruncating(c[3]), k4 = T.CreateTruncating(c[4]), k5 = T.CreateTruncating(c[5]), k6 = T.CreateTruncating(c[6]), k7 = T.CreateTruncating(c[7]), k8 = T.CreateTruncating(c[8]), k9 = T.CreateTruncating(c[9]), k10 = T.CreateTruncating(c[10]), k11 = T.CreateTruncating(c[11]);
        T last = T.CreateTruncating(d[order - 1]);
        // Older terms as 8-wide dot products over a zero-padded, oldest-first coefficient copy;
        // they load samples stored at least 13 steps ago, so no store forwarding stalls. Int sums
        // only: lanes of long would halve the width, and long sums are rare enough not to matter.
        int older = order - 12;
        // Rounds up to whole vectors of 8: order 13 has 1 older term and pads to 8, order 32 has
        // 20 and pads to 24, which is the size of the buffer below.
        int padded = (older + 7) & ~7;
        Span<int> rev = stackalloc int[24];
        // The padding must be 0, because the samples loaded opposite it are not part of the
        // prediction.
        rev.Clear();
        // For order 14 this puts c[13] at index 6 and c[12] at index 7, behind six zeros, so the
        // coefficients lie in the same order as the samples in memory.
        for (int w = 0; w < older; w++)
            rev[padded - older + w] = c[order - 1 - w];
        ref int rv = ref MemoryMarshal.GetReference(rev);
        // The window starts 12 + padded samples back, so earlier positions would read before the
        // buffer: for order 14 the samples 14 to 19 go through the scalar loop and vectors start
        // at 20. For long sums, or without hardware support, the limit is n and vectors are never
        // used.
        int vectorFrom = typeof(T) == typeof(int) && Vector256.IsHardwareAccelerated ? Math.Max(order, 12 + padded) : n;
        for (int i = order; i < n; i++)
        {
            ref int h = ref Unsafe.Add(ref s, i);
            T tail = T.Zero;
            if (i >= vectorFrom)
            {
                // The window's last element lies 13 samples back, opposite c[12] at the end of
                // rev; each step towards the start is one sample older.
                ref int win = ref Unsafe.Subtract(ref h, 12 + padded);
                var acc = Vector256<int>.Zero;
                // Takes one to three passes, depending on the padding.
                for (int v = 0; v < padded; v += 8)
                    acc += Vector256.LoadUnsafe(ref win, (nuint)v) * Vector256.LoadUnsafe(ref rv, (nuint)v);
                tail = T.CreateTruncating(Vector256.Sum(acc));
            }
            else
            {
                // Coefficient j belongs to the sample j + 1 steps back, so this covers the lags
                // from 13 up to the order.
                for (int j = 12; j < order; j++)
                    tail += T.CreateTruncating(Unsafe.Add(ref cr, j)) * At<T>(ref h, j + 1);
            }
            T sum = (tail + k11 * At<T>(ref h, 12) + k10 * At<T>(ref h, 11) + k9 * At<T>(ref h, 10) + k8 * At<T>(ref h, 9) + k7 * At<T>(ref h, 8) + k6 * At<T>(ref h, 7) + k5 * At<T>(ref h, 6) + k4 * At<T>(ref h, 5) + k3 * At<T>(ref h, 4) + k2 * At<T>(ref h, 3) + k1 * At<T>(ref h, 2)) + k0 * last;
            // The restored sample is written to the buffer and kept in last, where the next pass
            // takes it as its newest term.
            last = T.CreateTruncating(h += int.CreateTruncating(sum >> shift));
        }
    }
}
