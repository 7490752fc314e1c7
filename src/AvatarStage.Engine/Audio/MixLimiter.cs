using System.Numerics;
using System.Runtime.InteropServices;

namespace AvatarStage.Engine.Audio;

/// <summary>
/// Keeps the mix within full scale. A mix that stays within it passes untouched; a frame that would pass it sets the
/// gain that brings it to full scale at once, and the gain recovers over about 50 ms. It looks no frame ahead, so the
/// heard clock and what sources report they put out stay on the samples the device plays. All channels of a frame
/// share the gain, so a loud side does not shift the image. Audio thread; allocates nothing.
/// </summary>
internal sealed class MixLimiter
{
    private const float Ceiling = 1f;
    private const double ReleaseSeconds = 0.05;

    private readonly int _channels;
    private readonly float _release; // fraction of the way back to unity gain per frame
    private float _gain = 1f;

    public MixLimiter(int sampleRate, int channels)
    {
        _channels = channels;
        _release = (float)(1 - Math.Exp(-1 / (ReleaseSeconds * sampleRate)));
    }

    /// <summary>The gain the last frame had; 1 when the limiter is not acting.</summary>
    public float Gain => _gain;

    public void Process(Span<float> interleaved)
    {
        if (_gain == 1f && WithinCeiling(interleaved)) return; // the usual case: nothing to do
        int ch = _channels;
        float g = _gain;
        for (int at = 0; at + ch <= interleaved.Length; at += ch)
        {
            var frame = interleaved.Slice(at, ch);
            float peak = 0;
            foreach (float x in frame) peak = MathF.Max(peak, MathF.Abs(x));
            if (!float.IsFinite(peak))
            {
                frame.Clear(); // a broken sample would stay in the gain for good
                continue;
            }
            g += (1 - g) * _release;
            if (peak * g > Ceiling) g = Ceiling / peak;
            for (int c = 0; c < ch; c++) frame[c] = Math.Clamp(frame[c] * g, -Ceiling, Ceiling);
        }
        _gain = 1 - g < 1e-6f ? 1f : g; // back at unity: transparent again from the next buffer
    }

    /// <summary>Whether every sample is finite and within full scale.</summary>
    private static bool WithinCeiling(ReadOnlySpan<float> samples)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && samples.Length >= Vector<float>.Count)
        {
            var ceiling = new Vector<float>(Ceiling);
            var over = Vector<int>.Zero;
            var vs = MemoryMarshal.Cast<float, Vector<float>>(samples);
            // NaN compares false, so it counts as over.
            foreach (var v in vs) over |= ~Vector.LessThanOrEqual(Vector.Abs(v), ceiling);
            if (over != Vector<int>.Zero) return false;
            i = vs.Length * Vector<float>.Count;
        }
        for (; i < samples.Length; i++)
            if (!(MathF.Abs(samples[i]) <= Ceiling)) return false;
        return true;
    }
}
