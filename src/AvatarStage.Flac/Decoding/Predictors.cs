/*
 * Rebuilds samples by adding each residual to a prediction made from the samples just before it,
 * so the loops must run forward. RestoreFixed works in place on ints; the two wide methods keep
 * 64-bit samples in d and read residuals from a separate span at the same index. Callers put the
 * warm-up samples at the front of d first. No state is kept between calls.
 */
using System.Runtime.CompilerServices;
namespace AvatarStage.Flac.Decoding;

/// <summary>
/// Turns residuals back into samples in place: on entry <c>d[order..]</c> holds residuals and
/// <c>d[..order]</c> the warm-up samples. Int arithmetic wraps, which is exact whenever the
/// true sample fits 32 bits, because fixed predictors are linear.
/// </summary>
internal static partial class Predictors
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RestoreFixed(Span<int> d, int order)
    {
        int n = d.Length;
        // Order 0 matches no case: the prediction is zero, so the residuals already are the
        // samples.
        switch (order)
        {
            case 1:
            {
                int a = d[0];
                for (int i = 1; i < n; i++)
                    d[i] = a += d[i];
                break;
            }
            case 2:
            {
                // Here a is the newest sample and b the one before. With warm-up 10, 13 and
                // residual 1, s = 1 + 26 - 10 = 17. A span shorter than the order throws here.
                int a = d[1], b = d[0];
                for (int i = 2; i < n; i++)
                {
                    int s = d[i] + 2 * a - b;
                    d[i] = s;
                    b = a;
                    a = s;
                }
                break;
            }
            case 3:
            {
                int a = d[2], b = d[1], c = d[0];
                for (int i = 3; i < n; i++)
                {
                    int s = d[i] + 3 * (a - b) + c;
                    d[i] = s;
                    c = b;
                    b = a;
                    a = s;
                }
                break;
            }
            case 4:
            {
                int a = d[3], b = d[2], c = d[1], e = d[0];
                for (int i = 4; i < n; i++)
                {
                    int s = d[i] + 4 * (a + c) - 6 * b - e;
                    d[i] = s;
                    // Shift the history oldest first; another order would overwrite a value before
                    // it is copied.
                    e = c;
                    c = b;
                    b = a;
                    a = s;
                }
                break;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RestoreFixedWide(Span<long> d, ReadOnlySpan<int> residual, int order)
    {
        // Entries of residual below order are never read, as d already holds the warm-up there.
        for (int i = order; i < d.Length; i++)
        {
            long p = order switch
            {
                0 => 0,
                1 => d[i - 1],
                2 => 2 * d[i - 1] - d[i - 2],
                3 => 3 * (d[i - 1] - d[i - 2]) + d[i - 3],
                _ => 4 * (d[i - 1] + d[i - 3]) - 6 * d[i - 2] - d[i - 4],
            };
            d[i] = p + residual[i];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RestoreLpcWide(Span<long> d, ReadOnlySpan<int> residual, ReadOnlySpan<int> coefs, int shift)
    {
        // The coefficient count is the predictor order, and so also the number of warm-up samples.
        for (int i = coefs.Length; i < d.Length; i++)
        {
            long sum = 0;
            // coefs[0] weights the newest sample. With coefs 3, -1, shift 1, samples 4, 6 and
            // residual 2: (18 - 4) >> 1 = 7, giving 9.
            for (int j = 0; j < coefs.Length; j++)
                sum += coefs[j] * d[i - 1 - j];
            d[i] = (sum >> shift) + residual[i];
        }
    }
}
