using System.Numerics;
using PoleRunner.Platform.Core;

namespace Zendry;

/// <summary>The coupon model shown, turning, when the third logo of a level is collected.</summary>
public sealed class ShowCoupon : Behaviour
{
    private static ShowCoupon? _instance;

    public SceneObject Coupon = null!;
    public float CouponRotationPerSecond;

    /// <summary>The live instance, or the one found in the scene (then cached).</summary>
    public static ShowCoupon? GetInstance =>
        _instance is { IsAlive: true } live ? live : _instance = Engine.Current?.FindFirst<ShowCoupon>();

    public void Show() => Coupon.SetActive(true);

    public void Hide() => Coupon.SetActive(false);

    protected override void OnCreate() => _instance = this;

    protected override void OnStart() => Coupon.SetActive(false);

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    // It keeps turning while hidden, so it reappears mid-turn rather than always facing front.
    protected override void OnUpdate() => Coupon.Transform.Rotate(Vector3.UnitY, CouponRotationPerSecond * 360f * Time.DeltaTime);
}
