using System.Numerics;

namespace PoleRunner.Platform.Rendering;

/// <summary>Scene-wide drawing settings: fog, the one directional light and the ambient light.</summary>
public sealed class RenderSettings
{
    /// <summary>Whether distance fog is drawn.</summary>
    public bool FogEnabled { get; set; } = true;

    /// <summary>Colour of the fog.</summary>
    public Color FogColor { get; set; } = new(0.75f, 0.85f, 1f);

    /// <summary>Distance from the camera where fog begins.</summary>
    public float FogStart { get; set; } = 40f;

    /// <summary>Distance from the camera where fog is complete.</summary>
    public float FogEnd { get; set; } = 140f;

    /// <summary>Direction the light shines in (world).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f));

    /// <summary>Colour of the directional light.</summary>
    public Color LightColor { get; set; } = new(1f, 0.97f, 0.92f);

    /// <summary>Ambient light colour.</summary>
    public Color AmbientColor { get; set; } = new(0.45f, 0.48f, 0.55f);
}
