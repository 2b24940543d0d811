using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;
using PoleRunner.Platform.Ui;

namespace PoleRunner.Game.Content.Worlds;

/// <summary>Keeps a world-space effect in front of the camera, under a widget, so it seems to burst from the UI.</summary>
public sealed class WidgetAnchoredEffect : Behaviour
{
    /// <summary>The widget to sit under.</summary>
    public Widget Target { get; set; } = null!;

    /// <summary>The camera looked through.</summary>
    public Camera? Camera { get; set; }

    /// <summary>Distance in front of the camera.</summary>
    public float Depth { get; set; } = 6f;

    /// <inheritdoc />
    protected override void OnUpdate()
    {
        var cam = Camera ?? Engine.MainCamera;
        if (cam is null || !Target.IsAlive || !Target.Owner.ActiveInHierarchy)
        {
            return;
        }

        var c = Target.ScreenRect.Center;
        Transform.Position = cam.ScreenToWorldPoint(new System.Numerics.Vector3(c.X, c.Y, Depth));
    }
}
