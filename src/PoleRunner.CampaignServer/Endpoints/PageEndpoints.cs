/*
 * Both pages are constant HTML served by parameterless handlers, so they need neither the store
 * nor any server state.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;

namespace PoleRunner.CampaignServer.Endpoints;

/// <summary>The two short pages the game's consent panel links to: what is kept and the terms of the coupons.</summary>
public static class PageEndpoints
{
    /// <summary>
    /// These sentences describe what other code stores, mails and logs, so a change to that
    /// behaviour needs a matching change here.
    /// </summary>
    public const string Privacy = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Privacy</title></head><body>
        <h1>Privacy</h1>
        <p>The game asks this campaign server for sponsors' campaigns once you have accepted this policy.</p>
        <p>What the server keeps: your device's identifier with the coupons you earned (so they stay yours),
        the number of games played with each campaign per day (no identifier), and, only when you ask for
        a coupon to be mailed, your mail address with the message until it has been sent.</p>
        <p>The server's logs show identifiers and addresses only as short hashes. Nothing is sold or shared
        with the sponsors beyond the counts of coupons issued and games played.</p>
        </body></html>
        """;

    /// <summary>
    /// The three-logo rule is only stated here, while the once-per-device rule corresponds to the
    /// token endpoint answering a repeat with "already recorded". Keep the wording in step with the
    /// game and the server.
    /// </summary>
    public const string Terms = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Terms</title></head><body>
        <h1>Coupon terms</h1>
        <p>Each campaign offers a limited number of coupons until its end date. A coupon is earned by
        collecting three of the sponsor's logos in one run, once per device and campaign.</p>
        <p>Coupons are honoured by the sponsor under the instructions shown with the coupon.</p>
        </body></html>
        """;

    public static IEndpointRouteBuilder MapPages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/privacy", () => Page(Privacy));
        app.MapGet("/terms", () => Page(Terms));
        return app;
    }

    /// <summary>
    /// The explicit type matters: Text defaults to text/plain, and a browser would then show the
    /// markup instead of the page.
    /// </summary>
    private static ContentHttpResult Page(string html) => TypedResults.Text(html, "text/html; charset=utf-8");
}
