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
        CampaignSchema.Tables(bigInteger: "BIGINT", generatedId: "BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY"),

        // Each token rewrites its campaign's row; room on the page lets the new version stay beside the old
        // one (a heap-only update), so readers of the document do not wade through dead index entries.
        """
        ALTER TABLE campaigns SET (fillfactor = 50, autovacuum_vacuum_scale_factor = 0.01, autovacuum_vacuum_threshold = 100);
        """,
    ];

    // One statement, committed on its own, so that the campaign's row (its issued count) is locked only
    // while the statement runs: the row is locked first and checked again once the lock is held, the
    // token is inserted only from a locked open campaign and counted only when it is new.
    private const string CountedTokenSql = """
        WITH open AS (
            SELECT campaign_id FROM campaigns
            WHERE campaign_id = @id AND game_id = @game AND issued < total_coupons AND ends_at > @now
            FOR NO KEY UPDATE),
        added AS (
            INSERT INTO tokens (game_id, user_id, campaign_id, earned_at)
            SELECT @game, @user, campaign_id, @now FROM open
            ON CONFLICT (game_id, user_id, campaign_id) DO NOTHING
            RETURNING campaign_id),
        counted AS (
            UPDATE campaigns SET issued = issued + 1 WHERE campaign_id IN (SELECT campaign_id FROM added)
            RETURNING 1)
        SELECT COUNT(*) FROM counted
        """;

    private readonly NpgsqlDataSource _dataSource;
    private readonly NpgsqlDataSource _counts;

    public PostgresCampaignStore(string connectionString)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
        {
            throw new ArgumentException("a PostgreSQL store needs a connection string");
        }

        // Throws ArgumentException on a malformed string, before anything is started.
        var settings = new NpgsqlConnectionStringBuilder(connectionString);

        // The same few statements run all the time: each connection parses and plans them once.
        if (!settings.ContainsKey("Max Auto Prepare"))
        {
            settings.MaxAutoPrepare = 32;
        }

        // No session state is ever set, so a connection going back to the pool needs no reset.
        if (!settings.ContainsKey("No Reset On Close"))
        {
            settings.NoResetOnClose = true;
        }

        _dataSource = NpgsqlDataSource.Create(settings.ConnectionString);

        // Tokens and play counts commit without waiting for the disk: each one rewrites its campaign's row,
        // so waiting would let a campaign take only as many a second as the disk takes flushes. A crash
        // can lose the last fraction of a second of them, a token always with its count; the game sends a
        // token again when it reconciles its ledger. Campaigns and mails keep the database's durability.
        settings.Options = ((settings.Options ?? "") + " -c synchronous_commit=off").Trim();
        _counts = NpgsqlDataSource.Create(settings.ConnectionString);
    }

    public override async Task<TokenOutcome> RecordTokenAsync(string gameId, string userId, string campaignId, long nowMs, CancellationToken cancel)
    {
        (string, object)[] parameters = [("game", gameId), ("user", userId), ("id", campaignId), ("now", nowMs)];
        await using (var counting = await _counts.OpenConnectionAsync(cancel))
        {
            if (Convert.ToInt64(await ScalarAsync(counting, null, CountedTokenSql, cancel, parameters)) == 1)
            {
                return TokenOutcome.Recorded;
            }
        }

        // Nothing was counted; say why.
        await using var connection = await _dataSource.OpenConnectionAsync(cancel);
        await using var command = Command(
            connection,
            null,
            "SELECT c.ends_at, EXISTS (SELECT 1 FROM tokens t WHERE t.game_id = @game AND t.user_id = @user AND t.campaign_id = @id) "
            + "FROM campaigns c WHERE c.campaign_id = @id AND c.game_id = @game",
            parameters);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        return !await reader.ReadAsync(cancel) ? TokenOutcome.UnknownCampaign
            : reader.GetBoolean(1) ? TokenOutcome.AlreadyHeld
            : reader.GetInt64(0) <= nowMs ? TokenOutcome.Ended
            : TokenOutcome.SoldOut;
    }

    protected override IReadOnlyList<string> Migrations => Steps;

    protected override string SkipLockedClause => " FOR UPDATE SKIP LOCKED";

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await _dataSource.OpenConnectionAsync(cancel);

    protected override async ValueTask<DbConnection> OpenForCountsAsync(CancellationToken cancel) => await _counts.OpenConnectionAsync(cancel);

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

    public override async ValueTask DisposeAsync()
    {
        await _counts.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
