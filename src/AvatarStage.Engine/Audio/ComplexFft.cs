using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace AvatarStage.Engine.Audio;

/// <summary>
/// Forward complex FFT of one power-of-two size, in place on split real and imaginary parts: table-driven bit
/// reversal, the first two radix-2 stages fused into one radix-4 pass, and the wide stages eight butterflies at a
/// time over per-stage twiddle runs, so every load is contiguous. Tables are built once; any thread, one call at a
/// time per instance.
/// </summary>
public sealed class ComplexFft
{
    private readonly int _n;
    private readonly int[] _swapA, _swapB; // the index pairs bit reversal exchanges
    private readonly float[] _twCos, _twSin; // stage of half-length h: entries h − 1 … 2h − 2 hold e^{−iπk/h}

    /// <summary>Tables for transforms of <paramref name="n"/> points (a power of two).</summary>
    public ComplexFft(int n)
    {
        if (n < 1 || !BitOperations.IsPow2(n)) throw new ArgumentOutOfRangeException(nameof(n), n, "not a power of two");
        _n = n;
        int bits = BitOperations.Log2((uint)n);
        var a = new List<int>();
        var b = new List<int>();
        for (int i = 0; i < n; i++)
        {
            int r = 0;
            for (int k = 0; k < bits; k++) r |= ((i >> k) & 1) << (bits - 1 - k);
            if (r > i) { a.Add(i); b.Add(r); }
        }
        _swapA = [.. a];
        _swapB = [.. b];
        _twCos = new float[Math.Max(1, n - 1)];
        _twSin = new float[Math.Max(1, n - 1)];
        for (int h = 1; h < n; h <<= 1)
        {
            for (int k = 0; k < h; k++)
            {
                _twCos[h - 1 + k] = (float)Math.Cos(Math.PI * k / h);
                _twSin[h - 1 + k] = (float)-Math.Sin(Math.PI * k / h);
            }
        }
    }

    /// <summary>Number of points.</summary>
    public int Length => _n;

    /// <summary>Transforms the first <see cref="Length"/> entries of <paramref name="re"/> and <paramref name="im"/> in place.</summary>
    public void Forward(Span<float> re, Span<float> im)
    {
        int n = _n;
        if (re.Length < n || im.Length < n) ThrowShort(re.Length < n ? nameof(re) : nameof(im));
        // Past the length check every index below is under n, so the loops go by reference.
        ref float r0 = ref MemoryMarshal.GetReference(re);
        ref float i0 = ref MemoryMarshal.GetReference(im);
        for (int s = 0; s < _swapA.Length; s++)
        {
            int i = _swapA[s], j = _swapB[s];
            (Unsafe.Add(ref r0, i), Unsafe.Add(ref r0, j)) = (Unsafe.Add(ref r0, j), Unsafe.Add(ref r0, i));
            (Unsafe.Add(ref i0, i), Unsafe.Add(ref i0, j)) = (Unsafe.Add(ref i0, j), Unsafe.Add(ref i0, i));
        }
        if (n == 2)
        {
            // Too short for the fused stages: one butterfly.
            ref float r1 = ref Unsafe.Add(ref r0, 1);
            ref float i1 = ref Unsafe.Add(ref i0, 1);
            (r0, r1) = (r0 + r1, r0 - r1);
            (i0, i1) = (i0 + i1, i0 - i1);
            return;
        }
        // Stages of half-length 1 and 2 together: their twiddles are 1 and −i, so no multiplies.
        for (int q = 0; q + 4 <= n; q += 4)
        {
            ref float x0r = ref Unsafe.Add(ref r0, q); ref float x0i = ref Unsafe.Add(ref i0, q);
            ref float x1r = ref Unsafe.Add(ref r0, q + 1); ref float x1i = ref Unsafe.Add(ref i0, q + 1);
            ref float x2r = ref Unsafe.Add(ref r0, q + 2); ref float x2i = ref Unsafe.Add(ref i0, q + 2);
            ref float x3r = ref Unsafe.Add(ref r0, q + 3); ref float x3i = ref Unsafe.Add(ref i0, q + 3);
            float a0r = x0r + x1r, a0i = x0i + x1i, a1r = x0r - x1r, a1i = x0i - x1i;
            float a2r = x2r + x3r, a2i = x2i + x3i, a3r = x2r - x3r, a3i = x2i - x3i;
            x0r = a0r + a2r; x0i = a0i + a2i;
            x2r = a0r - a2r; x2i = a0i - a2i;
            x1r = a1r + a3i; x1i = a1i - a3r; // a1 + (−i)·a3
            x3r = a1r - a3i; x3i = a1i + a3r;
        }
        ref float wc0 = ref _twCos[0];
        ref float ws0 = ref _twSin[0];
        for (int h = 4; h < n; h <<= 1)
        {
            ref float wc = ref Unsafe.Add(ref wc0, h - 1);
            ref float ws = ref Unsafe.Add(ref ws0, h - 1);
            for (int start = 0; start < n; start += 2 * h)
            {
                ref float ra = ref Unsafe.Add(ref r0, start);
                ref float ia = ref Unsafe.Add(ref i0, start);
                ref float rb = ref Unsafe.Add(ref r0, start + h);
                ref float ib = ref Unsafe.Add(ref i0, start + h);
                int k = 0;
                if (Vector256.IsHardwareAccelerated)
                {
                    for (; k + 8 <= h; k += 8)
                    {
                        nuint o = (nuint)k;
                        var wr = Vector256.LoadUnsafe(ref wc, o);
                        var wi = Vector256.LoadUnsafe(ref ws, o);
                        var xr = Vector256.LoadUnsafe(ref rb, o);
                        var xi = Vector256.LoadUnsafe(ref ib, o);
                        var br = xr * wr - xi * wi;
                        var bi = xr * wi + xi * wr;
                        var ar = Vector256.LoadUnsafe(ref ra, o);
                        var ai = Vector256.LoadUnsafe(ref ia, o);
                        (ar - br).StoreUnsafe(ref rb, o);
                        (ai - bi).StoreUnsafe(ref ib, o);
                        (ar + br).StoreUnsafe(ref ra, o);
                        (ai + bi).StoreUnsafe(ref ia, o);
                    }
                }
                for (; k < h; k++)
                {
                    float wr = Unsafe.Add(ref wc, k), wi = Unsafe.Add(ref ws, k);
                    ref float xar = ref Unsafe.Add(ref ra, k);
                    ref float xai = ref Unsafe.Add(ref ia, k);
                    ref float xbr = ref Unsafe.Add(ref rb, k);
                    ref float xbi = ref Unsafe.Add(ref ib, k);
                    float br = xbr * wr - xbi * wi;
                    float bi = xbr * wi + xbi * wr;
                    xbr = xar - br;
                    xbi = xai - bi;
                    xar += br;
                    xai += bi;
                }
            }
        }
    }

    [DoesNotReturn]
    private static void ThrowShort(string name) => throw new ArgumentOutOfRangeException(name, "shorter than the transform");
}
