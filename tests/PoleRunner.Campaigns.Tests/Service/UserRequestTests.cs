/*
 * Drives the user requests of a CouponWorld against a local CampaignSite and checks what reaches
 * the server, what the callback is told and what is logged. Sending does not wait for the reply,
 * so the tests run the world until an answer, a request target or a log line appears. Failures
 * come from overriding a route on the site, or from giving the world a refusing address or none.
 */
using System.Web;
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class UserRequestTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly CampaignSite _site = new();

    public void Dispose()
    {
        _site.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// Returns all the answers, not just the first: the 30 further steps give a second callback
    /// time to arrive, and the callers' comparison with a one-element list would then fail.
    /// </summary>
    private List<bool> AskCanEarn(CouponWorld world, string campaignId)
    {
        var answers = new List<bool>();
        world.View.Users.CheckCanEarnCoupon(answers.Add, campaignId);
        world.RunUntil(() => answers.Count > 0);
        world.Host.Step(30);
        return answers;
    }

    [Theory]
    [InlineData("success", true)]
    [InlineData("success\n", false)]
    [InlineData("Success", false)]
    [InlineData(" success", false)]
    [InlineData("no", false)]
    [InlineData("", false)]
    public void Only_the_exact_body_success_means_the_coupon_can_still_be_earned(string body, bool expected)
    {
        _site.Override("/api/can-earn", _ => Answer.Body(body, type: "text/plain"));
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);

        Assert.Equal([expected], AskCanEarn(world, "c1"));
    }

    public static TheoryData<string> FailingCanEarn => ["404 success page", "refused", "closed mid-body", "offline"];

    [Theory]
    [MemberData(nameof(FailingCanEarn))]
    public void A_can_earn_check_that_fails_answers_no_exactly_once(string fault)
    {
        // Only the 404 and mid-body cases reach this route, since the other two worlds are never
        // given the site's address. The 404 page contains the word success, so finding that word
        // in the body must not count as a yes. The cut reply announces 50 bytes and ends after 3.
        _site.Override("/api/can-earn", _ => fault == "closed mid-body"
            ? Answer.ClosedMidBody(announced: 50, sent: 3)
            : Answer.Body("<html>success</html>", 404, "text/html"));
        var address = fault switch
        {
            "refused" => TestServer.RefusingAddress(),
            "offline" => null,
            _ => _site.BaseAddress,
        };
        using var world = new CouponWorld(_temp.Root, address);

        Assert.Equal([false], AskCanEarn(world, "c1"));
    }

    [Fact]
    public void Each_request_carries_its_parameters_in_order_and_only_the_token_and_eligibility_ones_name_the_user()
    {
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        var users = world.View.Users;
        var user = DeviceId.Get(world.Data);
        AskCanEarn(world, "c1");
        users.GamePlayed("c1");
        users.TokenEarned("c1");
        // The three requests may arrive in any order and among others the world makes, so the wait
        // counts by prefix and the checks below look for each target anywhere in the list.
        world.RunUntil(() => _site.Server.Targets.Count(t => t.StartsWith("/api/can-earn", StringComparison.Ordinal) || t.StartsWith("/api/game-played", StringComparison.Ordinal) || t.StartsWith("/api/token-earned", StringComparison.Ordinal)) == 3);

        Assert.Contains("/api/can-earn?campaignid=c1&gameid=demo", _site.Server.Targets);
        Assert.Contains("/api/game-played?campaignid=c1&gameid=demo", _site.Server.Targets);
        Assert.Contains($"/api/token-earned?userid={user}&campaignid=c1&gameid=demo", _site.Server.Targets);
        // This address is only built, not requested, so the string itself is compared.
        Assert.Equal(_site.BaseAddress + $"/api/eligibility?userid={user}&gameid=demo", users.GetUserIDCampaignEligibleURL());
        Assert.Matches("^[0-9a-f]{64}$", user);
    }

    [Fact]
    public void A_mail_address_with_query_characters_arrives_as_one_value_equal_to_what_was_typed()
    {
        // Each special character would do damage if sent raw: & would start a new parameter, #
        // would cut off the rest, and + would be decoded as a space.
        const string typed = "a&b=c#d+e?f g@example.com";
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.View.Users.SendMail(typed, "c&1");
        world.RunUntil(() => _site.Server.Targets.Any(t => t.StartsWith("/api/mail", StringComparison.Ordinal)));

        // A recorded target is only a path and query, so a dummy host is put in front to let Uri
        // parse it. ParseQueryString then decodes the values as a server would.
        var query = HttpUtility.ParseQueryString(new Uri("http://x" + _site.Server.Targets.Single(t => t.StartsWith("/api/mail", StringComparison.Ordinal))).Query);
        // The exact key list also catches a split value: a raw & in the address would add a key
        // named b.
        Assert.Equal("mailaddress,campaignid,gameid", string.Join(",", query.AllKeys));
        Assert.Equal(typed, query["mailaddress"]);
        Assert.Equal("c&1", query["campaignid"]);
    }

    public static TheoryData<string> MailReplies => ["answered", "refused", "oversized"];

    [Theory]
    [MemberData(nameof(MailReplies))]
    public void The_mail_request_is_logged_with_a_short_hash_in_place_of_the_address(string reply)
    {
        const string typed = "jo.player+coupons@example.com";
        if (reply == "oversized")
        {
            _site.Override("/api/mail", _ => Answer.Body(new string('x', 8 << 10), type: "text/plain"));
        }

        // Capturing begins before the world exists, so the search for the plain address at the end
        // covers everything logged from its start on.
        using var log = Log.Capture();
        using var world = new CouponWorld(_temp.Root, reply == "refused" ? TestServer.RefusingAddress() : _site.BaseAddress);
        var users = world.View.Users;
        users.SendMail(typed, "c1");
        // The line is awaited in all three cases, so a refused or oversized reply must be logged
        // too.
        world.RunUntil(() => log.Lines.Any(l => l.StartsWith(users.MailURL + "?", StringComparison.Ordinal)));

        // The campaign server logs an address as the first 8 hex digits of SHA-256 over "pole-runner/" and the address.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("pole-runner/" + typed)), 0, 4);
        // The space after demo ends the address part of the line, so nothing may follow the game
        // id there.
        Assert.Single(log.Lines, l => l.StartsWith($"{users.MailURL}?mailaddress={hash}&campaignid=c1&gameid=demo ", StringComparison.Ordinal));
        // Letters and dots are not changed by percent-encoding, so this part of the address would
        // be found whether it was logged raw or encoded.
        Assert.DoesNotContain(log.Lines, l => l.Contains("jo.player", StringComparison.OrdinalIgnoreCase));
    }
}
