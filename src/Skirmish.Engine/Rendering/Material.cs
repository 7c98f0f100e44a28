namespace Skirmish.Engine.Rendering;

/// <summary>How a mesh's surface looks: a colour, an optional texture made in code, lit or unlit, blended or not.</summary>
public sealed class Material
{
    /// <summary>Creates a material of a colour.</summary>
    public Material(Color color, bool lit = true)
    {
        Color = color;
        Lit = lit;
    }

    /// <summary>Creates a white lit material.</summary>
    public Material() : this(Color.White) { }

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; set; } = "Material";

    /// <summary>The base colour, multiplied with the texture and the mesh's vertex colours.</summary>
    public Color Color { get; set; }

    /// <summary>A texture sampled with the mesh's UVs, or null for plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Shaded by the scene's light and ambient; false shows the colour as it is (fog still applies).</summary>
    public bool Lit { get; set; }

    /// <summary>Blends with what is behind it by alpha; drawn after opaque surfaces, farthest first.</summary>
    public bool AlphaBlend { get; set; }

    /// <summary>Both sides of each triangle show.</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Fog dims this surface with distance; false keeps it clear (sky and overlay objects).</summary>
    public bool Fogged { get; set; } = true;

    /// <summary>True when drawn in the blended pass: alpha blending asked for, or a colour that is not opaque.</summary>
    public bool IsTransparent => AlphaBlend || Color.A < 0.999f;

    /// <summary>A copy that can be changed without touching this one.</summary>
    public Material Clone() => (Material)MemberwiseClone();
}
