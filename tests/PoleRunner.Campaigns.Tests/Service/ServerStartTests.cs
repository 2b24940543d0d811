/*
 * Checks what campaign requests do while the server's address is still a pending task.
 * CouponServiceOptions.Starting receives that task; one test completes it by hand midway, the
 * other passes one that has already failed. Frames keep running meanwhile, and the download URL
 * stays empty until an address is known.
 */
using PoleRunner.Platform.Diagnostics;
using Zendry;

namespace PoleRunner.Campaigns.Tests.Service;

/// <summary>A campaign server that starts in the background: the game does not wait for it, its requests do.</summary>
public sealed class ServerStartTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly CampaignSite _site = new();

    public ServerStartTests() => _site.Add("A");

    public void Dispose()
    {
        _site.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void Requests_wait_for_a_starting_server_and_leave_once_its_address_is_known()
    {
        var start = new TaskCompletionSource<string?>();
        using var world = new CouponWorld(_temp.Root, null, options: e => CouponServiceOptions.Starting(e, start.Task, "demo"));
        world.Accept();
        world.Host.Step(120);
        Thread.Sleep(100);

        // Accept and 120 frames have passed, so requests would have left by now if they did not
        // wait for the address.
        Assert.Empty(_site.Server.Targets);
        Assert.Equal("", world.Downloader.DocumentDownloadURL);

        // The address is handed over with a trailing slash, yet the URL below has a single one
        // before "api": the slash is trimmed before paths are joined.
        start.SetResult(_site.BaseAddress + "/");
        world.RunUntil(() => world.Stored().Length == 1);

        Assert.Equal(_site.BaseAddress + "/api/campaigns", world.Downloader.DocumentDownloadURL);
        Assert.Contains("/api/unlocked", _site.Paths);
        Assert.Contains("/api/eligibility", _site.Paths);
    }

    [Fact]
    public void A_server_that_fails_to_start_leaves_the_run_offline_with_one_log_line()
    {
        using var log = Log.Capture();
        using var world = new CouponWorld(_temp.Root, null, options: e => CouponServiceOptions.Starting(e, Task.FromException<string?>(new IOException("port taken")), "demo"));
        world.Accept();
        // Even a task that has already failed is noticed only as frames run, so the test steps
        // until the options are no longer pending. The 60 frames after that would bring out a
        // repeated log line.
        world.RunUntil(() => !world.Engine.GetService<CouponServiceOptions>().IsPending);
        world.Host.Step(60);

        Assert.Single(log.Lines, l => l == "campaign server did not start: port taken");
        Assert.False(world.Engine.GetService<CouponServiceOptions>().IsPending);
        Assert.Equal("", world.Downloader.DocumentDownloadURL);
        Assert.Empty(_site.Server.Targets);
    }
}
