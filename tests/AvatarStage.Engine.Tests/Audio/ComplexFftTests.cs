/*
 * Checks the in-place complex FFT against a direct sum over the same random input, then checks
 * that unusable sizes and short buffers throw.
 */
using AvatarStage.Engine.Audio;

namespace AvatarStage.Engine.Tests.Audio;

public sealed class ComplexFftTests
{
    // Sizes below the fused first two stages, at them, and past the eight-wide butterflies; the imaginary input is
    // non-zero, so a swapped or conjugated twiddle shows.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(32)]
    [InlineData(1024)]
    public void Forward_matches_the_direct_transform(int n)
    {
        var rng = new Random(n);
        var re = new float[n];
        var im = new float[n];
        for (int i = 0; i < n; i++) { re[i] = (float)(rng.NextDouble() - 0.5); im[i] = (float)(rng.NextDouble() - 0.5); }
        // Forward overwrites re and im with the spectrum, so the direct sum needs copies taken
        // before the call.
        var (er, ei) = (re.ToArray(), im.ToArray());

        new ComplexFft(n).Forward(re, im);

        for (int k = 0; k < n; k++)
        {
            double sr = 0, si = 0;
            for (int t = 0; t < n; t++)
            {
                // Negative exponent and no division by n. For n = 4, k = 1, t = 1 the angle is
                // -π/2, so the sample (er, ei) adds (ei, -er).
                double a = -2 * Math.PI * k * t / n;
                sr += er[t] * Math.Cos(a) - ei[t] * Math.Sin(a);
                si += er[t] * Math.Sin(a) + ei[t] * Math.Cos(a);
            }
            Assert.True(Math.Abs(re[k] - sr) < 1e-4 && Math.Abs(im[k] - si) < 1e-4, $"bin {k}: ({re[k]}, {im[k]}) against ({sr}, {si})");
        }
    }

    [Fact]
    public void Refuses_sizes_that_are_not_powers_of_two_and_short_buffers()
    {
        // Zero needs its own case: it passes the usual n & (n - 1) power-of-two test.
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComplexFft(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComplexFft(12));
        var fft = new ComplexFft(8);
        // Each call shortens one buffer only, so the real and imaginary lengths are checked
        // separately.
        Assert.Throws<ArgumentOutOfRangeException>(() => fft.Forward(new float[7], new float[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => fft.Forward(new float[8], new float[4]));
    }
}
