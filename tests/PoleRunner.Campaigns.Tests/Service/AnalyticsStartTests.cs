/*
 * Checks how consent, the eligibility request and the analytics file depend on each other. Each
 * test builds a CouponWorld over a temporary folder and steps its frames by hand; Accept gives the
 * consent that lets analytics start. The reply comes from a local CampaignSite whose recorded
 * request targets are counted, and the resulting properties and events are read back from the log
 * file. Requests are answered outside the stepped frames, so the tests wait for a visible effect
 * before they assert.
 */
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class AnalyticsStartTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly CampaignSite _site = new();

    public void Dispose()
    {
        _site.Dispose();
        _temp.Dispose();
    }

    private string LogPath => Path.Combine(_temp.Root, AnalyticsLog.FileName);

    /// <summary>
    /// A missing file reads as no lines, so a test can compare the content without first knowing
    /// whether anything was logged.
    /// </summary>
    private string[] Lines() => File.Exists(LogPath) ? File.ReadAllLines(LogPath) : [];

    /// <summary>
    /// The question mark in the prefix limits the count to requests that carry a query.
    /// </summary>
    private int EligibilityRequests => _site.Server.Targets.Count(t => t.StartsWith("/api/eligibility?", StringComparison.Ordinal));

    /// <summary>
    /// The reply counts as true or false whatever its letter case, but only as the whole text:
    /// "true" followed by a line break sets no property. A null property means that no property
    /// line is expected.
    /// </summary>
    [Theory]
    [InlineData("TRUE", "true")]
    [InlineData("True", "true")]
    [InlineData("fAlse", "false")]
    [InlineData("yes", null)]
    [InlineData("1", null)]
    [InlineData("", null)]
    [InlineData("true\n", null)]
    public void After_consent_analytics_starts_and_the_eligibility_answer_becomes_the_Campaign_Shown_property(string reply, string? property)
    {
        _site.Override("/api/eligibility", _ => Answer.Body(reply, type: "text/plain"));
        using var log = Log.Capture();
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.Host.Step(30);
        // This event comes before consent and must leave no trace. The expected lines hold a
        // single Game_Played, which comes from the second call.
        FirebaseEventsManager.GamePlayed();

        world.Accept();

        // The reply is handled once its text and address reach the diagnostic log.
        world.RunUntil(() => log.Lines.Any(l => l.EndsWith("/api/eligibility?userid=" + DeviceId.Get(world.Data) + "&gameid=demo", StringComparison.Ordinal)));
        FirebaseEventsManager.GamePlayed();

        Assert.True(FireBaseInitializer.FirebaseInitialized);
        var expected = property is null ? new[] { "Game_Played" } : ["property\tCampaign_Shown\t" + property, "Game_Played"];
        // Only the text after the first tab is compared, so what precedes it does not matter. For
        // "x\tproperty\tCampaign_Shown\ttrue" that leaves "property\tCampaign_Shown\ttrue". The
        // order counts too: the property has to be written before the event.
        Assert.Equal(expected, Lines().Select(l => l[(l.IndexOf('\t') + 1)..]));
    }

    [Fact]
    public void Without_consent_the_start_up_check_never_runs_and_events_are_dropped()
    {
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.Host.Step(600);
        FirebaseEventsManager.CouponsUnlocked("c9");
        // A request sent by mistake would reach the server on another thread, so some real time
        // passes before the count is taken.
        Thread.Sleep(100);

        Assert.False(FireBaseInitializer.FirebaseInitialized);
        Assert.False(File.Exists(LogPath));
        Assert.Equal(0, EligibilityRequests);
    }

    [Fact]
    public void A_later_start_asks_for_eligibility_again_at_once()
    {
        using var world = new CouponWorld(_temp.Root, _site.BaseAddress);
        world.Accept();
        world.RunUntil(() => EligibilityRequests == 1);

        world.Engine.Scenes.Load(0);
        world.Host.Step(3);

        // No frames are stepped here, only real time passes. The second request must therefore
        // have been set off within the three frames after the scene load.
        Assert.True(SpinWait.SpinUntil(() => EligibilityRequests == 2, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void An_analytics_file_that_cannot_be_written_is_reported_once_and_analytics_still_counts_as_ready()
    {
        // A directory under the log's own name makes every attempt to write the file fail.
        Directory.CreateDirectory(LogPath);
        using var log = Log.Capture();
        using var world = new CouponWorld(_temp.Root, baseAddress: null);
        world.Accept();
        world.RunUntil(() => FireBaseInitializer.FirebaseInitialized);
        world.Host.Step(2);

        Assert.Single(log.Lines, l => l.StartsWith("Analytics file", StringComparison.Ordinal));
        // This call has no assertion after it. It passes if logging an event to the unwritable
        // file does not throw.
        FirebaseEventsManager.GamePlayed();
    }
}
