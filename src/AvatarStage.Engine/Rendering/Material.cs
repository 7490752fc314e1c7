namespace AvatarStage.Engine.Rendering;

/// <summary>
/// How a mesh looks: a main colour, and an emission colour added on top when emission is on (lit surfaces glow
/// by it regardless of light). Each renderer owns its material, so changing one bar's colour changes only that bar.
/// Main thread.
/// </summary>
public sealed class Material
{
    /// <summary>Shader keyword that switches emission on, as scene code names it.</summary>
    public const string EmissionKeyword = "_EMISSION";

    /// <summary>Colour property name of the emission colour, as scene code names it.</summary>
    public const string EmissionColorProperty = "_EmissionColor";

    /// <summary>Colour property name of the main colour, as scene code names it.</summary>
    public const string MainColorProperty = "_Color";

    /// <summary>The main (albedo) colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The emission colour, used while <see cref="EmissionEnabled"/>.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Whether the emission colour is added.</summary>
    public bool EmissionEnabled { get; set; }

    /// <summary>Unlit materials show their colour as is (eyes, mouth, text boards).</summary>
    public bool Unlit { get; set; }

    /// <summary>Switches a shader keyword on; only <see cref="EmissionKeyword"/> has an effect.</summary>
    public void EnableKeyword(string keyword)
    {
        if (keyword == EmissionKeyword) EmissionEnabled = true;
    }

    /// <summary>Whether a shader keyword is on.</summary>
    public bool IsKeywordEnabled(string keyword) => keyword == EmissionKeyword && EmissionEnabled;

    /// <summary>Sets a colour property by name: the main colour or the emission colour. Unknown names are ignored.</summary>
    public void SetColor(string property, Color value)
    {
        if (property == EmissionColorProperty) EmissionColor = value;
        else if (property == MainColorProperty) Color = value;
    }

    /// <summary>A colour property by name (black when unknown).</summary>
    public Color GetColor(string property) =>
        property == EmissionColorProperty ? EmissionColor : property == MainColorProperty ? Color : Color.Black;

    /// <summary>The colour the surface shows without light: emission when on, else nothing.</summary>
    public Color EffectiveEmission => EmissionEnabled ? EmissionColor : Color.Black;
}
