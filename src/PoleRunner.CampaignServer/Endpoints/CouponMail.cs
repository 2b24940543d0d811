using PoleRunner.CampaignServer.Operations;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>The message a player receives: the sponsor, the coupon code and how to use it.</summary>
public static class CouponMail
{
    public static NewMail For(Campaign campaign, string address) => new(
        campaign.CampaignId,
        campaign.GameId,
        address,
        Redact.MailKey(address),
        $"Your {campaign.CompanyName} coupon",
        $"""
        Your coupon code from {campaign.CompanyName}: {campaign.CouponCode}

        {campaign.Instruction}

        {campaign.Url}
        """.TrimEnd() + "\n");
}
