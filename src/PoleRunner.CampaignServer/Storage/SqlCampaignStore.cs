/*
 * Implements the campaign store as plain SQL over ADO.NET, with hooks that a subclass overrides
 * for its database. InitializeAsync has to run first, since it creates the tables that the other
 * queries use. A write waits for its turn, then opens a connection, and starts a transaction where
 * its steps must stand or fall together; a read just opens a connection. Outcomes come from
 * affected row counts or from whether a row was found, so the conditions sit in the SQL and not in
 * checks made beforehand. The small helpers at the end build and run the commands.
 */
using System.Data;
using System.Data.Common;

namespace PoleRunner.CampaignServer.Storage;

/// <summary>
/// The store's queries, shared by SQLite and PostgreSQL: both take @name parameters, ON CONFLICT and
/// RETURNING. A subclass supplies connections, its schema steps and the few words that differ.
/// Every value travels as a parameter.
/// </summary>
public abstract class SqlCampaignStore : ICampaignStore
{
    /// <summary>
    /// The order is a contract: the VALUES list in AddCampaignAsync and the reader positions 0 to
    /// 13 in CampaignsAsync both follow it, so a column added or moved here must change in those
    /// two places as well.
    /// </summary>
    private const string CampaignColumns =
        "campaign_id, game_id, company_name, description, coupon_code, url, target_country, instruction, "
        + "total_coupons, issued, winning_frequency, ends_at, version, created_at";

    /// <summary>Schema steps; step k (from 1) is applied once, in order, and recorded in schema_version.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>Added to the outbox claim's inner select so that two senders skip each other's rows.</summary>
    protected virtual string SkipLockedClause => string.Empty;

    /// <summary>
    /// Must return a connection that is already open, because the callers create commands on it at
    /// once. The caller owns it and disposes it after its one operation.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>
    /// Waits for this process's turn to write, where the database would otherwise make concurrent writers
    /// sleep and retry; the turn ends when the result is disposed. Nothing by default.
    /// </summary>
    protected virtual ValueTask<IAsyncDisposable> WriterTurnAsync(CancellationToken cancel) => ValueTask.FromResult<IAsyncDisposable>(NoTurn.Instance);

