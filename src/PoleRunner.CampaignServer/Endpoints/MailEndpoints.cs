/*
 * A request passes the per-client rate limit, then the campaign lookup, and then the store decides
 * whether the address may have another mail. The reply reports queueing only, since sending
 * happens later in the background.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using PoleRunner.CampaignServer.Contracts;
using PoleRunner.CampaignServer.Operations;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>Queues a campaign's coupon code and instruction for one address; the outbox sender delivers it.</summary>
public static class MailEndpoints
{
    /// <summary>
    /// The rate limiter must have a policy registered under this exact name, or requests to the
    /// route fail.
    /// </summary>
    public const string PerClientPolicy = "mail-per-client";

    public static RouteGroupBuilder MapMail(this RouteGroupBuilder api)
    {
        api.MapGet("/mail", GetMail).RequireRateLimiting(PerClientPolicy);
        return api;
    }

    public static async Task<ContentHttpResult> GetMail([AsParameters] MailQuery query, ServerContext server, CancellationToken cancel)
    {
        var campaign = await server.Store.FindCampaignAsync(query.CampaignId, cancel);
        if (campaign is null || campaign.GameId != query.GameId)
        {
            return PlainText.Of("unknown campaign", StatusCodes.Status404NotFound);
        }

        var now = server.NowMs;
        var mail = CouponMail.For(campaign, query.MailAddress);
        // The third argument starts the one-hour window for the address limit: at now = 7,200,000
        // ms it is 3,600,000. The store can still answer UnknownCampaign, as the lookup above is a
        // separate call.
        return await server.Store.QueueMailAsync(mail, now, now - (long)TimeSpan.FromHours(1).TotalMilliseconds, server.Limits.MailsPerAddressPerHour, cancel) switch
        {
            MailOutcome.Queued => PlainText.Of("queued", StatusCodes.Status202Accepted),
            MailOutcome.UnknownCampaign => PlainText.Of("unknown campaign", StatusCodes.Status404NotFound),
            _ => PlainText.Of("too many mails to this address", StatusCodes.Status429TooManyRequests),
        };
    }
}
