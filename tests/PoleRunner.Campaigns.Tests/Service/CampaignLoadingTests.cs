/*
 * Exercises the loader that turns stored campaigns into in-memory records with a logo and a 3D
 * model. Store writes the campaign document and files to a temporary folder, a CouponWorld is
 * built over that folder, and LoadDataRequest starts a pass that advances only as the tests step
 * frames. A record appears in the list together with its logo, while its model may arrive later,
 * so tests wait for the two separately. Worlds here have no base address, which leaves the stored
 * files as the source of the data. The tests cover timing, overlapping passes, bad files, memory
 * limits and work handed to the pool.
 */
using PoleRunner.Platform.Diagnostics;
using PoleRunner.Platform.Services;
using Zendry;
using Zendry.UI;

namespace PoleRunner.Campaigns.Tests.Service;

public sealed class CampaignLoadingTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    private string Folder => _temp.Root;

    /// <summary>Stores a document of these campaigns with, for each one marked so, its logo and unpacked model.</summary>
    private void Store(params (string Id, bool Files)[] campaigns)
    {
        Directory.CreateDirectory(Path.Combine(Folder, "Data"));
        // The timestamp "v1" and length 99 are the values that the first test expects to find
        // again in the loaded record.
        var records = campaigns.Select(c => new DownloadDocumentFormat { campaignId = c.Id, timestamp = "v1", campaignLength = 99 }).ToArray();
        FileManager.SetFile(Path.Combine(Folder, "Data", "campaigns.dat"), CampaignJson.Write(new DownloadDataStructure { data = records }));
        foreach (var (id, files) in campaigns.Where(c => c.Files))
        {
            Directory.CreateDirectory(Path.Combine(Folder, "Data/Images", id));
            File.WriteAllBytes(Path.Combine(Folder, "Data/Images", id, "image.png"), CampaignSite.LogoOf(id));
            // The unpacker is given the folder with a trailing slash, unlike the image path above,
            // which is put together by Path.Combine.
            var models = Path.Combine(Folder, "Data/AssetBundle", id) + "/";
            Directory.CreateDirectory(models);
            Assert.True(ObjFileUnpacker.GetInstance.UnpackAndWrite(models, CampaignSite.ContainerOf(id)).Result);
        }
    }

    /// <summary>
    /// Before anything is loaded there may be no memory data at all. An empty list stands in for
    /// it, so tests can poll the count from the first frame.
    /// </summary>
    private static List<DownloadStructureOnMemorySingleData> Loaded(CouponWorld world) => world.Loader.OnMemoryData?.MemoryDataList ?? [];

    [Fact]
    public void A_pass_takes_the_first_campaign_after_its_start_wait_and_each_next_one_a_short_wait_later()
    {
        Store(("A", true), ("B", true));
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, baseAddress: null);
        world.Host.Step();
        world.Loader.LoadDataRequest();
        var frames = 0;
        int? aAt = null;
        int? bAt = null;
        var completeDuring = false;
        while (bAt is null && frames < 400)
        {
            world.Host.Step();
            frames++;
            // The assignment takes effect only while the value is null, so each variable keeps the
            // first frame at which its campaign was seen.
            aAt ??= Loaded(world).Count >= 1 ? frames : null;
            bAt ??= Loaded(world).Count >= 2 ? frames : null;
            // Completion is watched only between the arrival of A and that of B, where a pass that
            // reported itself done too early would show.
            completeDuring |= aAt is not null && bAt is null && world.Loader.LoadComplete;
        }

        // Frames are counted from the request. A is due at frame 109 and B 20 frames later, at
        // 129, well below the loop's limit of 400.
        Assert.Equal(108 + 1, aAt);
        Assert.Equal(18 + 2, bAt - aAt);
        Assert.False(completeDuring);
        Assert.Equal(["loaded campaign: A", "loaded campaign: B"], log.Lines.Where(l => l.StartsWith("loaded campaign: ", StringComparison.Ordinal)));
        world.RunUntil(() => world.Loader.LoadComplete);

        var loaded = Loaded(world);
        Assert.Equal(["A", "B"], loaded.Select(r => r.CampaignId));
        Assert.Equal((99L, "v1"), (loaded[0].CampaignLength, loaded[0].Timestamp));
        Assert.Equal((2, 3), (loaded[1].Logo!.Width, loaded[1].Logo!.Height));
        Assert.False(loaded[1].Logo!.Readable);
        // LoadComplete does not promise that the models are there, so they need a wait of their
        // own.
        world.RunUntil(() => loaded.All(r => r.Asset3d is not null));
        Assert.Equal(["A", "B"], loaded.Select(r => r.Asset3d!.Name));
        Assert.All(loaded, r => Assert.False(r.Asset3d!.ActiveSelf));
        Assert.All(loaded, r => Assert.True(r.Asset3d!.SurvivesLoads));
    }

    [Fact]
    public void A_pass_stands_still_while_the_selection_gallery_is_not_waiting_for_data()
    {
        Store(("A", true));
        using var world = new CouponWorld(Folder, baseAddress: null, selectionWaiting: false);
        world.Host.Step();
        world.Loader.LoadDataRequest();
        // Five seconds are far more than the start wait, so only the gallery's flag can be holding
        // the pass back.
        world.Host.StepSeconds(5);

        Assert.Empty(Loaded(world));
        Assert.False(world.Loader.LoadComplete);

        // The flag is static and is set directly. Two frames are then enough, which shows that the
        // pass had used up its start wait and was not starting over.
        LoadImagesOnCouponSelectionPanel.Loading = true;
        world.Host.Step(2);
        Assert.Single(Loaded(world));
    }

    [Fact]
    public void Overlapping_passes_append_each_campaign_once_in_stored_order_and_only_the_last_to_end_completes()
    {
        Store(("A", true), ("B", true));
        using var world = new CouponWorld(Folder, baseAddress: null);
        world.Host.Step();
        world.Loader.LoadDataRequest();
        // Half a second is shorter than the start wait, so the second pass begins before the first
        // has appended anything.
        world.Host.StepSeconds(0.5f);
        // C joins the document between the two requests. Both passes meet A and B, which must
        // still be appended once each.
        world.Downloader._existingData.data = [.. world.Downloader._existingData.data!, new DownloadDocumentFormat { campaignId = "C", timestamp = "v1" }];
        world.Loader.LoadDataRequest();
        var completions = new List<int>();
        var wasComplete = world.Loader.LoadComplete;
        for (var frame = 0; frame < 600; frame++)
        {
            world.Host.Step();
            // Only a change from not complete to complete is recorded, with the number of passes
            // still counted at that moment. The expected single 0 means one completion, reached
            // when no pass was left.
            if (world.Loader.LoadComplete && !wasComplete)
            {
                completions.Add(LoadAllCampaigns.TotalLoadCount);
            }

            wasComplete = world.Loader.LoadComplete;
        }

        Assert.Equal(["A", "B", "C"], Loaded(world).Select(r => r.CampaignId));
        Assert.Equal([0], completions);
        Assert.True(world.Loader.LoadComplete);
    }

    [Fact]
    public void A_campaign_without_files_or_with_a_broken_or_oversized_logo_is_loaded_with_a_placeholder_and_without_a_model()
    {
        Store(("A", true), ("bare", false), ("broken", false), ("wide", false));
        Directory.CreateDirectory(Path.Combine(Folder, "Data/Images/broken"));
        // These are the first four bytes of the PNG signature followed by junk, so the file looks
        // like an image but cannot be decoded.
        File.WriteAllBytes(Path.Combine(Folder, "Data/Images/broken/image.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);

        // A well-formed logo wider than a logo may be: a small file can declare a huge texture.
        Directory.CreateDirectory(Path.Combine(Folder, "Data/Images/wide"));
        // The image is one pixel wider than the limit and one pixel high. Its data takes four
        // bytes per pixel.
        File.WriteAllBytes(Path.Combine(Folder, "Data/Images/wide/image.png"), PoleRunner.Tests.Shared.TestPng.Rgba(LoadAllCampaigns.LogoMaxSide + 1, 1, new byte[(LoadAllCampaigns.LogoMaxSide + 1) * 4]));
        using var world = new CouponWorld(Folder, baseAddress: null);
        world.Host.Step();
        world.Loader.LoadDataRequest();
        world.RunUntil(() => Loaded(world).Count == 1);

        // While a pass runs no model is handed out, even one that has arrived.
        world.RunUntil(() => Loaded(world)[0].Asset3d is not null);
        // The model is already in the record, so the null comes from the running pass. The same
        // call returns that very model once LoadComplete is set.
        Assert.Null(world.Loader.GetAsset3d(0));

        world.RunUntil(() => world.Loader.LoadComplete);
        var loaded = Loaded(world);
        Assert.Equal(["A", "bare", "broken", "wide"], loaded.Select(r => r.CampaignId));
        Assert.All(loaded.Skip(1), r => Assert.Equal((1, 1), (r.Logo!.Width, r.Logo.Height)));
        Assert.All(loaded.Skip(1), r => Assert.Null(r.Asset3d));
        Assert.Same(loaded[0].Asset3d, world.Loader.GetAsset3d(0));
        Assert.Null(world.Loader.GetAsset3d(1));
        // Campaign ids are case-sensitive: "a" finds nothing although A is loaded with its model.
        Assert.Null(world.Loader.GetAsset3D(new DownloadStructureOnMemorySingleData { CampaignId = "a" }));
    }

    public static TheoryData<string> UnloadableLogoFiles => ["undecodable", "too wide"];

    [Theory]
    [MemberData(nameof(UnloadableLogoFiles))]
    public void A_logo_file_that_is_no_logo_is_read_and_logged_once_however_many_passes_reach_it_together(string kind)
    {
        Store(("bad", false));
        Directory.CreateDirectory(Path.Combine(Folder, "Data/Images/bad"));
        File.WriteAllBytes(
            Path.Combine(Folder, "Data/Images/bad/image.png"),
            kind == "undecodable"
                ? [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]
                : PoleRunner.Tests.Shared.TestPng.Rgba(LoadAllCampaigns.LogoMaxSide + 1, 1, new byte[(LoadAllCampaigns.LogoMaxSide + 1) * 4]));
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, baseAddress: null);

        // Workers as in the game: passes that reach the campaign in one frame decode side by side.
        world.Engine.SetService<IWorkPool>(new WorkPool());
        world.Host.Step();
        // No frame is stepped between the three requests, so the passes wait equally long and
        // reach the campaign together. One log line for the file then shows that they shared a
        // single reading of it.
        world.Loader.LoadDataRequest();
        world.Loader.LoadDataRequest();
        world.Loader.LoadDataRequest();
        world.RunUntil(() => Loaded(world).Count == 1 && world.Loader.LoadComplete);

        Assert.Single(log.Lines, l => l.Contains("bad/image.png", StringComparison.Ordinal));
        Assert.Equal((1, 1), (Loaded(world)[0].Logo!.Width, Loaded(world)[0].Logo!.Height));
    }

    [Fact]
    public void Past_the_memory_budget_campaigns_are_loaded_with_a_blank_logo_and_without_a_model()
    {
        Store(("A", true), ("B", true), ("C", true));
        using var log = Log.Capture();
        using var world = new CouponWorld(Folder, baseAddress: null);
        var twoModels = CampaignSite.ObjOf("A").Length + CampaignSite.ObjOf("B").Length;
        // Each logo is 2 by 3, or 6 pixels, so a budget of 12 is used up by A and B and leaves
        // nothing for C. The model budget is likewise exactly the size of the first two models. It
        // has to be set before the pass is requested.
        world.Loader.Budget = new CampaignMemoryBudget(logoPixels: 2 * 2 * 3, modelBytes: twoModels);
        world.Host.Step();
        world.Loader.LoadDataRequest();
        world.RunUntil(() => Loaded(world).Count == 3 && world.Loader.LoadComplete);
        world.RunUntil(() => Loaded(world).Take(2).All(r => r.Asset3d is not null));
        // The extra frames give a model for C time to turn up if one were loading by mistake.
        world.Host.Step(30);

        var loaded = Loaded(world);
        Assert.Equal([(2, 3), (2, 3), (1, 1)], loaded.Select(r => (r.Logo!.Width, r.Logo.Height)));
        Assert.Null(loaded[2].Asset3d);
        Assert.Null(world.Loader.GetAsset3d(2));
        Assert.Single(log.Lines, l => l.Contains("over what is left for logos", StringComparison.Ordinal));
        // The count is taken after GetAsset3d(2), so a refusal logged by that call is included.
        Assert.Equal(2, log.Lines.Count(l => l.Contains("over what is left for models", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_model_asked_for_before_it_arrived_is_loaded_at_once_kept_inactive_and_kept_across_loads()
    {
        Store(("A", true));
        using var world = new CouponWorld(Folder, baseAddress: null);
        world.Host.Step();
        world.Loader.LoadDataRequest();
        world.RunUntil(() => world.Loader.LoadComplete && Loaded(world).Count == 1);
        var record = Loaded(world)[0];
        // The model may or may not have arrived by now. If it has, it is removed and destroyed, so
        // that the call below always starts from a record without one.
        if (record.Asset3d is { } early)
        {
            record.Asset3d = null;
            world.Engine.Destroy(early);
        }

        // The argument is a new object that shares only the id with the loaded record. The model
        // must come back without another frame and be stored in the loaded record, not just
        // returned.
        var model = world.Loader.GetAsset3D(new DownloadStructureOnMemorySingleData { CampaignId = "A" });

        Assert.NotNull(model);
        Assert.Same(model, record.Asset3d);
        Assert.False(model.ActiveSelf);
        Assert.True(model.SurvivesLoads);
    }

    [Fact]
    public void A_pass_leaves_the_logo_decode_and_the_model_files_to_the_work_pool_and_frames_go_on_meanwhile()
    {
        Store(("A", true));
        using var world = new CouponWorld(Folder, baseAddress: null);
        var pool = new HeldWorkPool();
        world.Engine.SetService<IWorkPool>(pool);
        world.Host.Step();
        world.Loader.LoadDataRequest();
        // This brings the pass to the end of its start wait. The 30 further frames show that
        // stepping goes on while the logo job is held, with no record added yet.
        world.Host.StepSeconds(1.8f);
        world.Host.Step(30);

        Assert.Empty(Loaded(world));
        Assert.Equal(1, pool.Waiting);

        // Running the held job lets the record appear with its logo. The one job waiting
        // afterwards belongs to the model, which is still missing.
        pool.RunWaiting();
        world.Host.Step(2);
        Assert.Equal((2, 3), (Loaded(world).Single().Logo!.Width, Loaded(world).Single().Logo!.Height));
        Assert.Null(Loaded(world).Single().Asset3d);
        Assert.Equal(1, pool.Waiting);

        pool.RunWaiting();
        pool.RunWaiting();
        world.Host.Step(2);
        Assert.NotNull(Loaded(world).Single().Asset3d);
    }
}
