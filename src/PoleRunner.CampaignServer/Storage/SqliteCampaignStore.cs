using System.Data.Common;
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace PoleRunner.CampaignServer.Storage;

/// <summary>The store in one SQLite file: write-ahead log, pooled connections, writers serialized by BEGIN IMMEDIATE.</summary>
public sealed class SqliteCampaignStore : SqlCampaignStore
{
    private static readonly string[] Steps =
    [
        CampaignSchema.Tables(bigInteger: "INTEGER", generatedId: "INTEGER PRIMARY KEY AUTOINCREMENT"),
    ];

    private static readonly TimeSpan CheckpointEvery = TimeSpan.FromMilliseconds(500);

    private static readonly object Configured = new();


    private readonly ConditionalWeakTable<SQLitePCL.sqlite3, object> _configured = [];
    private readonly string _connectionString;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _writer = new(1, 1);
    private Task? _checkpoints;

    // SQLite keeps process-wide allocation statistics under one lock, and reading a text column allocates:
    // readers on many threads then queue behind each other (a document, eight text columns a row, did not
    // get faster past one thread). Nothing here reads those statistics. The setting is taken only before
    // SQLite starts in this process, hence here, before any store opens a connection; if SQLite has started
    // already, the call is refused and nothing changes.
    static SqliteCampaignStore()
    {
        SQLitePCL.Batteries_V2.Init();
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    /// <summary>A store in the given database file; its folder must exist.</summary>
    public SqliteCampaignStore(string databasePath)
    {
        if (string.IsNullOrWhiteSpace(databasePath))
        {
            throw new ArgumentException("a SQLite store needs a database file");
        }

        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
            ForeignKeys = true,
        }.ToString();
    }

    protected override IReadOnlyList<string> Migrations => Steps;


    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancel);

        // A pooled connection keeps its settings: they are set once per database handle, not per request.
        if (connection.Handle is not { } handle || _configured.TryGetValue(handle, out _))
        {
            return connection;
        }

        // With the write-ahead log, NORMAL syncs at checkpoints instead of every commit: the file never
        // corrupts, and a power cut can lose only the last commits. A token lost so is sent again by the
        // game when it reconciles its ledger, and a token and its count always commit together.
        // Checkpoints run on a worker of their own (see CheckpointAsync), so no request waits for one.
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0";
        await command.ExecuteNonQueryAsync(cancel);
        _configured.AddOrUpdate(handle, Configured);
        return connection;
    }

    // SQLite lets a writer that finds the file locked sleep and retry (up to 100 ms a time); queueing this
    // process's writers here instead keeps a busy moment from turning into long waits.
    protected override async ValueTask<IAsyncDisposable> WriterTurnAsync(CancellationToken cancel)
    {
        await _writer.WaitAsync(cancel);
        return new Turn(_writer);
    }

    // BEGIN IMMEDIATE: the write lock is taken at the start, so a counted token never races another.
    protected override ValueTask<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancel) =>
        ValueTask.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    // The journal mode is kept in the file and cannot change inside a transaction; with it readers never wait for the writer.
    protected override async Task PrepareAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode = WAL";
        await command.ExecuteScalarAsync(cancel);
        _checkpoints ??= Task.Run(CheckpointAsync, CancellationToken.None);
    }

    public override async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_checkpoints is not null)
        {
            await _checkpoints;
        }

        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
        _stop.Dispose();
        _writer.Dispose();
    }

    // Copies the log into the database file twice a second without blocking readers or the writer; a
    // busy moment only delays the copy to the next round. A last full one runs at the end.
    private async Task CheckpointAsync()
    {
        using var timer = new PeriodicTimer(CheckpointEvery);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                await CheckpointOnceAsync("PASSIVE");
            }
        }
        catch (OperationCanceledException)
        {
        }

        await CheckpointOnceAsync("TRUNCATE");
    }

    private async Task CheckpointOnceAsync(string mode)
    {
        try
        {
            await using var connection = await OpenAsync(CancellationToken.None);
            await using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode})";
            await command.ExecuteNonQueryAsync();
        }
        catch (SqliteException)
        {
            // Busy or locked: the next round copies what this one could not.
        }
    }

    private sealed class Turn(SemaphoreSlim writer) : IAsyncDisposable
    {
        public ValueTask DisposeAsync()
        {
            writer.Release();
            return ValueTask.CompletedTask;
        }
    }
}