    /// <summary>A transaction that serializes writers where the database needs it told.</summary>
    protected virtual ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, cancel);

    /// <summary>
    /// A connection for writes that may be lost in a crash (a count of games played, a token the game sends
    /// again): where the database would make each commit wait for the disk, these need not.
    /// </summary>
    protected virtual ValueTask<DbConnection> OpenForCountsAsync(CancellationToken cancel) => OpenAsync(cancel);

    /// <summary>Runs once before the schema steps, outside their transaction.</summary>
    protected virtual Task PrepareAsync(CancellationToken cancel) => Task.CompletedTask;

    /// <summary>Runs before the schema steps inside their transaction (a lock among starting instances).</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancel) =>
        Task.CompletedTask;

    /// <summary>
    /// The subclass releases whatever it draws its connections from; this class holds no resources
    /// of its own between calls.
    /// </summary>
    public abstract ValueTask DisposeAsync();

    /// <summary>
    /// Brings the schema to the newest step in one transaction: a step that throws leaves the
    /// transaction uncommitted, so its disposal undoes the earlier steps of this run too. With two
    /// steps and a recorded version of 1, only Migrations[1] runs, version 2 is recorded and the
    /// result is false.
    /// </summary>
    public async Task<bool> InitializeAsync(CancellationToken cancel)
    {
        await PrepareAsync(cancel);
        // Taken before the connection and the transaction, so it is released after both: await
        // using disposes in reverse order. The next writer in line therefore starts only when this
        // transaction is over. The other writing methods keep the same order.
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginWriteAsync(connection, cancel);
        // The lock has to come before the version is read. Otherwise two starting instances could
        // both read 0 and both try to create the tables.
        await LockForMigrationAsync(connection, transaction, cancel);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", cancel);
        // One row is added per step, so the highest number is the current version; an empty table
        // gives 0, which means a new database.
        var current = Convert.ToInt32(await ScalarAsync(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version", cancel) ?? 0);
        // A database upgraded by a newer server may hold tables these queries do not fit, so
        // starting stops here and nothing is changed.
        if (current > Migrations.Count)
        {
            throw new InvalidOperationException($"the database's schema version {current} is newer than this server's {Migrations.Count}");
        }

        // Step numbers start at 1 and list positions at 0, so the recorded version is also the
        // position of the next step to run.
        for (var step = current; step < Migrations.Count; step++)
        {
            await ExecuteAsync(connection, transaction, Migrations[step], cancel);
            await ExecuteAsync(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", cancel, ("v", step + 1));
        }

        await transaction.CommitAsync(cancel);
        // Still the version read before the loop, so 0 means that this call made the tables. An
        // instance that waited for the lock reads the finished version and returns false.
        return current == 0;
    }

    /// <summary>
    /// Goes all the way to the server and back with a trivial query. Only a DbException becomes
    /// false; cancellation and other errors reach the caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken cancel)
    {
        try
        {
            await using var connection = await OpenAsync(cancel);
            return Convert.ToInt32(await ScalarAsync(connection, null, "SELECT 1", cancel)) == 1;
        }
        catch (DbException)
        {
            return false;
        }
    }

    /// <summary>
    /// The issued count is written as a literal 0, so a value in c.Issued is ignored. A taken id
    /// makes the insert a no-op with zero rows, which gives false without an exception and leaves
    /// the stored campaign as it was.
    /// </summary>
    public async Task<bool> AddCampaignAsync(Campaign c, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        var rows = await ExecuteAsync(
            connection,
            null,
            $"INSERT INTO campaigns ({CampaignColumns}) VALUES (@id, @game, @company, @description, @code, @url, @country, @instruction, @total, 0, @frequency, @ends, @version, @created) "
            + "ON CONFLICT (campaign_id) DO NOTHING",
            cancel,
            CampaignParameters(c));
        return rows == 1;
    }

    /// <summary>
    /// The SET list leaves out issued and created_at, so tokens already counted and the place in
    /// the lists survive an edit. Lowering total_coupons below the issued count breaks the table's
    /// CHECK, and the database error goes to the caller.
    /// </summary>
    public async Task<bool> UpdateCampaignAsync(Campaign c, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        var rows = await ExecuteAsync(
            connection,
            null,
            "UPDATE campaigns SET game_id = @game, company_name = @company, description = @description, coupon_code = @code, url = @url, "
            + "target_country = @country, instruction = @instruction, total_coupons = @total, winning_frequency = @frequency, "
            + "ends_at = @ends, version = @version WHERE campaign_id = @id",
            cancel,
            CampaignParameters(c));
        return rows == 1;
    }

    public async Task<bool> EndCampaignAsync(string campaignId, long nowMs, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        var rows = await ExecuteAsync(
            connection, null, "UPDATE campaigns SET ends_at = @now WHERE campaign_id = @id AND ends_at > @now", cancel, ("id", campaignId), ("now", nowMs));
        return rows == 1;
    }

    /// <summary>
    /// The id is the primary key, so the list holds one campaign or none.
    /// </summary>
    public async Task<Campaign?> FindCampaignAsync(string campaignId, CancellationToken cancel)
    {
        var found = await CampaignsAsync($"SELECT {CampaignColumns} FROM campaigns WHERE campaign_id = @id", cancel, ("id", campaignId));
        return found.Count == 0 ? null : found[0];
    }

    /// <summary>
    /// The id breaks ties between campaigns created in the same millisecond, which keeps the order
    /// the same from call to call.
    /// </summary>
    public Task<IReadOnlyList<Campaign>> ListCampaignsAsync(string? gameId, CancellationToken cancel) =>
        gameId is null
            ? CampaignsAsync($"SELECT {CampaignColumns} FROM campaigns ORDER BY created_at, campaign_id", cancel)
            : CampaignsAsync($"SELECT {CampaignColumns} FROM campaigns WHERE game_id = @game ORDER BY created_at, campaign_id", cancel, ("game", gameId));

    /// <summary>
    /// The WHERE clause states the same rule as Campaign.IsOpen; the two must change together, as
    /// must the other queries that test for an open campaign. The limit is applied after sorting,
    /// so the oldest campaigns are the ones kept.
    /// </summary>
    public Task<IReadOnlyList<Campaign>> OpenCampaignsAsync(string gameId, long nowMs, int limit, CancellationToken cancel) =>
        CampaignsAsync(
            $"SELECT {CampaignColumns} FROM campaigns WHERE game_id = @game AND ends_at > @now AND issued < total_coupons "
            + "ORDER BY created_at, campaign_id LIMIT @limit",
            cancel,
            ("game", gameId),
            ("now", nowMs),
            ("limit", limit));

    /// <summary>
    /// An answer for this moment only: the last coupon may go before the user earns it, so
    /// RecordTokenAsync tests the condition again when it counts.
    /// </summary>
    public async Task<bool> CanEarnAsync(string campaignId, string gameId, long nowMs, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync(
            connection,
            null,
            "SELECT 1 FROM campaigns WHERE campaign_id = @id AND game_id = @game AND ends_at > @now AND issued < total_coupons",
            cancel,
            ("id", campaignId),
            ("game", gameId),
            ("now", nowMs)) is not null;
    }

    /// <summary>
    /// Looks for one open campaign without a matching token. If a game has open campaigns A and B
    /// and the user holds A, then B is found and the result is true; once the user holds both, no
    /// row is left. LIMIT 1 stops at the first find.
    /// </summary>
    public async Task<bool> UserCanEarnAnyAsync(string gameId, string userId, long nowMs, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync(
            connection,
            null,
            "SELECT 1 FROM campaigns c WHERE c.game_id = @game AND c.ends_at > @now AND c.issued < c.total_coupons "
            + "AND NOT EXISTS (SELECT 1 FROM tokens t WHERE t.game_id = @game AND t.user_id = @user AND t.campaign_id = c.campaign_id) LIMIT 1",
            cancel,
            ("game", gameId),
            ("user", userId),
            ("now", nowMs)) is not null;
    }

    /// <summary>
    /// Stores the token and raises the issued count in one transaction, so the count matches the
    /// stored tokens. The insert comes first because it detects a repeat: a user who already holds
    /// the token gets AlreadyHeld even when the campaign has since ended or sold out. A subclass
    /// may replace this with a form that suits its locking, but must keep the same outcomes.
    /// </summary>
    public virtual async Task<TokenOutcome> RecordTokenAsync(string gameId, string userId, string campaignId, long nowMs, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginWriteAsync(connection, cancel);
        // Read up front for two reasons: a missing row reveals an unknown campaign or a wrong
        // game, and the value later tells Ended from SoldOut.
        long? endsAt = null;
        await using (var find = Command(connection, transaction, "SELECT ends_at FROM campaigns WHERE campaign_id = @id AND game_id = @game", ("id", campaignId), ("game", gameId)))
        {
            if (await find.ExecuteScalarAsync(cancel) is { } value and not DBNull)
            {
                endsAt = Convert.ToInt64(value);
            }
        }

        if (endsAt is null)
        {
            // Nothing has been written yet, so leaving without a commit loses nothing.
            return TokenOutcome.UnknownCampaign;
        }

        // The unique key makes a repeated token a no-op; a concurrent twin waits here for the first to finish.
        var inserted = await ExecuteAsync(
            connection,
            transaction,
            "INSERT INTO tokens (game_id, user_id, campaign_id, earned_at) VALUES (@game, @user, @id, @now) ON CONFLICT (game_id, user_id, campaign_id) DO NOTHING",
            cancel,
            ("game", gameId),
            ("user", userId),
            ("id", campaignId),
            ("now", nowMs));
        // Zero rows means that the unique key found an earlier token; the count must not rise for
        // it.
        if (inserted == 0)
        {
            await transaction.CommitAsync(cancel);
            return TokenOutcome.AlreadyHeld;
        }

        // The conditional increment is the atomic count: the row lock orders concurrent tokens and the
        // condition is checked again on the row each one finds.
        var counted = await ExecuteAsync(
            connection,
            transaction,
            "UPDATE campaigns SET issued = issued + 1 WHERE campaign_id = @id AND issued < total_coupons AND ends_at > @now",
            cancel,
            ("id", campaignId),
            ("now", nowMs));
        // The campaign is closed, yet the token row is already in this transaction. The rollback
        // takes it out again; a commit here would leave a token that was never counted. With 100
        // of 100 issued, the insert succeeds, the update matches no row, and the answer is
        // SoldOut.
        if (counted == 0)
        {
            await transaction.RollbackAsync(cancel);
            return endsAt <= nowMs ? TokenOutcome.Ended : TokenOutcome.SoldOut;
        }

        await transaction.CommitAsync(cancel);
        return TokenOutcome.Recorded;
    }

    /// <summary>
    /// Does not look at the campaign's state, so a token still counts as held after its campaign
    /// has ended or sold out.
    /// </summary>
    public async Task<bool> HoldsTokenAsync(string gameId, string userId, string campaignId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await ScalarAsync(
            connection,
            null,
            "SELECT 1 FROM tokens WHERE game_id = @game AND user_id = @user AND campaign_id = @id",
            cancel,
            ("game", gameId),
            ("user", userId),
            ("id", campaignId)) is not null;
    }

    /// <summary>
    /// Sorts by the generated row id, not by earned_at, so tokens from the same millisecond still
    /// have a fixed order. When the user has more than the limit, the earliest ones are returned.
    /// </summary>
    public async Task<IReadOnlyList<string>> TokensOfUserAsync(string gameId, string userId, int limit, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(
            connection, null, "SELECT campaign_id FROM tokens WHERE game_id = @game AND user_id = @user ORDER BY id LIMIT @limit", ("game", gameId), ("user", userId), ("limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var ids = new List<string>();
        while (await reader.ReadAsync(cancel))
        {
            ids.Add(reader.GetString(0));
        }

        return ids;
    }

    /// <summary>
    /// Sorting by falling row id puts the latest insert first, so the limit cuts off the oldest
    /// tokens.
    /// </summary>
    public async Task<IReadOnlyList<TokenEntry>> ListTokensAsync(string? campaignId, int limit, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = campaignId is null
            ? Command(connection, null, "SELECT game_id, user_id, campaign_id, earned_at FROM tokens ORDER BY id DESC LIMIT @limit", ("limit", limit))
            : Command(connection, null, "SELECT game_id, user_id, campaign_id, earned_at FROM tokens WHERE campaign_id = @id ORDER BY id DESC LIMIT @limit", ("id", campaignId), ("limit", limit));
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var tokens = new List<TokenEntry>();
        while (await reader.ReadAsync(cancel))
        {
            tokens.Add(new TokenEntry(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3)));
        }

        return tokens;
    }

    /// <summary>
    /// One statement does the check and the count. Its SELECT yields no row when the campaign is
    /// unknown or belongs to another game, so nothing is written and the result is false. The first
    /// play of a day inserts 1, the next one meets the key (campaign_id, day) and makes it 2; both
    /// affect one row. Plays are counted whether or not the campaign is still open.
    /// </summary>
    public async Task<bool> RecordGamePlayedAsync(string campaignId, string gameId, string day, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenForCountsAsync(cancel);
        var rows = await ExecuteAsync(
            connection,
            null,
            "INSERT INTO plays (campaign_id, day, count) SELECT campaign_id, @day, 1 FROM campaigns WHERE campaign_id = @id AND game_id = @game "
            + "ON CONFLICT (campaign_id, day) DO UPDATE SET count = plays.count + 1",
            cancel,
            ("id", campaignId),
            ("game", gameId),
            ("day", day));
        return rows == 1;
    }

    /// <summary>
    /// Checks the campaign first so that a refusal can be told apart: after that, zero inserted
    /// rows can only mean that the address has reached its limit. With a limit of 3, an address
    /// with two messages in the window gets a third, and the next is refused because 3 &lt; 3 is
    /// false. Messages that were sent or that failed count as well. A lease_until of 0 makes the
    /// new message ready to claim at once.
    /// </summary>
    public async Task<MailOutcome> QueueMailAsync(NewMail mail, long nowMs, long windowStartMs, int perAddressLimit, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginWriteAsync(connection, cancel);
        if (await ScalarAsync(connection, transaction, "SELECT 1 FROM campaigns WHERE campaign_id = @id AND game_id = @game", cancel, ("id", mail.CampaignId), ("game", mail.GameId)) is null)
        {
            // Only a read has happened, so the transaction can be dropped without a commit.
            return MailOutcome.UnknownCampaign;
        }

        // Several instances may take mails for one address at once; the insert re-counts inside its own statement.
        var rows = await ExecuteAsync(
            connection,
            transaction,
            "INSERT INTO mail_outbox (campaign_id, game_id, address, address_hash, subject, body, created_at, lease_until, attempts, failed) "
            + "SELECT @id, @game, @address, @hash, @subject, @body, @now, 0, 0, 0 "
            + "WHERE (SELECT COUNT(*) FROM mail_outbox WHERE address_hash = @hash AND created_at > @since) < @limit",
            cancel,
            ("id", mail.CampaignId),
            ("game", mail.GameId),
            ("address", mail.Address),
            ("hash", mail.AddressHash),
            ("subject", mail.Subject),
            ("body", mail.Body),
            ("now", nowMs),
            ("since", windowStartMs),
            ("limit", perAddressLimit));
        await transaction.CommitAsync(cancel);
        return rows == 1 ? MailOutcome.Queued : MailOutcome.TooManyForAddress;
    }

    /// <summary>
    /// Claims by moving lease_until forward and raising attempts in the same statement that returns
    /// the rows, so the first claim reports 1 attempt. If the sender stops before marking a
    /// message, it becomes claimable again once the lease has passed; a message may therefore go
    /// out twice. The inner select picks the oldest ids, but RETURNING promises no order for the
    /// resulting list.
    /// </summary>
    public async Task<IReadOnlyList<OutboxMail>> ClaimMailAsync(int max, long nowMs, long leaseUntilMs, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginWriteAsync(connection, cancel);
        await using var command = Command(
            connection,
            transaction,
            "UPDATE mail_outbox SET lease_until = @until, attempts = attempts + 1 WHERE lease_until < @now AND sent_at IS NULL AND failed = 0 AND id IN "
            + $"(SELECT id FROM mail_outbox WHERE sent_at IS NULL AND failed = 0 AND lease_until < @now ORDER BY id LIMIT @max{SkipLockedClause}) "
            + "RETURNING id, address, subject, body, attempts",
            ("until", leaseUntilMs),
            ("now", nowMs),
            ("max", max));
        var claimed = new List<OutboxMail>();
        // The reader is closed at the end of this block, before the commit, because the connection
        // cannot commit while a reader is still open on it.
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                claimed.Add(new OutboxMail(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt32(4)));
            }
        }

        await transaction.CommitAsync(cancel);
        return claimed;
    }

    /// <summary>
    /// A filled sent_at is what takes the message out of later claims and out of the waiting
    /// figures, so the lease needs no change. An unknown id changes nothing and raises no error.
    /// </summary>
    public async Task MarkMailSentAsync(long id, long nowMs, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(connection, null, "UPDATE mail_outbox SET sent_at = @now, last_error = NULL WHERE id = @id", cancel, ("id", id), ("now", nowMs));
    }

    /// <summary>
    /// The lease column doubles as the retry time. With retryAtMs 5000 the message can be claimed
    /// from 5001 on, since a claim asks for lease_until &lt; now. With null, failed becomes 1 and
    /// shuts the message out of claims, so the 0 written to lease_until has no effect.
    /// </summary>
    public async Task MarkMailFailedAsync(long id, string error, long? retryAtMs, CancellationToken cancel)
    {
        await using var turn = await WriterTurnAsync(cancel);
        await using var connection = await OpenAsync(cancel);
        await ExecuteAsync(
            connection,
            null,
            "UPDATE mail_outbox SET last_error = @error, failed = @failed, lease_until = @retry WHERE id = @id",
            cancel,
            ("id", id),
            ("error", error),
            ("failed", retryAtMs is null ? 1 : 0),
            ("retry", retryAtMs ?? 0L));
    }

    /// <summary>
    /// Gathers the figures with four queries on one connection, each reader closed before the next
    /// command starts. They share no transaction, so a write in between may show in a later figure
    /// and not in an earlier one.
    /// </summary>
    public async Task<StoreStats> StatsAsync(string sinceDay, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        var campaigns = new List<(string Id, string Game, int Issued, int Total)>();
        await using (var command = Command(connection, null, "SELECT campaign_id, game_id, issued, total_coupons FROM campaigns ORDER BY created_at, campaign_id"))
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                campaigns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt32(2), reader.GetInt32(3)));
            }
        }

        var plays = new Dictionary<string, List<DayCount>>(StringComparer.Ordinal);
        // Days are compared as text, which matches date order only because "yyyy-MM-dd" has a
        // fixed width with the largest unit first.
        await using (var command = Command(connection, null, "SELECT campaign_id, day, count FROM plays WHERE day >= @since ORDER BY campaign_id, day DESC", ("since", sinceDay)))
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                var id = reader.GetString(0);
                // Creates a campaign's list at its first row. Rows arrive newest day first, and
                // appending keeps them that way.
                if (!plays.TryGetValue(id, out var list))
                {
                    plays[id] = list = [];
                }

                list.Add(new DayCount(reader.GetString(1), reader.GetInt64(2)));
            }
        }

        // Stay at zero if no row is read. SUM over an empty table gives NULL, which the query's
        // COALESCE turns into 0.
        int queued = 0, sent = 0, failed = 0;
        await using (var command = Command(
            connection,
            null,
            "SELECT COALESCE(SUM(CASE WHEN sent_at IS NULL AND failed = 0 THEN 1 ELSE 0 END), 0), COALESCE(SUM(CASE WHEN sent_at IS NOT NULL THEN 1 ELSE 0 END), 0), "
            + "COALESCE(SUM(CASE WHEN failed = 1 THEN 1 ELSE 0 END), 0) FROM mail_outbox"))
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            if (await reader.ReadAsync(cancel))
            {
                // Converted from the raw value because the type of a SUM depends on the database;
                // GetInt32 could refuse a 64-bit result.
                queued = Convert.ToInt32(reader.GetValue(0));
                sent = Convert.ToInt32(reader.GetValue(1));
                failed = Convert.ToInt32(reader.GetValue(2));
            }
        }

        // Lists only the 50 oldest unsent messages, while queued above counts all of them. The
        // address hash is selected and not the address, so no mail address enters the figures.
        var waiting = new List<QueuedMailEntry>();
        await using (var command = Command(
            connection, null, "SELECT id, campaign_id, address_hash, created_at, attempts, last_error FROM mail_outbox WHERE sent_at IS NULL AND failed = 0 ORDER BY id LIMIT 50"))
        await using (var reader = await command.ExecuteReaderAsync(cancel))
        {
            while (await reader.ReadAsync(cancel))
            {
                waiting.Add(new QueuedMailEntry(
                    reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetInt64(3), reader.GetInt32(4), reader.IsDBNull(5) ? null : reader.GetString(5)));
            }
        }

        // Campaigns drive the result, so one without plays since the given day still appears, with
        // an empty list.
        return new StoreStats(
            [.. campaigns.Select(c => new CampaignStats(c.Id, c.Game, c.Issued, c.Total, plays.TryGetValue(c.Id, out var p) ? p : []))],
            queued,
            sent,
            failed,
            waiting);
    }

    private static (string, object)[] CampaignParameters(Campaign c) =>
    [
        ("id", c.CampaignId), ("game", c.GameId), ("company", c.CompanyName), ("description", c.Description), ("code", c.CouponCode),
        ("url", c.Url), ("country", c.TargetCountry), ("instruction", c.Instruction), ("total", c.TotalCoupons),
        ("frequency", c.WinningFrequency), ("ends", c.EndsAtMs), ("version", c.Version), ("created", c.CreatedAtMs),
    ];

    /// <summary>
    /// The SQL passed in must select CampaignColumns, since the fields are read by position. All
    /// rows are loaded before the connection is released, so the returned list does not depend on
    /// it.
    /// </summary>
    private async Task<IReadOnlyList<Campaign>> CampaignsAsync(string sql, CancellationToken cancel, params (string Name, object Value)[] parameters)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = Command(connection, null, sql, parameters);
        await using var reader = await command.ExecuteReaderAsync(cancel);
        var campaigns = new List<Campaign>();
        while (await reader.ReadAsync(cancel))
        {
            campaigns.Add(new Campaign
            {
                CampaignId = reader.GetString(0),
                GameId = reader.GetString(1),
                CompanyName = reader.GetString(2),
                Description = reader.GetString(3),
                CouponCode = reader.GetString(4),
                Url = reader.GetString(5),
                TargetCountry = reader.GetString(6),
                Instruction = reader.GetString(7),
                TotalCoupons = reader.GetInt32(8),
                Issued = reader.GetInt32(9),
                WinningFrequency = reader.GetFloat(10),
                EndsAtMs = reader.GetInt64(11),
                Version = reader.GetString(12),
                CreatedAtMs = reader.GetInt64(13),
            });
        }

        return campaigns;
    }

    /// <summary>
    /// Names are given without the "@" that the SQL text uses. With a null transaction the
    /// statement commits on its own. The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    /// <summary>
    /// Returns the number of affected rows, on which the callers base their results: 0 means that a
    /// condition or a conflict stopped the write.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>
    /// Folds "no row" and "a NULL value" into null, so callers can test for existence with a plain
    /// null check.
    /// </summary>
    protected static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel, params (string Name, object Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(cancel);
        return value is DBNull ? null : value;
    }

    /// <summary>
    /// The empty turn for databases that order their writers themselves. It has no state, so one
    /// shared instance serves concurrent callers and may be disposed again and again.
    /// </summary>
    private sealed class NoTurn : IAsyncDisposable
    {
        public static readonly NoTurn Instance = new();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}
