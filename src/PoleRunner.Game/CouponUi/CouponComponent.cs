namespace Zendry.UI;

/// <summary>A tile of the campaign selection gallery; tapping it makes its campaign the current one.</summary>
public sealed class CouponComponent : CouponTile
{
    /// <summary>The current campaign: its index in the loaded campaigns, below 0 for none. Lives for the process.</summary>
    public static int CouponIndex;

    protected override int GallerySelection
    {
        get => CouponIndex;
        set => CouponIndex = value;
    }
}
