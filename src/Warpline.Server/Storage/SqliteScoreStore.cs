using System.Data.Common;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Warpline.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode with <c>synchronous=FULL</c>, so a committed batch is on disk
/// before it is acknowledged, and readers never wait for the writer. One server process owns the file.
/// </summary>
public sealed class SqliteScoreStore : SqlScoreStore
{
    private readonly string connectionString;

    /// <summary>A store over the file at <paramref name="path"/>, created with its folder when missing.</summary>
    public SqliteScoreStore(string path, ILogger<SqliteScoreStore> log) : base(log, writerCount: 1)
    {
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = full,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        FilePath = full;
    }

    /// <summary>The database file.</summary>
    public string FilePath { get; }

    /// <inheritdoc />
    public override string Kind => "sqlite";

    /// <inheritdoc />
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (id BLOB NOT NULL PRIMARY KEY, name TEXT NOT NULL, name_key TEXT NOT NULL UNIQUE, token_hash BLOB NOT NULL UNIQUE, created_at INTEGER NOT NULL)",
            "CREATE TABLE runs (id BLOB NOT NULL PRIMARY KEY, player_id BLOB NOT NULL REFERENCES players (id), board TEXT NOT NULL, issued_at INTEGER NOT NULL)",
            "CREATE TABLE submissions (id INTEGER PRIMARY KEY AUTOINCREMENT, run_id BLOB NOT NULL UNIQUE REFERENCES runs (id), player_id BLOB NOT NULL REFERENCES players (id), " +
            "board TEXT NOT NULL, score INTEGER NOT NULL, wave INTEGER NOT NULL, seconds REAL NOT NULL, ended_at INTEGER NOT NULL, received_at INTEGER NOT NULL, " +
            "status TEXT NOT NULL, reason TEXT, personal_best INTEGER NOT NULL, best_score INTEGER, best_wave INTEGER, best_seconds REAL, " +
            "verified INTEGER, claimed_by TEXT, claimed_at INTEGER)",
            "CREATE INDEX submissions_player ON submissions (player_id, board)",
            "CREATE TABLE rejected_attempts (id INTEGER PRIMARY KEY AUTOINCREMENT, run_id BLOB, player_id BLOB NOT NULL, board TEXT NOT NULL, score INTEGER NOT NULL, " +
            "wave INTEGER NOT NULL, seconds REAL NOT NULL, received_at INTEGER NOT NULL, reason TEXT NOT NULL)",
            "CREATE TABLE best (board TEXT NOT NULL, player_id BLOB NOT NULL REFERENCES players (id), name TEXT NOT NULL, score INTEGER NOT NULL, wave INTEGER NOT NULL, " +
            "seconds REAL NOT NULL, achieved_at INTEGER NOT NULL, submission_id INTEGER NOT NULL REFERENCES submissions (id), PRIMARY KEY (board, player_id))",
            "CREATE INDEX best_order ON best (board, score DESC, achieved_at, submission_id)",
            "CREATE TABLE rank_buckets (board TEXT NOT NULL, bucket INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (board, bucket))",
        ],
        [
            "CREATE TABLE replays (run_id BLOB NOT NULL PRIMARY KEY REFERENCES runs (id), player_id BLOB NOT NULL REFERENCES players (id), sha256 BLOB NOT NULL, " +
            "bytes INTEGER NOT NULL, game_version TEXT NOT NULL, format_version INTEGER NOT NULL, seed INTEGER NOT NULL, mode INTEGER NOT NULL, start_wave INTEGER NOT NULL, " +
            "frames INTEGER NOT NULL, score INTEGER NOT NULL, wave INTEGER NOT NULL, seconds REAL NOT NULL, created_at INTEGER NOT NULL, received_at INTEGER NOT NULL, " +
            "data BLOB NOT NULL CHECK (length(data) <= 16777216))",
            "ALTER TABLE submissions ADD COLUMN game_version TEXT",
            "ALTER TABLE submissions ADD COLUMN lease_until INTEGER",
            "ALTER TABLE submissions ADD COLUMN attempts INTEGER NOT NULL DEFAULT 0",
            "ALTER TABLE submissions ADD COLUMN last_error TEXT",
            "ALTER TABLE submissions ADD COLUMN replayed_score INTEGER",
            "ALTER TABLE submissions ADD COLUMN replayed_wave INTEGER",
            "ALTER TABLE submissions ADD COLUMN replayed_seconds REAL",
            "ALTER TABLE submissions ADD COLUMN replayed_frames INTEGER",
            "ALTER TABLE submissions ADD COLUMN verified_at INTEGER",
            "ALTER TABLE submissions ADD COLUMN verify_ms INTEGER",
            "CREATE INDEX submissions_pending ON submissions (id) WHERE status = 'pending'",
        ],
    ];

    /// <inheritdoc />
    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        await Exec(c, null, "PRAGMA journal_mode=WAL", ct);
        await Exec(c, null, "PRAGMA synchronous=FULL", ct);
        await Exec(c, null, "PRAGMA foreign_keys=ON", ct);
        return c;
    }

    /// <inheritdoc />
    protected override async Task<DbConnection> OpenClaimerAsync(CancellationToken ct)
    {
        // A claim lost to a power cut costs nothing (the job is simply claimed again), so its commit need not wait
        // for the disk: with many workers on one file, a flush per claim was most of what a claim cost.
        DbConnection c = await OpenWriterAsync(ct);
        await Exec(c, null, "PRAGMA synchronous=NORMAL", ct);
        return c;
    }

    /// <inheritdoc />
    protected override async Task<DbConnection> OpenReaderAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        await c.OpenAsync(ct);
        return c;
    }

    // BEGIN IMMEDIATE (the provider's default) already holds the file's one write lock for the whole migration.
    /// <inheritdoc />
    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <inheritdoc />
    protected override bool IsTransient(Exception e) => e is SqliteException { SqliteErrorCode: 5 or 6 };

    /// <inheritdoc />
    protected override ValueTask CloseEngineAsync()
    {
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
