using System.Globalization;
using System.Numerics;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Spectrum;

/// <summary>The bar display: a row of coloured cubes under the component's object, one per band up to 32.</summary>
public partial class AnalyseMelSpectrum
{
    /// <summary>Name prefix of every bar; the bar's index follows.</summary>
    public const string BarNamePrefix = "MelBar_";

    /// <summary>Multiplier from band level to bar height.</summary>
    public float spectrumSensitivity = 100f;

    /// <summary>Largest bar height; also the level of full brightness in gradient mode.</summary>
    public float maxSpectrumHeight = 10f;

    /// <summary>Gap between neighbouring bars, in the parent's local units.</summary>
    public float barSpacing = 0.08f;

    /// <summary>Width of a bar before <see cref="visualScale"/>.</summary>
    public float barWidth = 0.06f;

    /// <summary>Widest row the automatic layout allows; the automatic layout sets it itself.</summary>
    public float totalWidth = 5f;

    /// <summary>Run the automatic layout once at creation.</summary>
    public bool autoAdjustLayout = true;

    /// <summary>Multiplies the x and z extents of every bar; y is not used.</summary>
    public Vector3 visualScale = Vector3.One;

    /// <summary>Colour the bars around the hue circle.</summary>
    public bool useRainbowColors = true;

    /// <summary>Colour of every bar when neither gradient nor rainbow applies.</summary>
    public Color fixedColor = Color.Blue;

    /// <summary>Gradient of the gradient mode; the default one (blue, green, red) unless set.</summary>
    public Gradient? colorGradient;

    /// <summary>Gradient mode: colour by position, brightness by level.</summary>
    public bool useGradient;

    /// <summary>The bars, left to right; null while there is no row.</summary>
    public SceneObject[]? spectrumBars;

    private MeshRenderer?[] _barRenderers = [];

    private bool GradientMode => useGradient && colorGradient is not null;

    /// <summary>Removes the current row and builds a new one.</summary>
    public void CreateSpectrumVisualization()
    {
        CleanupSpectrumVisualization();
        int count = SpectrumBarLayout.BarCount(melBands);
        spectrumBars = new SceneObject[count];
        _barRenderers = new MeshRenderer?[count];
        var (total, start) = SpectrumBarLayout.Row(count, barWidth, barSpacing);
        for (int i = 0; i < count; i++)
        {
            var bar = Primitive.Create(SceneObject.Scene, PrimitiveType.Cube, BarNamePrefix + i.ToString(CultureInfo.InvariantCulture), SceneObject);
            bar.Transform.LocalPosition = new Vector3(start + (barWidth + barSpacing) * i, 0f, 0f);
            bar.Transform.LocalScale = new Vector3(barWidth * visualScale.X, SpectrumBarLayout.MinBarHeight, barWidth * 0.3f * visualScale.Z);
            var colour = GradientMode ? colorGradient!.Evaluate(SpectrumBarLayout.GradientPosition(i, count))
                : useRainbowColors ? SpectrumBarLayout.Rainbow(i, count)
                : fixedColor;
            // Each bar's renderer owns its material, so the material goes with the bar and nothing else holds it.
            var renderer = bar.GetComponent<MeshRenderer>()!;
            var material = renderer.Material;
            material.Color = colour;
            material.EnableKeyword(Material.EmissionKeyword);
            material.SetColor(Material.EmissionColorProperty, colour * 0.3f);
            spectrumBars[i] = bar;
            _barRenderers[i] = renderer;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "创建了 {0} 个频谱可视化条（实际频带: {1}），总宽度: {2:F2}", count, melBands, total));
    }

    /// <summary>Raises each bar to its band's level (and tints it in gradient mode); after every completed pass.</summary>
    public void UpdateSpectrumVisualization()
    {
        var bars = spectrumBars;
        var bands = melSpectrum;
        if (bars is null || bands is null || bars.Length == 0) return;
        int count = bars.Length;
        bool gradient = GradientMode;
        for (int i = 0; i < count; i++)
        {
            var bar = bars[i];
            if (!IsAlive(bar)) continue;
            int index = SpectrumBarLayout.BandForBar(i, count, melBands);
            if ((uint)index >= (uint)bands.Length) continue;
            float band = bands[index];
            float h = SpectrumBarLayout.Height(band, spectrumSensitivity, maxSpectrumHeight);
            var t = bar.Transform;
            var scale = t.LocalScale;
            scale.Y = h;
            t.LocalScale = scale;
            var position = t.LocalPosition;
            position.Y = h * 0.5f; // grows upwards from the parent's origin
            t.LocalPosition = position;
            if (!gradient || _barRenderers[i] is not { } renderer) continue;
            var colour = SpectrumBarLayout.ByLevel(colorGradient!.Evaluate(SpectrumBarLayout.GradientPosition(i, count)), band, maxSpectrumHeight);
            renderer.Material.Color = colour;
            renderer.Material.SetColor(Material.EmissionColorProperty, colour * 0.5f);
        }
    }

    /// <summary>Destroys the row and any stray bars under the object.</summary>
    public void CleanupSpectrumVisualization()
    {
        if (spectrumBars is not null)
        {
            foreach (var bar in spectrumBars)
            {
                if (IsAlive(bar)) Stage.Destroy(bar);
            }
            spectrumBars = null;
        }
        _barRenderers = [];
        CleanupOrphanedBars();
    }

    /// <summary>Destroys every object under this one whose name begins with "MelBar_", active or not.</summary>
    public void CleanupOrphanedBars() => DestroyBarsUnder(SceneObject);

    /// <summary>Removes the bars at once and says so.</summary>
    public void CleanupImmediately()
    {
        CleanupSpectrumVisualization();
        Log.Info("频谱可视化已立即清理");
    }

    /// <summary>Chooses spacing, width and row width from the band count, shrinking to fit.</summary>
    public void AdjustLayoutForScreen()
    {
        var layout = SpectrumBarLayout.Auto(melBands);
        (barSpacing, barWidth, totalWidth) = (layout.Spacing, layout.Width, layout.TotalWidth);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "自动调整布局 - 间距: {0:F3}, 宽度: {1:F3}, 频带数: {2}, 总宽度: {3:F2}",
            barSpacing, barWidth, melBands, layout.Required));
    }

    /// <summary>An explicit layout; turns the automatic one off and rebuilds the row when the display is on.</summary>
    public void SetVisualizationLayout(float spacing, float width, float maxTotalWidth)
    {
        (barSpacing, barWidth, totalWidth) = (spacing, width, maxTotalWidth);
        autoAdjustLayout = false;
        if (visualizeSpectrum) CreateSpectrumVisualization();
    }

    /// <summary>Sets <see cref="visualScale"/> and applies it to the bars as they are.</summary>
    public void SetVisualScale(Vector3 scale)
    {
        visualScale = scale;
        UpdateVisualizationScale();
    }

    /// <summary>Multiplies the bars' x and z extents by <see cref="visualScale"/>; each call compounds on the last.</summary>
    public void UpdateVisualizationScale()
    {
        if (spectrumBars is null) return;
        foreach (var bar in spectrumBars)
        {
            if (!IsAlive(bar)) continue;
            var s = bar.Transform.LocalScale;
            bar.Transform.LocalScale = new Vector3(s.X * visualScale.X, s.Y, s.Z * visualScale.Z);
        }
    }

    private void DestroyBarsUnder(SceneObject parent)
    {
        foreach (var child in parent.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.Name.StartsWith(BarNamePrefix, StringComparison.Ordinal)) Stage.Destroy(child); // its subtree goes with it
            else DestroyBarsUnder(child);
        }
    }
}
