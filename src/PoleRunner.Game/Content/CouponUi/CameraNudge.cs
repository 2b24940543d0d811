using PoleRunner.Game.Content.Feel;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Rendering;

namespace PoleRunner.Game.Content.CouponUi;

/// <summary>
/// Zooms the game camera in a touch while its nudge animation plays: the animation scales a helper object, and
/// that scale becomes the game feel's field-of-view factor, so the feel (which widens the view with speed) stays
/// the camera's one writer. Without a feel in the scene the nudge sets the camera itself.
/// </summary>
public sealed class CameraNudge : Behaviour
{
    private float _baseFieldOfView;
    private FeelDirector? _feel;

    public Camera Camera { get; set; } = null!;

    public Transform Pulse { get; set; } = null!;

    protected override void OnStart()
    {
        _baseFieldOfView = Camera.FieldOfView;
        _feel = Engine.FindFirst<FeelDirector>();
    }

    protected override void OnUpdate()
    {
        var scale = Pulse.LocalScale.X;
        var factor = 1f / MathF.Max(0.5f, scale);
        if (_feel is { IsAlive: true } feel)
        {
            feel.FieldOfViewFactor = factor;
        }
        else if (scale != 1f)
        {
            Camera.FieldOfView = _baseFieldOfView * factor;
        }
    }
}
