using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Zooms the game camera in a touch while its nudge animation plays: the animation scales a helper
/// object, and the camera's field of view follows that scale, so the camera rig keeps its own placement.
/// </summary>
public sealed class CameraNudge : Behaviour
{
    private float _baseFieldOfView;

    public Camera Camera { get; set; } = null!;

    public Transform Pulse { get; set; } = null!;

    protected override void OnStart() => _baseFieldOfView = Camera.FieldOfView;

    protected override void OnUpdate()
    {
        // Only while the nudge plays: at rest the field of view is the game feel's, which widens it with speed.
        var scale = Pulse.LocalScale.X;
        if (scale != 1f)
        {
            Camera.FieldOfView = _baseFieldOfView / MathF.Max(0.5f, scale);
        }
    }
}
