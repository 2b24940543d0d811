using System.Numerics;
using PoleRunner.Platform.Core;

namespace PoleRunner.Platform.Ui;

/// <summary>
/// A live 3D view inside a UI rectangle: the meshes under <see cref="Subject"/> are drawn into the
/// rectangle, in the UI's draw order, by a small camera that looks at the middle of the subject's meshes. Keep the subject
/// under the canvas so the world camera does not draw it as well.
/// </summary>
public sealed class ModelView : Widget
{
    /// <summary>The object whose meshes are shown, or null for an empty view.</summary>
    public Transform? Subject { get; set; }

    /// <summary>Direction the view camera looks in (world space); it is normalised when used.</summary>
    public Vector3 ViewDirection { get; set; } = new(-0.35f, -0.4f, 1f);

    /// <summary>Distance of the view camera from the subject, world units.</summary>
    public float Distance { get; set; } = 4f;

    /// <summary>Turns per second the view camera circles the subject (about the world's up axis); 0 keeps it still.</summary>
    public float Spin { get; set; }

    /// <summary>Vertical field of view of the view camera, degrees.</summary>
    public float FieldOfView { get; set; } = 30f;
}
