using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using PoleRunner.CampaignServer.Contracts;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>What a user holds: the unlocked list and whether anything is left to earn.</summary>
public static class LedgerEndpoints
{
    public static RouteGroupBuilder MapLedger(this RouteGroupBuilder api)
    {
        api.MapGet("/unlocked", GetUnlocked);
        api.MapGet("/eligibility", GetEligibility);
        return api;
    }

    public static async Task<JsonHttpResult<UnlockedCampaigns>> GetUnlocked([AsParameters] UserQuery query, ServerContext server, CancellationToken cancel)
    {
        var ids = await server.Store.TokensOfUserAsync(query.GameId, query.UserId, server.Limits.TokensPerUser, cancel);
        return TypedResults.Json(new UnlockedCampaigns(ids), WireJson.Relaxed.UnlockedCampaigns);
    }

    /// <summary>"true" when the game has an open campaign whose coupon this user has not earned yet.</summary>
    public static async Task<ContentHttpResult> GetEligibility([AsParameters] UserQuery query, ServerContext server, CancellationToken cancel) =>
        PlainText.Of(await server.Store.UserCanEarnAnyAsync(query.GameId, query.UserId, server.NowMs, cancel) ? "true" : "false");
}
