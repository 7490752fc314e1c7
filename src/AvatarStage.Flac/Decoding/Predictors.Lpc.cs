/*
 * Rebuilds audio samples in place from LPC residuals: each output is its residual plus a weighted
 * sum of earlier outputs, shifted right. RestoreLpc32 and RestoreLpc64 do the same work with int
 * and long sums, and the caller has to choose the width, as neither checks for overflow. Both
 * switch on the number of coefficients: orders 1 to 12 have their own loops, and higher orders go
 * to the matching High method. Since each output feeds the next, a block is restored strictly from
 * front to back. The methods share no state beyond the spans passed in.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace AvatarStage.Flac.Decoding;

// LPC restore unrolled per order: the JIT does not unroll a loop whose trip count is data, and
// the loop overhead dominates at the low orders real encoders pick. The newest sample stays in a
// register and its product is added last, so the loop-carried chain is one multiply and an add.
// Warm-up samples are in d[..order], residuals in d[order..]; coefficients run newest-first.
internal static partial class Predictors
{
    /// <summary>LPC whose sums provably fit an int.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RestoreLpc32(Span<int> d, ReadOnlySpan<int> c, int shift)
    {
        // By the time d[i] is computed, the samples before it are already restored. d must hold at
        // least as many items as c, or the read of the last warm-up sample throws; when it holds
        // exactly that many, the loops do nothing and d stays as it is.
        int n = d.Length;
        // Reads through s skip bounds checks. They stay inside d because each loop starts at i
        // equal to the order and looks back no further than the order.
        ref int s = ref MemoryMarshal.GetReference(d);
        switch (c.Length)
        {
            case 1:
            {
                int c0 = c[0];
                // prev carries the newest restored sample; before the loop that is the last
                // warm-up sample, d[order - 1].
                int prev = d[0];
                for (int i = 1; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // Example with c0 = 3, shift = 1 and d = [10, 2, -1]: 30 >> 1 = 15 makes d[1]
                    // 17, then 51 >> 1 = 25 makes d[2] 24.
                    int sum = c0 * prev;
                    // Adds the shifted sum to the residual, stores the sample and keeps it in prev
                    // for the next step. The shift applies to the whole sum, not to each product,
                    // so the fraction is dropped once.
                    prev = h += sum >> shift;
                }
                return;
            }
            case 2:
            {
                int c0 = c[0], c1 = c[1];
                int prev = d[1];
                for (int i = 2; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // c[j] pairs with the sample j + 1 steps back. With c = [2, -1], shift 0 and d
                    // = [5, 7, 1, 0], d[2] becomes 1 + (14 - 5) = 10 and d[3] becomes 0 + (20 - 7)
                    // = 13.
                    int sum = (c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            case 3:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2];
                int prev = d[2];
                for (int i = 3; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    int sum = (c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            case 4:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3];
                int prev = d[3];
                for (int i = 4; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // At i = 4 the oldest read is d[0], the first warm-up sample; starting the
                    // loop any earlier would read before the span.
                    int sum = (c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            case 5:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4];
                int prev = d[4];
                for (int i = 5; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    int sum = (c4 * Unsafe.Subtract(ref h, 5) + c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    // The right shift rounds towards minus infinity: a sum of -15 with shift 2
                    // adds -4, not -3. Division by a power of two would round towards zero and
                    // give different samples.
                    prev = h += sum >> shift;
                }
                return;
            }
            case 6:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5];
                int prev = d[5];
                for (int i = 6; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // Only the c0 product needs the result of the previous step; the others read
                    // samples at least two steps old. Reordering the terms gives the same sum but
                    // can lengthen the wait between steps.
                    int sum = (c5 * Unsafe.Subtract(ref h, 6) + c4 * Unsafe.Subtract(ref h, 5) + c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            case 7:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6];
                int prev = d[6];
                for (int i = 7; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    int sum = (c6 * Unsafe.Subtract(ref h, 7) + c5 * Unsafe.Subtract(ref h, 6) + c4 * Unsafe.Subtract(ref h, 5) + c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            case 8:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7];
                int prev = d[7];
                // Start index, prev index and oldest offset must agree with the case label: here i
                // = 8, d[7] and h - 8.
                for (int i = 8; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    int sum = (c7 * Unsafe.Subtract(ref h, 8) + c6 * Unsafe.Subtract(ref h, 7) + c5 * Unsafe.Subtract(ref h, 6) + c4 * Unsafe.Subtract(ref h, 5) + c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            case 9:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7], c8 = c[8];
                int prev = d[8];
                for (int i = 9; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // A wrong coefficient or offset here would not spoil one sample only, because
                    // each output is an input to the next nine.
                    int sum = (c8 * Unsafe.Subtract(ref h, 9) + c7 * Unsafe.Subtract(ref h, 8) + c6 * Unsafe.Subtract(ref h, 7) + c5 * Unsafe.Subtract(ref h, 6) + c4 * Unsafe.Subtract(ref h, 5) + c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            case 10:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7], c8 = c[8], c9 = c[9];
                int prev = d[9];
                for (int i = 10; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    int sum = (c9 * Unsafe.Subtract(ref h, 10) + c8 * Unsafe.Subtract(ref h, 9) + c7 * Unsafe.Subtract(ref h, 8) + c6 * Unsafe.Subtract(ref h, 7) + c5 * Unsafe.Subtract(ref h, 6) + c4 * Unsafe.Subtract(ref h, 5) + c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            case 11:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7], c8 = c[8], c9 = c[9], c10 = c[10];
                int prev = d[10];
                for (int i = 11; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    int sum = (c10 * Unsafe.Subtract(ref h, 11) + c9 * Unsafe.Subtract(ref h, 10) + c8 * Unsafe.Subtract(ref h, 9) + c7 * Unsafe.Subtract(ref h, 8) + c6 * Unsafe.Subtract(ref h, 7) + c5 * Unsafe.Subtract(ref h, 6) + c4 * Unsafe.Subtract(ref h, 5) + c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
            // Highest order with its own loop. The number 12 is also built into RestoreLpc32High,
            // which unrolls twelve terms and starts its tail at c[12], so the two must change
            // together.
            case 12:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7], c8 = c[8], c9 = c[9], c10 = c[10], c11 = c[11];
                int prev = d[11];
                for (int i = 12; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    int sum = (c11 * Unsafe.Subtract(ref h, 12) + c10 * Unsafe.Subtract(ref h, 11) + c9 * Unsafe.Subtract(ref h, 10) + c8 * Unsafe.Subtract(ref h, 9) + c7 * Unsafe.Subtract(ref h, 8) + c6 * Unsafe.Subtract(ref h, 7) + c5 * Unsafe.Subtract(ref h, 6) + c4 * Unsafe.Subtract(ref h, 5) + c3 * Unsafe.Subtract(ref h, 4) + c2 * Unsafe.Subtract(ref h, 3) + c1 * Unsafe.Subtract(ref h, 2)) + c0 * prev;
                    prev = h += sum >> shift;
                }
                return;
            }
        }
        // Reached for more than 12 coefficients, and for none; with none, the first coefficient
        // read there throws.
        RestoreLpc32High(d, c, shift);
    }

    // Apart from the unrolled orders, so their loops get the registers to themselves.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void RestoreLpc32High(Span<int> d, ReadOnlySpan<int> c, int shift)
    {
        // Each sample's sum is a tail over c[12] and older plus twelve unrolled products. The tail
        // uses vectors when enough history exists and a scalar loop otherwise; both give the same
        // int.
        int n = d.Length;
        ref int s = ref MemoryMarshal.GetReference(d);
        // Orders above 12: the twelve newest terms unrolled, the older ones in a loop off the critical path.
        int order = c.Length;
        ref int cr = ref MemoryMarshal.GetReference(c);
        int k0 = c[0], k1 = c[1], k2 = c[2], k3 = c[3], k4 = c[4], k5 = c[5], k6 = c[6], k7 = c[7], k8 = c[8], k9 = c[9], k10 = c[10], k11 = c[11];
        int last = d[order - 1];
        // Older terms as 8-wide dot products over a zero-padded, oldest-first coefficient copy;
        // they load samples stored at least 13 steps ago, so no store forwarding stalls.
        int older = order - 12;
        // Rounds up to whole vectors of eight: 1 gives 8, 8 stays 8, 20 gives 24.
        int padded = (older + 7) & ~7;
        // 24 slots are enough for FLAC's highest order of 32, which has 20 older terms. An order
        // above 36 would not fit.
        Span<int> rev = stackalloc int[24];
        // The slots ahead of the real coefficients must be zero, since the vector loop multiplies
        // them with samples beyond the order.
        rev.Clear();
        // Right-aligned and reversed to match rising sample addresses. For order 14, older is 2
        // and padded is 8, so rev[6] = c[13], rev[7] = c[12] and the slots before them stay zero.
        for (int w = 0; w < older; w++)
            rev[padded - older + w] = c[order - 1 - w];
        ref int rv = ref MemoryMarshal.GetReference(rev);
        // First index at which the padded window fits in d. For order 14 it is 20, so samples 14
        // to 19 use the scalar loop; for order 20 it equals the order and none need it.
        int vectorFrom = Math.Max(order, 12 + padded);
        for (int i = order; i < n; i++)
        {
            ref int h = ref Unsafe.Add(ref s, i);
            int tail = 0;
            if (i >= vectorFrom && Vector256.IsHardwareAccelerated)
            {
                // The window ends 13 steps back: for padded = 8 it spans h - 20 to h - 13, so its
                // last item meets c[12] in rev[7].
                ref int win = ref Unsafe.Subtract(ref h, 12 + padded);
                var acc = Vector256<int>.Zero;
                // One pass for orders 13 to 20, two up to 28 and three up to 36. Lane products
                // keep the low 32 bits, as the scalar int product does.
                for (int v = 0; v < padded; v += 8)
                    acc += Vector256.LoadUnsafe(ref win, (nuint)v) * Vector256.LoadUnsafe(ref rv, (nuint)v);
                tail = Vector256.Sum(acc);
            }
            else
            {
                // Used early in the block, or throughout without 256-bit hardware support. It
                // looks back only order steps, so it stays within d from the first output on.
                for (int j = 12; j < order; j++)
                    tail += Unsafe.Add(ref cr, j) * Unsafe.Subtract(ref h, j + 1);
            }
            int sum = (tail + k11 * Unsafe.Subtract(ref h, 12) + k10 * Unsafe.Subtract(ref h, 11) + k9 * Unsafe.Subtract(ref h, 10) + k8 * Unsafe.Subtract(ref h, 9) + k7 * Unsafe.Subtract(ref h, 8) + k6 * Unsafe.Subtract(ref h, 7) + k5 * Unsafe.Subtract(ref h, 6) + k4 * Unsafe.Subtract(ref h, 5) + k3 * Unsafe.Subtract(ref h, 4) + k2 * Unsafe.Subtract(ref h, 3) + k1 * Unsafe.Subtract(ref h, 2)) + k0 * last;
            last = h += sum >> shift;
        }
    }

    /// <summary>LPC that needs 64-bit sums (high bit depths or high coefficient precision).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RestoreLpc64(Span<int> d, ReadOnlySpan<int> c, int shift)
    {
        // Same layout and steps as RestoreLpc32, but products and sums are long. Samples and
        // residuals are still int, so a restored value must fit 32 bits.
        int n = d.Length;
        ref int s = ref MemoryMarshal.GetReference(d);
        switch (c.Length)
        {
            case 1:
            {
                int c0 = c[0];
                int prev = d[0];
                for (int i = 1; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // The cast applies to c0 before the multiplication. With c0 = 20000 and prev =
                    // 200000 the product is 4,000,000,000, past int.MaxValue; multiplying as int
                    // first would lose the top bits.
                    long sum = (long)c0 * prev;
                    // Shift first, then narrow: 4,000,000,000 >> 14 = 244140 fits an int, while
                    // the sum itself does not.
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 2:
            {
                int c0 = c[0], c1 = c[1];
                int prev = d[1];
                for (int i = 2; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // Each product needs its own cast; adding a long to an int product would widen
                    // it only after it had overflowed.
                    long sum = ((long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 3:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2];
                int prev = d[2];
                for (int i = 3; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // With c = [2, 1, -1], shift 1 and d = [100, 200, 300, 5], the sum is -100 +
                    // 200 + 600 = 700, so d[3] becomes 5 + 350 = 355.
                    long sum = ((long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 4:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3];
                int prev = d[3];
                for (int i = 4; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    long sum = ((long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 5:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4];
                int prev = d[4];
                for (int i = 5; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // h is still the residual while the sum is formed, because the newest term is
                    // one step back, in prev; the next statement overwrites it.
                    long sum = ((long)c4 * Unsafe.Subtract(ref h, 5) + (long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 6:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5];
                int prev = d[5];
                for (int i = 6; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    long sum = ((long)c5 * Unsafe.Subtract(ref h, 6) + (long)c4 * Unsafe.Subtract(ref h, 5) + (long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 7:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6];
                int prev = d[6];
                for (int i = 7; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // Older terms come from memory, where earlier passes have already stored final
                    // samples, not residuals; this is why a block cannot be restored backwards or
                    // in independent pieces.
                    long sum = ((long)c6 * Unsafe.Subtract(ref h, 7) + (long)c5 * Unsafe.Subtract(ref h, 6) + (long)c4 * Unsafe.Subtract(ref h, 5) + (long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 8:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7];
                int prev = d[7];
                for (int i = 8; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    // shift sets the scale of the coefficients: with shift 10, a coefficient of
                    // 1024 weighs a sample by exactly 1.
                    long sum = ((long)c7 * Unsafe.Subtract(ref h, 8) + (long)c6 * Unsafe.Subtract(ref h, 7) + (long)c5 * Unsafe.Subtract(ref h, 6) + (long)c4 * Unsafe.Subtract(ref h, 5) + (long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 9:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7], c8 = c[8];
                int prev = d[8];
                for (int i = 9; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    long sum = ((long)c8 * Unsafe.Subtract(ref h, 9) + (long)c7 * Unsafe.Subtract(ref h, 8) + (long)c6 * Unsafe.Subtract(ref h, 7) + (long)c5 * Unsafe.Subtract(ref h, 6) + (long)c4 * Unsafe.Subtract(ref h, 5) + (long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 10:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7], c8 = c[8], c9 = c[9];
                int prev = d[9];
                for (int i = 10; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    long sum = ((long)c9 * Unsafe.Subtract(ref h, 10) + (long)c8 * Unsafe.Subtract(ref h, 9) + (long)c7 * Unsafe.Subtract(ref h, 8) + (long)c6 * Unsafe.Subtract(ref h, 7) + (long)c5 * Unsafe.Subtract(ref h, 6) + (long)c4 * Unsafe.Subtract(ref h, 5) + (long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            case 11:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7], c8 = c[8], c9 = c[9], c10 = c[10];
                int prev = d[10];
                for (int i = 11; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    long sum = ((long)c10 * Unsafe.Subtract(ref h, 11) + (long)c9 * Unsafe.Subtract(ref h, 10) + (long)c8 * Unsafe.Subtract(ref h, 9) + (long)c7 * Unsafe.Subtract(ref h, 8) + (long)c6 * Unsafe.Subtract(ref h, 7) + (long)c5 * Unsafe.Subtract(ref h, 6) + (long)c4 * Unsafe.Subtract(ref h, 5) + (long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
            // Last unrolled order here too; RestoreLpc64High relies on the same 12 for its
            // unrolled terms and the start of its tail loop.
            case 12:
            {
                int c0 = c[0], c1 = c[1], c2 = c[2], c3 = c[3], c4 = c[4], c5 = c[5], c6 = c[6], c7 = c[7], c8 = c[8], c9 = c[9], c10 = c[10], c11 = c[11];
                int prev = d[11];
                for (int i = 12; i < n; i++)
                {
                    ref int h = ref Unsafe.Add(ref s, i);
                    long sum = ((long)c11 * Unsafe.Subtract(ref h, 12) + (long)c10 * Unsafe.Subtract(ref h, 11) + (long)c9 * Unsafe.Subtract(ref h, 10) + (long)c8 * Unsafe.Subtract(ref h, 9) + (long)c7 * Unsafe.Subtract(ref h, 8) + (long)c6 * Unsafe.Subtract(ref h, 7) + (long)c5 * Unsafe.Subtract(ref h, 6) + (long)c4 * Unsafe.Subtract(ref h, 5) + (long)c3 * Unsafe.Subtract(ref h, 4) + (long)c2 * Unsafe.Subtract(ref h, 3) + (long)c1 * Unsafe.Subtract(ref h, 2)) + (long)c0 * prev;
                    prev = h += (int)(sum >> shift);
                }
                return;
            }
        }
        // Same routing as in RestoreLpc32: more than 12 coefficients, or none, in which case
        // reading c[0] there throws.
        RestoreLpc64High(d, c, shift);
    }

    // Apart from the unrolled orders, so their loops get the registers to themselves.
    [MethodImpl(MethodImplOptions.NoInlining | MethodImplOptions.AggressiveOptimization)]
    private static void RestoreLpc64High(Span<int> d, ReadOnlySpan<int> c, int shift)
    {
        // Unlike RestoreLpc32High this has no vector path, so there is no padded copy, no fixed
        // buffer limiting the order, and one path for every sample.
        int n = d.Length;
        ref int s = ref MemoryMarshal.GetReference(d);
        // Orders above 12: the twelve newest terms unrolled, the older ones in a loop off the critical path.
        int order = c.Length;
        ref int cr = ref MemoryMarshal.GetReference(c);
        int k0 = c[0], k1 = c[1], k2 = c[2], k3 = c[3], k4 = c[4], k5 = c[5], k6 = c[6], k7 = c[7], k8 = c[8], k9 = c[9], k10 = c[10], k11 = c[11];
        int last = d[order - 1];
        for (int i = order; i < n; i++)
        {
            ref int h = ref Unsafe.Add(ref s, i);
            long tail = 0;
            // For order 15, j runs from 12 to 14 and reads 13 to 15 steps back; at i = 15 the last
            // of these is d[0].
            for (int j = 12; j < order; j++)
                tail += (long)Unsafe.Add(ref cr, j) * Unsafe.Subtract(ref h, j + 1);
            // FLAC coefficients have at most 15 bits with sign, so a product with a 32-bit sample
            // is at most 2^45 in size and 32 of them stay within 2^50, far from the limit of long.
            long sum = (tail + (long)k11 * Unsafe.Subtract(ref h, 12) + (long)k10 * Unsafe.Subtract(ref h, 11) + (long)k9 * Unsafe.Subtract(ref h, 10) + (long)k8 * Unsafe.Subtract(ref h, 9) + (long)k7 * Unsafe.Subtract(ref h, 8) + (long)k6 * Unsafe.Subtract(ref h, 7) + (long)k5 * Unsafe.Subtract(ref h, 6) + (long)k4 * Unsafe.Subtract(ref h, 5) + (long)k3 * Unsafe.Subtract(ref h, 4) + (long)k2 * Unsafe.Subtract(ref h, 3) + (long)k1 * Unsafe.Subtract(ref h, 2)) + (long)k0 * last;
            last = h += (int)(sum >> shift);
        }
    }
}
