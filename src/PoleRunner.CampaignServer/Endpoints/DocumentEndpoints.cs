using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using PoleRunner.CampaignServer.Contracts;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>The campaign documents: all open campaigns of a game, or one campaign for a user who may hold its token.</summary>
public static class DocumentEndpoints
{
    public static RouteGroupBuilder MapDocuments(this RouteGroupBuilder api)
    {
        api.MapGet("/campaigns", GetCampaigns);
        api.MapGet("/campaign", GetCampaign);
        return api;
    }

    public static async Task<JsonHttpResult<CampaignDocument>> GetCampaigns([AsParameters] DocumentQuery query, ServerContext server, CancellationToken cancel)
    {
        var now = server.NowMs;
        var open = await server.Store.OpenCampaignsAsync(query.GameId, now, server.Limits.CampaignsPerDocument, cancel);
        return Document(new CampaignDocument([.. open.Select(c => server.ToRecord(c, now))]));
    }

    /// <summary>
    /// An open campaign, or an ended or sold-out one whose token the user holds (earned coupons stay
    /// viewable); otherwise an empty document with 404.
    /// </summary>
    public static async Task<JsonHttpResult<CampaignDocument>> GetCampaign(
        [AsParameters] CampaignQuery query, ServerContext server, CancellationToken cancel)
    {
        var now = server.NowMs;
        var campaign = await server.Store.FindCampaignAsync(query.CampaignId, cancel);
        if (campaign is null || campaign.GameId != query.GameId
            || (!campaign.IsOpen(now) && !await server.Store.HoldsTokenAsync(query.GameId, query.UserId, query.CampaignId, cancel)))
        {
            return Document(CampaignDocument.Empty, StatusCodes.Status404NotFound);
        }

        return Document(new CampaignDocument([server.ToRecord(campaign, now)]));
    }

    private static JsonHttpResult<CampaignDocument> Document(CampaignDocument document, int status = StatusCodes.Status200OK) =>
        TypedResults.Json(document, WireJson.Relaxed.CampaignDocument, statusCode: status);
}
