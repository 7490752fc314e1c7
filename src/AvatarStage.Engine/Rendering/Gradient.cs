namespace AvatarStage.Engine.Rendering;

/// <summary>A colour key of a gradient: a colour at a time 0–1.</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>An alpha key of a gradient: an alpha at a time 0–1.</summary>
public readonly record struct GradientAlphaKey(float Alpha, float Time);

/// <summary>
/// A colour ramp over 0–1 from colour and alpha keys, blended linearly between keys and held beyond the ends.
/// With no keys it is white and opaque. Main thread.
/// </summary>
public sealed class Gradient
{
    private GradientColorKey[] _colorKeys = [];
    private GradientAlphaKey[] _alphaKeys = [];

    /// <summary>The colour keys, in time order.</summary>
    public IReadOnlyList<GradientColorKey> ColorKeys => _colorKeys;

    /// <summary>The alpha keys, in time order.</summary>
    public IReadOnlyList<GradientAlphaKey> AlphaKeys => _alphaKeys;

    /// <summary>Replaces the keys; each list is sorted by time.</summary>
    public void SetKeys(IEnumerable<GradientColorKey> colorKeys, IEnumerable<GradientAlphaKey> alphaKeys)
    {
        _colorKeys = colorKeys.OrderBy(k => k.Time).ToArray();
        _alphaKeys = alphaKeys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>The colour at a time; times outside 0–1 are clamped.</summary>
    public Color Evaluate(float time)
    {
        time = Math.Clamp(float.IsNaN(time) ? 0f : time, 0f, 1f);
        var rgb = Color.White;
        if (_colorKeys.Length > 0)
        {
            int i = 0;
            while (i < _colorKeys.Length && _colorKeys[i].Time <= time) i++;
            if (i == 0) rgb = _colorKeys[0].Color;
            else if (i == _colorKeys.Length) rgb = _colorKeys[^1].Color;
            else rgb = Color.Lerp(_colorKeys[i - 1].Color, _colorKeys[i].Color, Fraction(_colorKeys[i - 1].Time, _colorKeys[i].Time, time));
        }
        float alpha = 1f;
        if (_alphaKeys.Length > 0)
        {
            int i = 0;
            while (i < _alphaKeys.Length && _alphaKeys[i].Time <= time) i++;
            if (i == 0) alpha = _alphaKeys[0].Alpha;
            else if (i == _alphaKeys.Length) alpha = _alphaKeys[^1].Alpha;
            else
            {
                var (a, b) = (_alphaKeys[i - 1], _alphaKeys[i]);
                alpha = a.Alpha + (b.Alpha - a.Alpha) * Fraction(a.Time, b.Time, time);
            }
        }
        return rgb with { A = alpha };
    }

    private static float Fraction(float from, float to, float time) => to <= from ? 1f : (time - from) / (to - from);
}
