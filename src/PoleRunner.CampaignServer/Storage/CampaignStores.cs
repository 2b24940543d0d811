using PoleRunner.CampaignServer.Admin;
using PoleRunner.CampaignServer.Demo;

namespace PoleRunner.CampaignServer.Storage;

/// <summary>Opens the store and the files folder that a set of options names.</summary>
public static class CampaignStores
{
    public const string SqliteFileName = "campaigns.db";
    public const string FilesFolderName = "files";

    /// <summary>
    /// The store, its schema made or upgraded; a new database gets the demo sponsors unless the options
    /// say otherwise. <paramref name="log"/> hears of the seeding.
    /// </summary>
    public static async Task<ICampaignStore> OpenAsync(CampaignServerOptions options, Action<string> log, CancellationToken cancel)
    {
        options.Validate();
        Directory.CreateDirectory(options.DataDir);
        ICampaignStore store = options.Storage == CampaignStorage.Postgres
            ? new PostgresCampaignStore(options.ConnectionString!)
            : new SqliteCampaignStore(Path.Combine(options.DataDir, SqliteFileName));
        try
        {
            if (await store.InitializeAsync(cancel) && options.SeedDemo)
            {
                var added = await DemoSponsors.SeedAsync(new CampaignAdmin(store, Files(options), options.Time), options.DemoGameId, cancel);
                log($"new database: seeded {added} demo campaign(s) for game {options.DemoGameId}");
            }

            return store;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    public static CampaignFiles Files(CampaignServerOptions options) => new(Path.Combine(options.DataDir, FilesFolderName));
}
