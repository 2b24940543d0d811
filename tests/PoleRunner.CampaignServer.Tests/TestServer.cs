/*
 * Gives each test a real server with its own storage, clock and log, reached through HTTP or
 * directly through the store. StartAsync prepares the clock and, for PostgreSQL, a new database,
 * then builds the options, starts the server and wraps it all in one object. Tests add campaigns
 * through Admin, send requests through Http and read the outcome from Store. DisposeAsync must run
 * at the end, since it stops the server and removes the folder and database.
 */
using System.Collections.Concurrent;
using Npgsql;
using PoleRunner.CampaignServer.Admin;
using PoleRunner.CampaignServer.Storage;

namespace PoleRunner.CampaignServer.Tests;

/// <summary>
/// A campaign server as the game starts it: Kestrel on 127.0.0.1 port 0, a fresh data folder (and, on
/// PostgreSQL, a fresh database), a plain HttpClient at its base address.
/// </summary>
internal sealed class TestServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly string? _database;

    private TestServer(CampaignServer server, CampaignServerOptions options, ManualClock clock, string? database, ConcurrentQueue<string> log)
    {
        Server = server;
        Options = options;
        Clock = clock;
        _database = database;
        LogLines = log;
        Http = new HttpClient { BaseAddress = server.BaseAddress };
    }

    public CampaignServer Server { get; }

    public CampaignServerOptions Options { get; }

    public ManualClock Clock { get; }

    public HttpClient Http { get; }

    public ConcurrentQueue<string> LogLines { get; }

    public ICampaignStore Store => Server.Store;

    /// <summary>
    /// Each access builds a new admin object over the server's own store, files and clock, so what
    /// it adds or ends is seen by the running server.
    /// </summary>
    public CampaignAdmin Admin => new(Store, CampaignStores.Files(Options), Clock);

    public static async Task<TestServer> StartAsync(CampaignStorage storage, bool seedDemo = false, Func<CampaignServerOptions, CampaignServerOptions>? configure = null)
    {
        var clock = new ManualClock(Start);
        var log = new ConcurrentQueue<string>();
        string? database = null;
        string? connection = null;
        if (storage == CampaignStorage.Postgres)
        {
            (database, connection) = await CreateDatabaseAsync();
        }

        // The token tests send up to 200 requests at once from one client address, so the limits
        // set here must let such a burst through.
        var options = new CampaignServerOptions
        {
            DataDir = Path.Combine(Path.GetTempPath(), "polerunner-server-tests-" + Guid.NewGuid().ToString("N")),
            Storage = storage,
            ConnectionString = connection,
            SeedDemo = seedDemo,
            Time = clock,
            Log = log.Enqueue,
            Limits = new ServerLimits { RequestsPerClientPerSecond = 0, MailsPerClientPerMinute = 1000, ConnectionsPerClient = 0 },
        };
        // The callback gets the finished options and may return changed ones. The clock and log
        // kept by this object are the ones made above, so a callback that replaces Time or Log
        // cuts Clock or LogLines off from the server. DisposeAsync deletes whichever DataDir is
        // returned.
        options = configure?.Invoke(options) ?? options;
        var server = await CampaignServer.StartAsync(options);
        return new TestServer(server, options, clock, database, log);
    }

    public async Task<string> GetTextAsync(string pathAndQuery) => await (await Http.GetAsync(pathAndQuery)).Content.ReadAsStringAsync();

    /// <summary>Adds a small campaign with a one-triangle model.</summary>
    public Task<Campaign> AddCampaignAsync(string id, int coupons = 10, string game = "pole-runner", TimeSpan? runsFor = null, byte[]? logo = null) =>
        Admin.AddAsync(Fixtures.Campaign(id, game, coupons, Clock.GetUtcNow() + (runsFor ?? TimeSpan.FromDays(7)), logo), CancellationToken.None);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The server stops before its folder and database are removed, as it may still be using
        // both.
        await Server.DisposeAsync();
        try
        {
            // A folder that cannot be deleted is left behind rather than failing a test that has
            // already passed.
            Directory.Delete(Options.DataDir, recursive: true);
        }
        catch (IOException)
        {
        }

        if (_database is not null)
        {
            await using var admin = new NpgsqlConnection(StoreKinds.PostgresConnection);
            await admin.OpenAsync();
            // FORCE ends sessions still open on the database, such as pooled connections, which
            // would otherwise make the drop fail.
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    private static async Task<(string Database, string Connection)> CreateDatabaseAsync()
    {
        // The prefix makes the name start with a letter, as an unquoted PostgreSQL name cannot
        // start with a digit. The "N" format gives lower-case hex, so case folding leaves it
        // unchanged.
        var name = "t_" + Guid.NewGuid().ToString("N");
        await using (var admin = new NpgsqlConnection(StoreKinds.PostgresConnection))
        {
            await admin.OpenAsync();

            // The name is made here from a GUID, never from outside input.
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await create.ExecuteNonQueryAsync();
        }

        var connection = new NpgsqlConnectionStringBuilder(StoreKinds.PostgresConnection) { Database = name }.ToString();
        return (name, connection);
    }
}
