/*
 * Two download routes under one campaign id share a single path: each handler hands Serve a
 * function that picks the file and a content type. Serve checks the id, loads the campaign, and
 * answers with the file from disk or a 404.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using PoleRunner.CampaignServer.Contracts;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>
/// A campaign's logo and packed model, at the addresses its record carries. The id from the address is only
/// looked up in the store; the file path comes from the stored campaign.
/// </summary>
public static class FileEndpoints
{
    public static IEndpointRouteBuilder MapCampaignFiles(this IEndpointRouteBuilder app)
    {
        var files = app.MapGroup("/files/{campaignId}");
        files.MapGet("/" + CampaignFiles.LogoName, GetLogo);
        files.MapGet("/" + CampaignFiles.ContainerName, GetContainer);
        return app;
    }

    public static Task<Results<PhysicalFileHttpResult, NotFound>> GetLogo(string campaignId, ServerContext server, CancellationToken cancel) =>
        Serve(campaignId, server, server.Files.LogoPath, "image/png", cancel);

    public static Task<Results<PhysicalFileHttpResult, NotFound>> GetContainer(string campaignId, ServerContext server, CancellationToken cancel) =>
        Serve(campaignId, server, server.Files.ContainerPath, "application/octet-stream", cancel);

    private static async Task<Results<PhysicalFileHttpResult, NotFound>> Serve(
        string campaignId, ServerContext server, Func<Campaign, string> pathOf, string contentType, CancellationToken cancel)
    {
        // The format check comes first, so a malformed id costs no store query. A malformed id, an
        // unknown campaign and a file missing on disk all give the same 404.
        if (!QueryRules.IsId(campaignId) || await server.Store.FindCampaignAsync(campaignId, cancel) is not { } campaign)
        {
            return TypedResults.NotFound();
        }

        var path = pathOf(campaign);
        // An entity tag must be wrapped in double quotes, hence the added ones. The tag follows
        // the campaign's version, so a client that sends it back gets 304 until the version
        // changes.
        return File.Exists(path)
            ? TypedResults.PhysicalFile(path, contentType, lastModified: File.GetLastWriteTimeUtc(path), entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue("\"" + campaign.Version + "\""))
            : TypedResults.NotFound();
    }
}
