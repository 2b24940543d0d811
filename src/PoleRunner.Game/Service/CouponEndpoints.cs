namespace Zendry;

/// <summary>The campaign server's endpoint addresses under one base address; every one empty without a base.</summary>
public readonly record struct CouponEndpoints(
    string Campaigns,
    string Campaign,
    string Unlocked,
    string CanEarn,
    string TokenEarned,
    string GamePlayed,
    string Mail,
    string Eligibility)
{
    /// <summary>The endpoints under <paramref name="baseAddress"/> (a trailing "/" is dropped); all empty for none.</summary>
    public static CouponEndpoints FromBase(string? baseAddress)
    {
        if (string.IsNullOrWhiteSpace(baseAddress))
        {
            return new CouponEndpoints("", "", "", "", "", "", "", "");
        }

        var root = baseAddress.TrimEnd('/');
        return new CouponEndpoints(
            root + "/api/campaigns",
            root + "/api/campaign",
            root + "/api/unlocked",
            root + "/api/can-earn",
            root + "/api/token-earned",
            root + "/api/game-played",
            root + "/api/mail",
            root + "/api/eligibility");
    }
}
