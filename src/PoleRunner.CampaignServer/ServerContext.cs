using PoleRunner.CampaignServer.Contracts;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer;

/// <summary>What every endpoint handler needs: the store, the files, the clock, the limits and the files address.</summary>
public sealed class ServerContext(ICampaignStore store, CampaignFiles files, TimeProvider time, ServerLimits limits, Func<Uri> filesAddress)
{
    private string? _filesRoot;

    public ICampaignStore Store { get; } = store;

    public CampaignFiles Files { get; } = files;

    public ServerLimits Limits { get; } = limits;

    public long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public DateTimeOffset Now => time.GetUtcNow();

    /// <summary>The wire record of a campaign at this moment: file addresses made absolute, the remaining life in ms.</summary>
    public CampaignRecord ToRecord(Campaign campaign, long nowMs)
    {
        // Ids are letters, digits, '-' and '_', so they need no escaping in an address.
        var folder = (_filesRoot ??= filesAddress().AbsoluteUri) + "files/" + campaign.CampaignId + "/";
        return new CampaignRecord(
            campaign.CampaignId,
            folder + CampaignFiles.LogoName,
            campaign.CompanyName,
            campaign.Description,
            campaign.CouponCode,
            campaign.Url,
            campaign.TotalCoupons,
            campaign.EndsAtMs - nowMs,
            campaign.WinningFrequency,
            folder + CampaignFiles.ContainerName,
            campaign.TargetCountry,
            campaign.Instruction,
            campaign.Version);
    }
}
