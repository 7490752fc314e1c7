using AvatarStage.Engine.Rendering;

namespace AvatarStage.Spectrum;

/// <summary>Spacing, width and row width of the bars, and the width the bands would need at those values.</summary>
public readonly record struct BarLayout(float Spacing, float Width, float TotalWidth, float Required);

/// <summary>The bar display's geometry and colours as pure functions. Any thread.</summary>
public static class SpectrumBarLayout
{
    /// <summary>Most bars in a row; more bands share bars.</summary>
    public const int MaxBars = 32;

    /// <summary>Lowest bar height, so a silent band still shows as a sliver.</summary>
    public const float MinBarHeight = 0.01f;

    /// <summary>Narrowest spacing or width the automatic layout shrinks to.</summary>
    public const float MinShrunk = 0.02f;

    /// <summary>
    /// Spacing, width and row width chosen by band count, shrunk in proportion (down to 0.02 each) when all the
    /// bands would not fit within the row width.
    /// </summary>
    public static BarLayout Auto(int bands)
    {
        var (spacing, width, total) = bands switch
        {
            > 50 => (0.04f, 0.03f, 6f),
            > 30 => (0.06f, 0.04f, 5f),
            > 20 => (0.08f, 0.06f, 5f),
            _ => (0.1f, 0.08f, 6f),
        };
        float required = (spacing + width) * bands - spacing;
        if (required > total)
        {
            float f = total / required;
            spacing = MathF.Max(spacing * f, MinShrunk);
            width = MathF.Max(width * f, MinShrunk);
        }
        return new BarLayout(spacing, width, total, required);
    }

    /// <summary>Bars in a row for this many bands.</summary>
    public static int BarCount(int bands) => Math.Clamp(bands, 0, MaxBars);

    /// <summary>Width of a row of bars, and the x of the first bar's centre so the row is centred on 0.</summary>
    public static (float Total, float Start) Row(int count, float width, float spacing)
    {
        float total = width * count + spacing * (count - 1);
        return (total, width * 0.5f - total * 0.5f);
    }

    /// <summary>The band bar <paramref name="bar"/> of <paramref name="count"/> shows: spread evenly, lowest first.</summary>
    public static int BandForBar(int bar, int count, int bands) => (int)((long)bands * bar / count);

    /// <summary>Height of a bar: band level × sensitivity, between <see cref="MinBarHeight"/> and the largest height.</summary>
    public static float Height(float band, float sensitivity, float maxHeight)
    {
        float h = band * sensitivity;
        if (float.IsNaN(h)) return MinBarHeight;
        return MathF.Max(MathF.Min(h, maxHeight), MinBarHeight); // a largest height below the least gives the least, not a throw
    }

    /// <summary>Where on the gradient bar <paramref name="bar"/> of <paramref name="count"/> takes its colour.</summary>
    public static float GradientPosition(int bar, int count) => count > 1 ? (float)bar / (count - 1) : 0f;

    /// <summary>Rainbow colour of a bar: hue by position around the circle.</summary>
    public static Color Rainbow(int bar, int count) => Color.FromHsv((float)bar / count, 0.9f, 1f);

    /// <summary>A gradient colour dimmed by level: half bright at level 0, full at the largest height and above.</summary>
    public static Color ByLevel(Color c, float band, float maxHeight)
    {
        float t = Math.Clamp(band / maxHeight, 0f, 1f);
        if (float.IsNaN(t)) t = 0f;
        var half = c * 0.5f;
        return half + (c - half) * t;
    }

    /// <summary>Blue at 0, green at 0.5, red at 1, opaque.</summary>
    public static Gradient DefaultGradient()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.Blue, 0f), new GradientColorKey(Color.Green, 0.5f), new GradientColorKey(Color.Red, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        return g;
    }
}
