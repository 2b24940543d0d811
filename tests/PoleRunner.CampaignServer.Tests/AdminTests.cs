/*
 * Exercises adding, replacing and ending campaigns through the server's admin object, then checks
 * the outcome from outside it: through HTTP replies, the store and the files on disk. Each test
 * starts its own server and disposes it at the end, so campaigns from one test are not meant to
 * reach another. End dates for valid campaigns are taken from the server's clock, not the
 * machine's. The refusal tests check both that an exception is thrown and that the earlier state
 * survived it.
 */
using PoleRunner.CampaignServer.Admin;
using PoleRunner.CampaignServer.Storage;
using PoleRunner.PackModel;
using Zendry;

namespace PoleRunner.CampaignServer.Tests;

public sealed class AdminTests
{
    [Fact]
    public async Task A_container_made_by_adding_a_campaign_unpacks_through_the_games_unpacker_into_the_input_files()
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        // The three images differ in content, so swapped parts would fail the byte comparison
        // below, and the zero-length one checks that an empty part still gets its entry and its
        // file.
        var input = Fixtures.Campaign("c1", "pole-runner", 10, server.Clock.GetUtcNow().AddDays(1)) with
        {
            Images = [new ModelPart("skin.png", Fixtures.Logo((1, 2, 3))), new ModelPart("bump.png", Fixtures.Logo((4, 5, 6))), new ModelPart("empty.png", [])],
        };
        await server.Admin.AddAsync(input, CancellationToken.None);
        // The download addresses come from the public campaign list, so the test follows the path
        // a game client would.
        var record = CampaignJson.ReadDocument(await server.GetTextAsync("api/campaigns?gameid=pole-runner&userid=u"))!.data![0];
        // The trailing slash matters: file paths are built below by plain concatenation, folder +
        // part.Name.
        var folder = Path.Combine(server.Options.DataDir, "unpacked") + "/";
        Directory.CreateDirectory(folder);

        Assert.True(await ObjFileUnpacker.GetInstance.UnpackAndWrite(folder, await server.Http.GetByteArrayAsync(record.asset3d)));

        foreach (var part in new[] { input.Obj, input.Mtl }.Concat(input.Images))
        {
            Assert.Equal(part.Bytes, await File.ReadAllBytesAsync(folder + part.Name));
        }

