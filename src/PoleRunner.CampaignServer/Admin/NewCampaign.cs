using PoleRunner.PackModel;

namespace PoleRunner.CampaignServer.Admin;

/// <summary>Everything a sponsor hands in for one campaign; <see cref="CampaignAdmin"/> checks it before storing anything.</summary>
public sealed record NewCampaign
{
    public required string CampaignId { get; init; }

    public required string GameId { get; init; }

    public required string CompanyName { get; init; }

    public string Description { get; init; } = "";

    public required string CouponCode { get; init; }

    public string Url { get; init; } = "";

    public string TargetCountry { get; init; } = "";

    public string Instruction { get; init; } = "";

    public required int TotalCoupons { get; init; }

    public float WinningFrequency { get; init; }

    public required DateTimeOffset EndsAt { get; init; }

    /// <summary>The logo image (PNG or JPEG), served as it is.</summary>
    public required byte[] Logo { get; init; }

    public required ModelPart Obj { get; init; }

    public required ModelPart Mtl { get; init; }

    /// <summary>The images the material library names, in the order they are packed.</summary>
    public IReadOnlyList<ModelPart> Images { get; init; } = [];
}
