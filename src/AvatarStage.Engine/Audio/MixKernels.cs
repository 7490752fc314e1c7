using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace AvatarStage.Engine.Audio;

/// <summary>The inner loops that scale a voice's rendered samples and add them to the interleaved mix. Audio thread.</summary>
internal static class MixKernels
{
    /// <summary>Scales a stereo run and adds it, interleaved, to the mix.</summary>
    public static void MixStereo(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float gain, Span<float> mix) =>
        Stereo(left, right, gain, mix, default, default, keep: false);

    /// <summary>Scales a stereo run into the rings and adds it, interleaved, to the mix, in one pass.</summary>
    public static void EmitStereo(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float gain, Span<float> ringL,
        Span<float> ringR, Span<float> mix) =>
        Stereo(left, right, gain, mix, ringL, ringR, keep: true);

    // Inlined into both, so each compiles without the other's test of keep in its loop.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Stereo(ReadOnlySpan<float> left, ReadOnlySpan<float> right, float gain, Span<float> mix,
        Span<float> ringL, Span<float> ringR, bool keep)
    {
        int n = left.Length, i = 0;
        ref float l = ref MemoryMarshal.GetReference(left);
        ref float r = ref MemoryMarshal.GetReference(right);
        ref float rl = ref MemoryMarshal.GetReference(ringL);
        ref float rr = ref MemoryMarshal.GetReference(ringR);
        ref float m = ref MemoryMarshal.GetReference(mix);
        if (Avx.IsSupported)
        {
            var g = Vector256.Create(gain);
            for (; i + 8 <= n; i += 8)
            {
                var vl = Vector256.LoadUnsafe(ref l, (nuint)i) * g;
                var vr = Vector256.LoadUnsafe(ref r, (nuint)i) * g;
                if (keep)
                {
                    vl.StoreUnsafe(ref rl, (nuint)i);
                    vr.StoreUnsafe(ref rr, (nuint)i);
                }
                // unpack interleaves within each 128-bit half; the permutes put the halves in frame order.
                var lo = Avx.UnpackLow(vl, vr);
                var hi = Avx.UnpackHigh(vl, vr);
                nuint at = (nuint)(2 * i);
                (Vector256.LoadUnsafe(ref m, at) + Avx.Permute2x128(lo, hi, 0x20)).StoreUnsafe(ref m, at);
                (Vector256.LoadUnsafe(ref m, at + 8) + Avx.Permute2x128(lo, hi, 0x31)).StoreUnsafe(ref m, at + 8);
            }
        }
        for (; i < n; i++)
        {
            float a = Unsafe.Add(ref l, i) * gain, b = Unsafe.Add(ref r, i) * gain;
            if (keep)
            {
                Unsafe.Add(ref rl, i) = a;
                Unsafe.Add(ref rr, i) = b;
            }
            Unsafe.Add(ref m, 2 * i) += a;
            Unsafe.Add(ref m, 2 * i + 1) += b;
        }
    }

    /// <summary>Scales <paramref name="src"/> and adds it to one channel of the interleaved <paramref name="mix"/>.</summary>
    public static void AddScaledToChannel(ReadOnlySpan<float> src, float gain, Span<float> mix, int channel, int channels)
    {
        ref float m = ref MemoryMarshal.GetReference(mix);
        ref float s = ref MemoryMarshal.GetReference(src);
        for (int i = 0; i < src.Length; i++) Unsafe.Add(ref m, i * channels + channel) += Unsafe.Add(ref s, i) * gain;
    }

    public static void Scale(ReadOnlySpan<float> src, float gain, Span<float> dest)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<float>.Count)
        {
            var vs = MemoryMarshal.Cast<float, Vector<float>>(src);
            var vd = MemoryMarshal.Cast<float, Vector<float>>(dest);
            for (int v = 0; v < vs.Length; v++) vd[v] = vs[v] * gain;
            i = vs.Length * Vector<float>.Count;
        }
        for (; i < src.Length; i++) dest[i] = src[i] * gain;
    }

    /// <summary>Adds <paramref name="src"/> to one channel of the interleaved <paramref name="mix"/>.</summary>
    public static void AddToChannel(ReadOnlySpan<float> src, Span<float> mix, int channel, int channels)
    {
        ref float m = ref MemoryMarshal.GetReference(mix);
        ref float s = ref MemoryMarshal.GetReference(src);
        for (int i = 0; i < src.Length; i++) Unsafe.Add(ref m, i * channels + channel) += Unsafe.Add(ref s, i);
    }

    /// <summary>
    /// Moves a fade one step per frame towards silence (<paramref name="direction"/> −1) or full gain (+1) over the
    /// first rendered frames; the gain of a frame is <paramref name="rampPos"/> / <paramref name="rampFrames"/> after its step.
    /// </summary>
    public static void Ramp(float[][] rendered, int channels, int frames, ref int rampPos, int rampFrames, int direction)
    {
        int n = Math.Min(frames, direction < 0 ? rampPos : rampFrames - rampPos);
        float scale = 1f / rampFrames;
        for (int c = 0; c < channels; c++)
        {
            var samples = rendered[c];
            int pos = rampPos;
            for (int i = 0; i < n; i++)
            {
                pos += direction;
                samples[i] *= pos * scale;
            }
        }
        rampPos += direction * n;
    }

    /// <summary>Adds <paramref name="src"/> into <paramref name="dest"/>.</summary>
    public static void Add(ReadOnlySpan<float> src, Span<float> dest)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && src.Length >= Vector<float>.Count)
        {
            var vs = MemoryMarshal.Cast<float, Vector<float>>(src);
            var vd = MemoryMarshal.Cast<float, Vector<float>>(dest);
            for (int v = 0; v < vs.Length; v++) vd[v] += vs[v];
            i = vs.Length * Vector<float>.Count;
        }
        for (; i < src.Length; i++) dest[i] += src[i];
    }

    /// <summary>
    /// Scales the first <paramref name="frames"/> rendered frames by a gain that moves from <paramref name="gain"/>
    /// towards <paramref name="target"/> by at most <paramref name="step"/> a frame, and leaves it where it got to.
    /// </summary>
    public static void Glide(float[][] rendered, int channels, int frames, ref float gain, float target, float step)
    {
        float g = gain;
        for (int i = 0; i < frames; i++)
        {
            g = g < target ? MathF.Min(g + step, target) : MathF.Max(g - step, target);
            for (int c = 0; c < channels; c++) rendered[c][i] *= g;
        }
        gain = g;
    }
}
