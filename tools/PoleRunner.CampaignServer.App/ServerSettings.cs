using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer.App;

/// <summary>The options every command shares: where the data is, and which database holds it.</summary>
internal static class ServerSettings
{
    /// <summary>Read instead of --postgres, so that a password stays out of the process list and shell history.</summary>
    public const string PostgresVariable = "POLERUNNER_POSTGRES";

    public const string SmtpPasswordVariable = "POLERUNNER_SMTP_PASSWORD";

    public static readonly string[] StoreOptions = ["--data-dir", "--postgres"];

    public static CampaignServerOptions Options(Arguments args, Action<string> log)
    {
        var connection = args.Value("--postgres") ?? Environment.GetEnvironmentVariable(PostgresVariable);
        return new CampaignServerOptions
        {
            DataDir = Path.GetFullPath(args.Value("--data-dir") ?? "campaign-server-data"),
            Storage = string.IsNullOrWhiteSpace(connection) ? CampaignStorage.Sqlite : CampaignStorage.Postgres,
            ConnectionString = string.IsNullOrWhiteSpace(connection) ? null : connection,
            SeedDemo = !args.Has("--no-demo"),
            DemoGameId = args.Value("--demo-game-id") ?? "pole-runner",
            Log = log,
        };
    }

    /// <summary>Opens the store the options name (a new database is seeded like the server's).</summary>
    public static Task<ICampaignStore> OpenAsync(CampaignServerOptions options) => CampaignStores.OpenAsync(options, Console.Error.WriteLine, CancellationToken.None);
}
