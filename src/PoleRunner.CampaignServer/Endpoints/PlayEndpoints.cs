/*
 * Turns a finished game into one store call keyed by campaign, game and day; the store's false
 * becomes a 404.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using PoleRunner.CampaignServer.Contracts;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>Games played with a campaign, counted per campaign and UTC day.</summary>
public static class PlayEndpoints
{
    public static RouteGroupBuilder MapPlays(this RouteGroupBuilder api)
    {
        api.MapGet("/game-played", GetGamePlayed);
        return api;
    }

    public static async Task<ContentHttpResult> GetGamePlayed([AsParameters] CampaignOfGameQuery query, ServerContext server, CancellationToken cancel)
    {
        // The day is taken in UTC, so 01:30 at +02:00 counts for the previous date. The invariant
        // culture keeps the Gregorian year whatever calendar the host uses.
        var day = server.Now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return await server.Store.RecordGamePlayedAsync(query.CampaignId, query.GameId, day, cancel)
            ? PlainText.Of("counted")
            : PlainText.Of("unknown campaign", StatusCodes.Status404NotFound);
    }
}
