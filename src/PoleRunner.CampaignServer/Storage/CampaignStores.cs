namespace PoleRunner.CampaignServer.Storage;

/// <summary>Opens the store and the files folder that a set of options names.</summary>
public static class CampaignStores
{
    public const string SqliteFileName = "campaigns.db";
    public const string FilesFolderName = "files";

    /// <summary>The store, its schema made or upgraded.</summary>
    public static async Task<ICampaignStore> OpenAsync(CampaignServerOptions options, CancellationToken cancel)
    {
        options.Validate();
        Directory.CreateDirectory(options.DataDir);
        ICampaignStore store = options.Storage == CampaignStorage.Postgres
            ? new PostgresCampaignStore(options.ConnectionString!)
            : new SqliteCampaignStore(Path.Combine(options.DataDir, SqliteFileName));
        try
        {
            await store.InitializeAsync(cancel);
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
