using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>A reply whose whole body is a short word; the game compares some of them byte for byte.</summary>
public static class PlainText
{
    public static ContentHttpResult Of(string body, int status = StatusCodes.Status200OK) =>
        TypedResults.Text(body, "text/plain; charset=utf-8", statusCode: status);
}