        var index = ObjFileUnpacker.GetInstance.GetIdfStruct(folder)!;
        // The comparison is ordered, so the index must list the images in the order they were
        // given.
        Assert.Equal(["skin.png", "bump.png", "empty.png"], index.ImageInfo!.Select(i => i.Name));
        Assert.Equal(input.Logo, await server.Http.GetByteArrayAsync(record.logo));
    }

    /// <summary>
    /// Each row pairs text the refusal must contain with a function that spoils one aspect of a
    /// valid campaign. Rows are built without a running server, so the past end date is counted
    /// from TestServer.Start. The "same name" row replaces all images with one, so its clash can
    /// only be with the campaign's own model or material file.
    /// </summary>
    public static TheoryData<string, Func<NewCampaign, NewCampaign>> BadInputs => new()
    {
        { "campaign id", c => c with { CampaignId = "bad id" } },
        { "campaign id", c => c with { CampaignId = "../escape" } },
        { "campaign id", c => c with { CampaignId = new string('x', 65) } },
        { "campaign id", c => c with { CampaignId = "abc\n" } },
        { "game id", c => c with { GameId = "" } },
        { "company name", c => c with { CompanyName = "" } },
        { "coupon code", c => c with { CouponCode = "" } },
        { "number of coupons", c => c with { TotalCoupons = 0 } },
        { "number of coupons", c => c with { TotalCoupons = -5 } },
        { "winning frequency", c => c with { WinningFrequency = float.NaN } },
        { "end date", c => c with { EndsAt = TestServer.Start.AddMinutes(-1) } },
        { "url", c => c with { Url = "javascript:alert(1)" } },
        { "logo", c => c with { Logo = [1, 2, 3] } },
        { "model file name", c => c with { Obj = new ModelPart("../x.obj", [1]) } },
        { "model file name", c => c with { Images = [new ModelPart("serialized.bat", [1])] } },
        { "same name", c => c with { Images = [new ModelPart("tri.obj", [1])] } },
        { "control character", c => c with { Description = "line\u0000break" } },
        { "company name must be one line", c => c with { CompanyName = "Acme\nBcc: x@y.example" } },
        { "coupon code must be one line", c => c with { CouponCode = "CODE\r\n" } },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task Bad_input_is_refused_with_a_message_naming_it_and_nothing_is_stored(string named, Func<NewCampaign, NewCampaign> damage)
    {
        await using var server = await TestServer.StartAsync(CampaignStorage.Sqlite);
        var input = damage(Fixtures.Campaign("c1", "pole-runner", 10, server.Clock.GetUtcNow().AddDays(1)));

        var refusal = await Assert.ThrowsAsync<AdminException>(() => server.Admin.AddAsync(input, CancellationToken.None));

        // This match is case-sensitive, so rewording a refusal message means updating the rows
        // too.
        Assert.Contains(named, refusal.Message);
        Assert.Empty(await server.Store.ListCampaignsAsync(null, CancellationToken.None));
        // Enumeration throws if the folder is missing, so it must exist even after a refused add;
        // empty subfolders would pass.
        Assert.False(Directory.EnumerateFiles(Path.Combine(server.Options.DataDir, CampaignStores.FilesFolderName), "*", SearchOption.AllDirectories).Any());
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task An_id_is_added_once_and_ending_stops_the_campaign_at_once(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        await server.AddCampaignAsync("c1");
        // Ids are case-sensitive: "C1" is a second campaign, not a duplicate of "c1".
        await server.AddCampaignAsync("C1");

        // Asking for 99 coupons makes an overwrite visible, since the stored total must still be
        // 10.
        await Assert.ThrowsAsync<AdminException>(() => server.AddCampaignAsync("c1", coupons: 99));
        Assert.Equal(10, (await server.Store.FindCampaignAsync("c1", CancellationToken.None))!.TotalCoupons);

        await server.Admin.EndAsync("c1", CancellationToken.None);
        Assert.Equal("no", await server.GetTextAsync("api/can-earn?campaignid=c1&gameid=pole-runner"));
        // Ending "c1" must leave "C1" running, which a case-insensitive lookup in either store
        // could break.
        Assert.Equal("success", await server.GetTextAsync("api/can-earn?campaignid=C1&gameid=pole-runner"));
        await Assert.ThrowsAsync<AdminException>(() => server.Admin.EndAsync("c1", CancellationToken.None));
        await Assert.ThrowsAsync<AdminException>(() => server.Admin.EndAsync("nope", CancellationToken.None));
    }

    [Theory]
    [MemberData(nameof(StoreKinds.All), MemberType = typeof(StoreKinds))]
    public async Task Replacing_cannot_offer_fewer_coupons_than_are_issued(CampaignStorage storage)
    {
        await using var server = await TestServer.StartAsync(storage);
        var input = Fixtures.Campaign("c1", "pole-runner", 5, server.Clock.GetUtcNow().AddDays(1));
        await server.Admin.AddAsync(input, CancellationToken.None);
        // Three different users each earn once, giving the issued count of 3 that the limits below
        // are set around.
        foreach (var user in new[] { "u1", "u2", "u3" })
        {
            await server.Http.GetAsync($"api/token-earned?userid={user}&campaignid=c1&gameid=pole-runner");
        }

        await Assert.ThrowsAsync<AdminException>(() => server.Admin.ReplaceAsync(input with { TotalCoupons = 2 }, CancellationToken.None));
        // A total equal to the issued count is the lowest accepted: 2 is refused, 3 passes, and
        // replacing keeps the 3 already issued.
        await server.Admin.ReplaceAsync(input with { TotalCoupons = 3 }, CancellationToken.None);

        var stored = (await server.Store.FindCampaignAsync("c1", CancellationToken.None))!;
        Assert.Equal((3, 3), (stored.Issued, stored.TotalCoupons));
    }
}
