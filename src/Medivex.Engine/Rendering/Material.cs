namespace Medivex.Engine;

/// <summary>
/// How a surface is shaded: base colour (its alpha below 1 makes the surface transparent), optional emission
/// added after lighting (lit windows, siren lights), and an unlit switch that ignores lights.
/// Materials are shared by reference; changing one changes every renderer that uses it.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    public string Name { get; set; }

    /// <summary>Multiplied with the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Added to the lit colour, unaffected by light (black = none). Fog still applies.</summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>Shows the colour as is, with no light or shade (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Ignores fog (sky decorations, interface-like objects in the world).</summary>
    public bool IgnoreFog { get; set; }

    /// <summary>Opacity 0..1, the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(MathUtil.Clamp01(value));
    }

    /// <summary>Drawn after every opaque surface, back to front, without writing depth.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    /// <summary>A copy that can be changed without touching this one.</summary>
    public Material Clone() => new(Name) { Color = Color, Emission = Emission, Unlit = Unlit, IgnoreFog = IgnoreFog };

    public override string ToString() => $"Material {Name} {Color}";
}
