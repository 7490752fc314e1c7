using System.Globalization;
using System.Numerics;
using AvatarStage.Engine.Rendering;

namespace AvatarStage.Spectrum;

/// <summary>
/// The bar display's scene work: builds the row of coloured cubes under the analyser's object from its display
/// settings, raises the bars to the band levels, and destroys rows and stray bars. The analyser keeps the settings
/// and the bars (<see cref="AnalyseMelSpectrum.spectrumBars"/>); this keeps each bar's renderer. Main thread.
/// </summary>
internal sealed class SpectrumBarRow
{
    private MeshRenderer?[] _renderers = [];

    /// <summary>A new row for the analyser's band count and layout; the caller has removed the old one.</summary>
    public SceneObject[] Build(AnalyseMelSpectrum a)
    {
        int count = SpectrumBarLayout.BarCount(a.melBands);
        var bars = new SceneObject[count];
        _renderers = new MeshRenderer?[count];
        var (total, start) = SpectrumBarLayout.Row(count, a.barWidth, a.barSpacing);
        bool gradient = GradientMode(a);
        for (int i = 0; i < count; i++)
        {
            var bar = Primitive.Create(a.SceneObject.Scene, PrimitiveType.Cube, AnalyseMelSpectrum.BarNamePrefix + i.ToString(CultureInfo.InvariantCulture), a.SceneObject);
            bar.Transform.LocalPosition = new Vector3(start + (a.barWidth + a.barSpacing) * i, 0f, 0f);
            bar.Transform.LocalScale = new Vector3(a.barWidth * a.visualScale.X, SpectrumBarLayout.MinBarHeight, a.barWidth * 0.3f * a.visualScale.Z);
            var colour = gradient ? a.colorGradient!.Evaluate(SpectrumBarLayout.GradientPosition(i, count))
                : a.useRainbowColors ? SpectrumBarLayout.Rainbow(i, count)
                : a.fixedColor;
            // Each bar's renderer owns its material, so the material goes with the bar and nothing else holds it.
            var renderer = bar.GetComponent<MeshRenderer>()!;
            var material = renderer.Material;
            material.Color = colour;
            material.EnableKeyword(Material.EmissionKeyword);
            material.SetColor(Material.EmissionColorProperty, colour * 0.3f);
            bars[i] = bar;
            _renderers[i] = renderer;
        }
        a.Stage.Log.Info(string.Format(CultureInfo.InvariantCulture, "创建了 {0} 个频谱可视化条（实际频带: {1}），总宽度: {2:F2}", count, a.melBands, total));
        return bars;
    }

    /// <summary>Raises each bar to its band's level, and tints it in gradient mode.</summary>
    public void Raise(AnalyseMelSpectrum a, SceneObject[]? bars, float[]? bands)
    {
        if (bars is null || bands is null || bars.Length == 0) return;
        int count = bars.Length;
        bool gradient = GradientMode(a);
        for (int i = 0; i < count; i++)
        {
            var bar = bars[i];
            if (!EngineObject.IsAlive(bar)) continue;
            int index = SpectrumBarLayout.BandForBar(i, count, a.melBands);
            if ((uint)index >= (uint)bands.Length) continue;
            float band = bands[index];
            float h = SpectrumBarLayout.Height(band, a.spectrumSensitivity, a.maxSpectrumHeight);
            var t = bar.Transform;
            var scale = t.LocalScale;
            scale.Y = h;
            t.LocalScale = scale;
            var position = t.LocalPosition;
            position.Y = h * 0.5f; // grows upwards from the parent's origin
            t.LocalPosition = position;
            if (!gradient || _renderers[i] is not { } renderer) continue;
            var colour = SpectrumBarLayout.ByLevel(a.colorGradient!.Evaluate(SpectrumBarLayout.GradientPosition(i, count)), band, a.maxSpectrumHeight);
            renderer.Material.Color = colour;
            renderer.Material.SetColor(Material.EmissionColorProperty, colour * 0.5f);
        }
    }

    /// <summary>Destroys the bars and every stray bar under <paramref name="parent"/>, active or not.</summary>
    public void Remove(Stage stage, SceneObject[]? bars, SceneObject parent)
    {
        if (bars is not null)
        {
            foreach (var bar in bars)
            {
                if (EngineObject.IsAlive(bar)) stage.Destroy(bar);
            }
        }
        _renderers = [];
        DestroyBarsUnder(stage, parent);
    }

    /// <summary>Destroys every object under <paramref name="parent"/> whose name begins with the bar prefix.</summary>
    public static void DestroyBarsUnder(Stage stage, SceneObject parent)
    {
        foreach (var child in parent.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.Name.StartsWith(AnalyseMelSpectrum.BarNamePrefix, StringComparison.Ordinal)) stage.Destroy(child); // its subtree goes with it
            else DestroyBarsUnder(stage, child);
        }
    }

    /// <summary>Multiplies the bars' x and z extents by <paramref name="scale"/>; each call compounds on the last.</summary>
    public static void Rescale(SceneObject[]? bars, Vector3 scale)
    {
        if (bars is null) return;
        foreach (var bar in bars)
        {
            if (!EngineObject.IsAlive(bar)) continue;
            var s = bar.Transform.LocalScale;
            bar.Transform.LocalScale = new Vector3(s.X * scale.X, s.Y, s.Z * scale.Z);
        }
    }

    private static bool GradientMode(AnalyseMelSpectrum a) => a.useGradient && a.colorGradient is not null;
}
