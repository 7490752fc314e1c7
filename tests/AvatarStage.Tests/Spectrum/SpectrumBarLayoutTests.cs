/*
 * Checks the pure arithmetic behind the bar row: spacing, which band a bar shows, height, centring
 * and colour. Nothing here needs a stage, because SpectrumBarLayout is called statically with
 * plain numbers and the results are compared with worked values. Colours that come out of float
 * arithmetic are compared through ColourComparer, which SpectrumBarsTests does not use.
 */
using AvatarStage.Engine.Rendering;
using AvatarStage.Spectrum;

namespace AvatarStage.Tests.Spectrum;

public sealed class SpectrumBarLayoutTests
{
    /// <summary>
    /// Required is bands * width + (bands - 1) * spacing, so 60 bands need 60 * 0.03 + 59 * 0.04 =
    /// 4.16. The pairs 51/50, 31/30 and 21/20 sit on either side of the steps between presets.
    /// </summary>
    [Theory]
    [InlineData(60, 0.04f, 0.03f, 6f, 4.16f)]
    [InlineData(51, 0.04f, 0.03f, 6f, 3.53f)]
    [InlineData(50, 0.06f, 0.04f, 5f, 4.94f)]
    [InlineData(40, 0.06f, 0.04f, 5f, 3.94f)]
    [InlineData(31, 0.06f, 0.04f, 5f, 3.04f)]
    [InlineData(30, 0.08f, 0.06f, 5f, 4.12f)]
    [InlineData(21, 0.08f, 0.06f, 5f, 2.86f)]
    [InlineData(20, 0.1f, 0.08f, 6f, 3.5f)]
    [InlineData(1, 0.1f, 0.08f, 6f, 0.08f)]
    [InlineData(100, 0.04f * 6 / 6.96f, 0.03f * 6 / 6.96f, 6f, 6.96f)] // too wide: both shrink in proportion
    [InlineData(200, 0.02f, 0.02f, 6f, 13.96f)]                        // and stop at 0.02
    public void The_automatic_layout_picks_by_band_count_and_shrinks_a_row_that_does_not_fit(int bands, float spacing, float width, float total, float required)
    {
        var layout = SpectrumBarLayout.Auto(bands);
        Assert.Equal(spacing, layout.Spacing, 4);
        Assert.Equal(width, layout.Width, 4);
        Assert.Equal(total, layout.TotalWidth, 4);
        Assert.Equal(required, layout.Required, 3);
    }

    [Fact]
    public void Forty_bands_share_32_bars_and_eight_bands_go_unshown()
    {
        int count = SpectrumBarLayout.BarCount(40);
        // The band is bands * bar / count in whole numbers: bar 4 gives 40 * 4 / 32 = 5, so band 4
        // is skipped, and bar 31 gives 38.
        var shown = Enumerable.Range(0, count).Select(i => SpectrumBarLayout.BandForBar(i, count, 40)).ToArray();
        Assert.Equal(32, count);
        Assert.Equal([0, 1, 2, 3, 5], shown[..5]);
        Assert.Equal(38, shown[31]);
        Assert.Equal([4, 9, 14, 19, 24, 29, 34, 39], Enumerable.Range(0, 40).Except(shown));
        Assert.Equal(Enumerable.Range(0, 20), Enumerable.Range(0, 20).Select(i => SpectrumBarLayout.BandForBar(i, SpectrumBarLayout.BarCount(20), 20)));
    }

    /// <summary>
    /// The lower limit wins over the upper one, and NaN has to end at 0.01 as well, since a NaN
    /// height would spoil the bar's transform.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 10f, 0.01f)]
    [InlineData(0.2f, 100f, 10f, 10f)]   // 20, clamped
    [InlineData(0.05f, 100f, 10f, 5f)]
    [InlineData(-1f, 100f, 10f, 0.01f)]
    [InlineData(float.NaN, 100f, 10f, 0.01f)]
    [InlineData(1f, 100f, 0.001f, 0.01f)] // a largest height below the least does not throw
    public void A_bar_is_its_level_times_the_sensitivity_between_0_01_and_the_largest_height(float band, float sensitivity, float max, float h)
    {
        Assert.Equal(h, SpectrumBarLayout.Height(band, sensitivity, max), 5);
    }

    [Fact]
    public void A_row_is_centred_on_the_parents_origin()
    {
        // Row takes width before spacing: 32 * 0.04 + 31 * 0.06 = 3.14. The start is the first
        // bar's centre, not its edge: -1.57 + 0.02 = -1.55.
        var (total, start) = SpectrumBarLayout.Row(32, 0.04f, 0.06f);
        Assert.Equal(3.14f, total, 4);
        float last = start + (0.04f + 0.06f) * 31;
        Assert.Equal(-last, start, 4);
    }

    /// <summary>
    /// The factor is 0.5 + 0.5 * level / largest, with the ratio held at 1, so 5 of 10 gives 0.75
    /// and 30 gives no more than 10 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(5f, 0.75f)]
    [InlineData(10f, 1f)]
    [InlineData(30f, 1f)]
    public void Gradient_colours_run_from_half_to_full_brightness_with_the_level(float band, float factor)
    {
        var c = new Color(0.2f, 0.4f, 0.8f, 1f);
        var got = SpectrumBarLayout.ByLevel(c, band, 10f);
        Assert.Equal((c * factor).ToVector4(), got.ToVector4(), new ColourComparer());
    }

    [Fact]
    public void The_default_gradient_runs_blue_green_red()
    {
        var g = SpectrumBarLayout.DefaultGradient();
        Assert.Equal(Color.Blue, g.Evaluate(0));
        Assert.Equal(Color.Green, g.Evaluate(0.5f));
        Assert.Equal(Color.Red, g.Evaluate(1));
        Assert.Equal(new Color(0, 0.5f, 0.5f).ToVector4(), g.Evaluate(0.25f).ToVector4(), new ColourComparer());
    }
}

/// <summary>Colours equal to within float rounding.</summary>
internal sealed class ColourComparer : IEqualityComparer<System.Numerics.Vector4>
{
    public bool Equals(System.Numerics.Vector4 a, System.Numerics.Vector4 b) => System.Numerics.Vector4.Distance(a, b) < 1e-5f;

    /// <summary>
    /// Closeness within a tolerance gives no usable hash: two vectors that Equals accepts could
    /// hash apart. One shared value keeps the contract.
    /// </summary>
    public int GetHashCode(System.Numerics.Vector4 v) => 0;
}
