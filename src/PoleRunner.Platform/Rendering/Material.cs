namespace PoleRunner.Platform.Rendering;

/// <summary>How a surface is drawn: a colour, an optional texture, blending and lighting.</summary>
public sealed class Material
{
    /// <summary>Creates a material of a colour.</summary>
    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    /// <summary>The material's name.</summary>
    public string Name { get; set; }

    /// <summary>Base colour, multiplied with the texture.</summary>
    public Color Color { get; set; }

    /// <summary>Diffuse texture, or null.</summary>
    public Texture2D? Texture { get; set; }

    /// <summary>Drawn with alpha blending after opaque surfaces.</summary>
    public bool Transparent { get; set; }

    /// <summary>Drawn without lighting or fog (glows, sky, effects).</summary>
    public bool Unlit { get; set; }

    /// <summary>Extra light the surface gives off, added to the lit colour.</summary>
    public float Emission { get; set; }

    /// <summary>A copy that can be changed without touching this material.</summary>
    public Material Clone() => (Material)MemberwiseClone();

    /// <inheritdoc />
    public override string ToString() => Name;
}
