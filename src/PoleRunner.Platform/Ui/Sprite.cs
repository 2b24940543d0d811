using System.Numerics;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Platform.Ui;

/// <summary>A rectangle of a texture drawn by an image widget.</summary>
public sealed class Sprite
{
    /// <summary>A sprite over a part of a texture (pixels, top-left origin).</summary>
    public Sprite(string name, Texture2D texture, ScreenRect? source = null, Vector2? pivot = null)
    {
        Name = name;
        Texture = texture;
        Source = source ?? new ScreenRect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    /// <summary>The sprite's name.</summary>
    public string Name { get; }

    /// <summary>The texture.</summary>
    public Texture2D Texture { get; }

    /// <summary>The part of the texture, in pixels.</summary>
    public ScreenRect Source { get; }

    /// <summary>The sprite's pivot, 0 to 1.</summary>
    public Vector2 Pivot { get; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
