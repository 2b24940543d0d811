/*
 * Checks EmbeddedCampaignServer, which runs a campaign server for the game and hands over its
 * address through CouponServiceOptions. Register leaves those options pending, Begin starts the
 * server on a worker, and a later host frame brings the address in. When the game is offline or
 * has an external server, Register returns null and makes no server folder.
 */
using PoleRunner.Desktop.Hosting;
using PoleRunner.Game;
using PoleRunner.Platform.Core;
using PoleRunner.Platform.Services;
using Zendry;

namespace PoleRunner.Desktop.Tests;

public sealed class EmbeddedCampaignServerTests : IDisposable
{
    /// <summary>
    /// Only the name is chosen here. The folder is not created, so that the tests can see whether
    /// the code makes one, and Dispose has to check that it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "polerunner-embedded-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Fact]
    public async Task Without_a_server_option_the_game_gets_the_address_of_its_own_server_a_few_frames_after_it_begins()
    {
        var host = new HeadlessHost();
        var data = DataFolder.Resolve(_folder);

        using var embedded = EmbeddedCampaignServer.Register(host.Engine, new GameOptions(), data);

        var options = host.Engine.GetService<CouponServiceOptions>();
        Assert.NotNull(embedded);
        Assert.True(options.IsPending);

        // Nothing starts before the host begins it (after its first frame), so launch does not wait on it.
        host.Step(3);
        Assert.True(options.IsPending);
        Assert.False(Directory.Exists(Path.Combine(_folder, EmbeddedCampaignServer.FolderName)));
        embedded.Begin();
        // Headless frames take no real time: step until the start on the worker has been posted back.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // The delay gives the worker real time to start. After 30 seconds the loop gives up, and
        // the address check below fails instead of the test hanging.
        while (options.IsPending && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
            host.Step();
        }

        Assert.StartsWith("http://127.0.0.1:", options.BaseAddress);

        using var http = new HttpClient();
        // A real request shows that the address is already being served, with three campaigns for
        // this game id.
        var document = CampaignJson.ReadDocument(await http.GetStringAsync(options.Endpoints.Campaigns + "?gameid=pole-runner&userid=u1"));
        Assert.Equal(3, document!.data!.Length);
        Assert.True(File.Exists(Path.Combine(_folder, EmbeddedCampaignServer.FolderName, "campaigns.db")));
    }

    [Theory]
    [InlineData(true, null)]
    [InlineData(false, "http://127.0.0.1:9/")]
    public void Offline_or_an_external_server_starts_nothing(bool offline, string? server)
    {
        var host = new HeadlessHost();

        var embedded = EmbeddedCampaignServer.Register(host.Engine, new GameOptions { Offline = offline, Server = server is null ? null : new Uri(server) }, DataFolder.Resolve(_folder));

        Assert.Null(embedded);
        Assert.False(Directory.Exists(Path.Combine(_folder, EmbeddedCampaignServer.FolderName)));
    }
}
