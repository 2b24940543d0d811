namespace Zendry;

/// <summary>Storage paths under the persistent data folder; every stored path is one of these or a join of them.</summary>
public static class CouponConstants
{
    public const string DataDir = "Data";
    public const string SerializedDataPath = "Data/campaigns.dat";
    public const string UnlockedCouponsPath = "Data/unlockedCoupon.dat";
    public const string AssetBundlePath = "Data/AssetBundle";
    public const string LogoPath = "Data/Images";
    public const string LogoName = "image.png";
    public const string Slash = "/";
}
