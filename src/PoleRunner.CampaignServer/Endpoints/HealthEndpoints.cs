using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>"ok" while the database answers; a load balancer takes an instance out on 503.</summary>
public static class HealthEndpoints
{
    public static IEndpointRouteBuilder MapHealth(this IEndpointRouteBuilder app)
    {
        app.MapGet("/healthz", GetHealth);
        return app;
    }

    public static async Task<ContentHttpResult> GetHealth(ServerContext server, CancellationToken cancel) =>
        await server.Store.PingAsync(cancel) ? PlainText.Of("ok") : PlainText.Of("database unavailable", StatusCodes.Status503ServiceUnavailable);
}
