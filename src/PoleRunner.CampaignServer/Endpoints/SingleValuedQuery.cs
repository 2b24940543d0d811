using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>
/// Refuses a request that names a query parameter twice: binding would join the values with a comma
/// ("a,b"), which passes for a user id but is not what either value said.
/// </summary>
public static class SingleValuedQuery
{
    public static RouteGroupBuilder RequireSingleValuedQuery(this RouteGroupBuilder api)
    {
        api.AddEndpointFilter(async (context, next) =>
        {
            foreach (var (name, values) in context.HttpContext.Request.Query)
            {
                if (values.Count > 1)
                {
                    return TypedResults.Problem($"the parameter '{name}' is given more than once", statusCode: StatusCodes.Status400BadRequest);
                }
            }

            return await next(context);
        });
        return api;
    }
}
