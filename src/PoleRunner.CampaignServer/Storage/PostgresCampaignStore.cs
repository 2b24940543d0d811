using System.Data.Common;
using Npgsql;

namespace PoleRunner.CampaignServer.Storage;

/// <summary>
/// The store on PostgreSQL, for several server instances: row locks order concurrent tokens, an advisory
/// lock lets one starting instance migrate while the others wait, and outbox senders skip each other's rows.
/// </summary>
public sealed class PostgresCampaignStore : SqlCampaignStore
{
    private const long MigrationLockKey = 0x506f6c6552756e; // any constant shared by every instance

    private static readonly string[] Steps =
    [
        """
        CREATE TABLE campaigns (
            campaign_id TEXT NOT NULL PRIMARY KEY,
            game_id TEXT NOT NULL,
            company_name TEXT NOT NULL,
            description TEXT NOT NULL,
            coupon_code TEXT NOT NULL,
            url TEXT NOT NULL,
            target_country TEXT NOT NULL,
            instruction TEXT NOT NULL,
            total_coupons INTEGER NOT NULL,
            issued INTEGER NOT NULL DEFAULT 0,
            winning_frequency REAL NOT NULL,
            ends_at BIGINT NOT NULL,
            version TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            CHECK (issued >= 0 AND issued <= total_coupons)
        );
        CREATE INDEX campaigns_by_game ON campaigns (game_id, ends_at);
        CREATE TABLE tokens (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            game_id TEXT NOT NULL,
            user_id TEXT NOT NULL,
            campaign_id TEXT NOT NULL REFERENCES campaigns (campaign_id),
            earned_at BIGINT NOT NULL,
            UNIQUE (game_id, user_id, campaign_id)
        );
        CREATE INDEX tokens_by_campaign ON tokens (campaign_id);
        CREATE TABLE plays (
            campaign_id TEXT NOT NULL REFERENCES campaigns (campaign_id),
            day TEXT NOT NULL,
            count BIGINT NOT NULL,
            PRIMARY KEY (campaign_id, day)
        );
        CREATE TABLE mail_outbox (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            campaign_id TEXT NOT NULL REFERENCES campaigns (campaign_id),
            game_id TEXT NOT NULL,
            address TEXT NOT NULL,
            address_hash TEXT NOT NULL,
            subject TEXT NOT NULL,
            body TEXT NOT NULL,
            created_at BIGINT NOT NULL,
            lease_until BIGINT NOT NULL,
            attempts INTEGER NOT NULL,
            failed INTEGER NOT NULL,
            sent_at BIGINT,
            last_error TEXT
        );
        CREATE INDEX mail_by_address ON mail_outbox (address_hash, created_at);
        CREATE INDEX mail_waiting ON mail_outbox (sent_at, failed, lease_until);
        """,

        // Each token rewrites its campaign's row; room on the page lets the new version stay beside the old
        // one (a heap-only update), so readers of the document do not wade through dead index entries.
        """
        ALTER TABLE campaigns SET (fillfactor = 50, autovacuum_vacuum_scale_factor = 0.01, autovacuum_vacuum_threshold = 100);
        """,
    ];

    private readonly NpgsqlDataSource _dataSource;

    public PostgresCampaignStore(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new ArgumentException("a PostgreSQL store needs a connection string");
        }

        // Throws ArgumentException on a malformed string, before anything is started.
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    protected override IReadOnlyList<string> Migrations => Steps;

    protected override string SkipLockedClause => " FOR UPDATE SKIP LOCKED";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await _dataSource.OpenConnectionAsync(cancel);

    protected override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel)
    {
        await using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        var key = command.CreateParameter();
        key.ParameterName = "key";
        key.Value = MigrationLockKey;
        command.Parameters.Add(key);
        await command.ExecuteNonQueryAsync(cancel);
    }

    public override ValueTask DisposeAsync() => _dataSource.DisposeAsync();
}
