using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using PoleRunner.CampaignServer.Contracts;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>Whether a coupon can still be earned, and the tokens that earn them.</summary>
public static class TokenEndpoints
{
    public const string CanEarn = "success";
    public const string CannotEarn = "no";

    public static RouteGroupBuilder MapTokens(this RouteGroupBuilder api)
    {
        api.MapGet("/can-earn", GetCanEarn);
        api.MapGet("/token-earned", GetTokenEarned);
        return api;
    }

    /// <summary>Exactly "success" while the campaign runs and has coupons left, "no" otherwise.</summary>
    public static async Task<ContentHttpResult> GetCanEarn([AsParameters] CampaignOfGameQuery query, ServerContext server, CancellationToken cancel) =>
        PlainText.Of(await server.Store.CanEarnAsync(query.CampaignId, query.GameId, server.NowMs, cancel) ? CanEarn : CannotEarn);

    /// <summary>
    /// Records the token once; the game resends tokens when it reconciles its ledger, so a repeat is
    /// acknowledged with 200 and not counted again.
    /// </summary>
    public static async Task<ContentHttpResult> GetTokenEarned([AsParameters] TokenQuery query, ServerContext server, CancellationToken cancel) =>
        await server.Store.RecordTokenAsync(query.GameId, query.UserId, query.CampaignId, server.NowMs, cancel) switch
        {
            TokenOutcome.Recorded => PlainText.Of("recorded"),
            TokenOutcome.AlreadyHeld => PlainText.Of("already recorded"),
            TokenOutcome.UnknownCampaign => PlainText.Of("unknown campaign", StatusCodes.Status404NotFound),
            TokenOutcome.Ended => PlainText.Of("campaign ended", StatusCodes.Status409Conflict),
            _ => PlainText.Of("no coupons left", StatusCodes.Status409Conflict),
        };
}
