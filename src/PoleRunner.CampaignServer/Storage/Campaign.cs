namespace PoleRunner.CampaignServer.Storage;

/// <summary>A campaign as the server keeps it. Times are milliseconds since 1970-01-01 UTC.</summary>
public sealed record Campaign
{
    public required string CampaignId { get; init; }

    public required string GameId { get; init; }

    public required string CompanyName { get; init; }

    public required string Description { get; init; }

    public required string CouponCode { get; init; }

    public required string Url { get; init; }

    public required string TargetCountry { get; init; }

    public required string Instruction { get; init; }

    /// <summary>The coupons the sponsor offers; every distinct token counts toward it.</summary>
    public required int TotalCoupons { get; init; }

    /// <summary>Tokens issued so far; never above <see cref="TotalCoupons"/>.</summary>
    public int Issued { get; init; }

    public required float WinningFrequency { get; init; }

    /// <summary>The end moment; ending a campaign moves it to now.</summary>
    public required long EndsAtMs { get; init; }

    /// <summary>Version of the texts and files; changes only when one of them does.</summary>
    public required string Version { get; init; }

    public long CreatedAtMs { get; init; }

    /// <summary>True while the campaign runs and has coupons left.</summary>
    public bool IsOpen(long nowMs) => EndsAtMs > nowMs && Issued < TotalCoupons;
}
