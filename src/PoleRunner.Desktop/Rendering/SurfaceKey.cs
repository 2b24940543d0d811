using PoleRunner.Platform.Rendering;

namespace PoleRunner.Desktop.Rendering;

/// <summary>
/// What a material looks like, as a value: surfaces that look the same batch together even when they
/// come from different material objects (renderers that took their own copy of a shared material).
/// </summary>
internal readonly record struct SurfaceKey(Color Color, Texture2D? Texture, bool Unlit, float Emission)
{
    /// <summary>The look of a material (white when there is none).</summary>
    public static SurfaceKey Of(Material? material) =>
        material is null ? new SurfaceKey(Color.White, null, false, 0f) : new SurfaceKey(material.Color, material.Texture, material.Unlit, material.Emission);
}
