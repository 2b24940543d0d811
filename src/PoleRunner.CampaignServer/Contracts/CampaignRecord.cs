namespace PoleRunner.CampaignServer.Contracts;

/// <summary>
/// One campaign on the wire. The game reads these thirteen keys, written in this order;
/// <see cref="CampaignLength"/> is the remaining life in milliseconds at the moment of the reply.
/// </summary>
public sealed record CampaignRecord(
    string CampaignId,
    string Logo,
    string CompanyName,
    string Description,
    string CouponCode,
    string Url,
    int TotalCoupons,
    long CampaignLength,
    float WinningFrequency,
    string Asset3d,
    string TargetCountry,
    string Instruction,
    string Timestamp);
