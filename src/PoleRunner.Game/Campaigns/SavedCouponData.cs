namespace Zendry;

/// <summary>The ledger of unlocked coupons: the campaign ids whose coupon the user has unlocked.</summary>
public sealed class SavedCouponData
{
    /// <summary>The campaign ids; absent when the JSON had no "campaigns" key.</summary>
    public string[]? campaigns;
}
