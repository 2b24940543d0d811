using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Rendering;

/// <summary>
/// A perspective camera looking along its object's +z. Screen points are in pixels with the origin at the
/// top left; their z is the depth along the camera's forward axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>
    /// Vertical field of view in degrees (on screens from <see cref="NarrowestAspect"/> to <see cref="WidestAspect"/>
    /// wide).
    /// </summary>
    public float FieldOfView { get; set; } = 60f;

    /// <summary>
    /// Width over height below which the view widens instead of cutting the sides: a screen narrower than
    /// this sees as far to the sides as one of this shape. 0 keeps the vertical field of view on every screen.
    /// </summary>
    public float NarrowestAspect { get; set; }

    /// <summary>
    /// Width over height above which the view closes in instead of showing more to the sides: a screen wider
    /// than this sees as far to the sides as one of this shape, so what is framed in the middle stays large
    /// (a thin strip otherwise) and the top and bottom are cut. 0 keeps the vertical field of view on every screen.
    /// </summary>
    public float WidestAspect { get; set; }

    /// <summary>The vertical field of view in degrees used on a screen of the given width over height.</summary>
    public float VerticalFieldOfView(float aspect)
    {
        var kept = aspect <= 0f ? 0f
            : NarrowestAspect > 0f && aspect < NarrowestAspect ? NarrowestAspect
            : WidestAspect > 0f && aspect > WidestAspect ? WidestAspect
            : 0f;
        if (kept == 0f)
        {
            return FieldOfView;
        }

        // The sideways half-angle of a screen of the kept shape, held on this one.
        var half = MathF.Atan(MathF.Tan(FieldOfView * 0.5f * MathUtil.DegToRad) * kept / aspect);
        return 2f * half / MathUtil.DegToRad;
    }

    /// <summary>Near clipping distance.</summary>
    public float Near { get; set; } = 0.1f;

    /// <summary>Far clipping distance.</summary>
    public float Far { get; set; } = 400f;

    /// <summary>Colour behind everything (the sky).</summary>
    public Color BackgroundColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    /// <summary>Extra offset applied when drawing only (camera shake); not part of the camera's placement.</summary>
    public Vector3 ShakeOffset { get; set; }

    /// <summary>Projects a world point to the screen (pixels, top-left origin; z = depth).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var c = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var (w, h) = ScreenSize();
        var k = h * 0.5f / MathF.Tan(VerticalFieldOfView(w / h) * 0.5f * MathUtil.DegToRad);
        var depth = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
        return new Vector3((w * 0.5f) + (c.X / depth * k), (h * 0.5f) - (c.Y / depth * k), c.Z);
    }

    /// <summary>The world point under a screen point at the depth given by its z.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = ScreenSize();
        var k = h * 0.5f / MathF.Tan(VerticalFieldOfView(w / h) * 0.5f * MathUtil.DegToRad);
        var c = new Vector3((screen.X - (w * 0.5f)) * screen.Z / k, ((h * 0.5f) - screen.Y) * screen.Z / k, screen.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <inheritdoc />
    protected internal override void OnAttached() => Engine.AddCamera(this);

    /// <inheritdoc />
    protected internal override void OnDetached() => Engine.RemoveCamera(this);

    private (float Width, float Height) ScreenSize() => (Engine.Screen.Width, Engine.Screen.Height);
}
