using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Ui;

/// <summary>A rectangle on the screen in pixels, origin at the top left.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    /// <summary>True when the point lies inside.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>The center.</summary>
    public Vector2 Center => new(X + (Width * 0.5f), Y + (Height * 0.5f));
}

/// <summary>
/// A screen-space rectangle anchored in its parent widget (or the screen): anchors and pivot run from
/// 0 to 1 with (0, 0) at the top left; <see cref="Position"/> and <see cref="Size"/> are in reference
/// units that the canvas scales to the window. With anchors apart, the rectangle stretches between them
/// and <see cref="Size"/> adds to the stretch. A plain widget is a layout group; subclasses draw.
/// </summary>
public class Widget : Component
{
    /// <summary>Anchor of the rectangle's top-left corner in the parent.</summary>
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    /// <summary>Anchor of the rectangle's bottom-right corner in the parent.</summary>
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>Point of the rectangle that sits on the anchor, 0 to 1.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the anchor point, reference units, y down.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Size in reference units (added to the stretch between anchors).</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Extra scale about the pivot, for press and pop effects.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Whether the pointer can hit this widget.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Whether the widget draws and takes input.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The rectangle on the screen from the last layout.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Pixels per reference unit from the last layout.</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>Opacity from the groups above, from the last layout.</summary>
    public float EffectiveAlpha { get; internal set; } = 1f;

    /// <summary>Whether pointer input may reach it, from the groups above.</summary>
    public bool EffectiveInteractable { get; internal set; } = true;

    /// <summary>Anchors the widget to fill its parent, inset by a margin in reference units.</summary>
    public Widget Fill(float margin = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Position = Vector2.Zero;
        Size = new Vector2(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>Anchors the widget at one point of its parent with a fixed size.</summary>
    public Widget At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Called when the pointer went down on it.</summary>
    protected internal virtual void OnPointerDown(Vector2 position)
    {
    }

    /// <summary>Called each frame while the pointer that went down on it is held.</summary>
    protected internal virtual void OnPointerDrag(Vector2 position)
    {
    }

    /// <summary>Called when the pointer went up; <paramref name="inside"/> tells whether over this widget.</summary>
    protected internal virtual void OnPointerUp(Vector2 position, bool inside)
    {
    }

    /// <summary>Called when the widget loses the keyboard focus.</summary>
    protected internal virtual void OnFocusLost()
    {
    }

    /// <summary>Called each frame for the focused widget with the frame's input.</summary>
    protected internal virtual void OnKeyboard(Input.InputState input)
    {
    }
}
