namespace Zendry.UI;

/// <summary>A tile of the earned-coupons gallery; tapping it selects its coupon for the gallery's panel.</summary>
public sealed class EarnedCouponComponent : CouponTile
{
    /// <summary>The earned gallery's selection: an index in the loaded campaigns, below 0 for none. Lives for the process.</summary>
    public static int CouponIndex;

    protected override int GallerySelection
    {
        get => CouponIndex;
        set => CouponIndex = value;
    }

    protected override void OnStart() => CouponIndex = -1;
}
