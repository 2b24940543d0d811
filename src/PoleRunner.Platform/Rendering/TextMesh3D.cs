using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Rendering;

/// <summary>Text drawn in the world on the object's x-y plane, facing -z, centered on the object.</summary>
public sealed class TextMesh3D : Component
{
    /// <summary>The text.</summary>
    public string Text { get; set; } = "";

    /// <summary>Text colour.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 1f;

    /// <summary>Whether the text draws.</summary>
    public bool Enabled { get; set; } = true;
}
