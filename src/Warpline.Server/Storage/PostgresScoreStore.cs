using System.Data.Common;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Warpline.Server.Storage;

/// <summary>
/// The store for more than one machine: several stateless server instances on one PostgreSQL. Run rows and best rows
/// are locked while a submission is judged, so two instances never count one run twice; bucket counts are changed
/// last in one order; migrations run under an advisory lock.
/// </summary>
public sealed class PostgresScoreStore : SqlScoreStore
{
    // "WARPLINE" on a phone keypad: the advisory lock every instance takes to migrate.
    private const long MigrationLockKey = 92775463;

    private readonly NpgsqlDataSource dataSource;

    /// <summary>A store over the database that <paramref name="connectionString"/> names.</summary>
    public PostgresScoreStore(string connectionString, ILogger<PostgresScoreStore> log, int writers = 8) : base(log, writers)
    {
        var csb = new NpgsqlConnectionStringBuilder(connectionString);
        // The same few statements run all day: let the server keep them prepared.
        if (csb.MaxAutoPrepare == 0) csb.MaxAutoPrepare = 64;
        dataSource = NpgsqlDataSource.Create(csb.ConnectionString);
    }

    /// <inheritdoc />
    public override string Kind => "postgres";

    // NO KEY UPDATE: new tickets and submissions of the player (which only check the row exists) still go ahead.
    /// <inheritdoc />
    protected override string? LockPlayerSql => "SELECT 1 FROM players WHERE id = @p FOR NO KEY UPDATE";

    /// <inheritdoc />
    protected override string LockRun => " FOR UPDATE OF r";

    /// <inheritdoc />
    protected override IReadOnlyList<string[]> Migrations { get; } =
    [
        [
            "CREATE TABLE players (id uuid PRIMARY KEY, name text NOT NULL, name_key text COLLATE \"C\" NOT NULL UNIQUE, token_hash bytea NOT NULL UNIQUE, created_at bigint NOT NULL)",
            "CREATE TABLE runs (id uuid PRIMARY KEY, player_id uuid NOT NULL REFERENCES players (id), board text NOT NULL, issued_at bigint NOT NULL)",
            "CREATE TABLE submissions (id bigserial PRIMARY KEY, run_id uuid NOT NULL UNIQUE REFERENCES runs (id), player_id uuid NOT NULL REFERENCES players (id), " +
            "board text NOT NULL, score bigint NOT NULL, wave integer NOT NULL, seconds double precision NOT NULL, ended_at bigint NOT NULL, received_at bigint NOT NULL, " +
            "status text NOT NULL, reason text, personal_best smallint NOT NULL, best_score bigint, best_wave integer, best_seconds double precision, " +
            "verified smallint, claimed_by text, claimed_at bigint)",
            "CREATE INDEX submissions_player ON submissions (player_id, board)",
            "CREATE TABLE rejected_attempts (id bigserial PRIMARY KEY, run_id uuid, player_id uuid NOT NULL, board text NOT NULL, score bigint NOT NULL, " +
            "wave integer NOT NULL, seconds double precision NOT NULL, received_at bigint NOT NULL, reason text NOT NULL)",
            "CREATE TABLE best (board text NOT NULL, player_id uuid NOT NULL REFERENCES players (id), name text NOT NULL, score bigint NOT NULL, wave integer NOT NULL, " +
            "seconds double precision NOT NULL, achieved_at bigint NOT NULL, submission_id bigint NOT NULL REFERENCES submissions (id), PRIMARY KEY (board, player_id))",
            "CREATE INDEX best_order ON best (board, score DESC, achieved_at, submission_id)",
            "CREATE TABLE rank_buckets (board text NOT NULL, bucket integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (board, bucket))",
        ],
        [
            "CREATE TABLE replays (run_id uuid PRIMARY KEY REFERENCES runs (id), player_id uuid NOT NULL REFERENCES players (id), sha256 bytea NOT NULL, " +
            "bytes integer NOT NULL, game_version text NOT NULL, format_version integer NOT NULL, seed integer NOT NULL, mode integer NOT NULL, start_wave integer NOT NULL, " +
            "frames integer NOT NULL, score bigint NOT NULL, wave integer NOT NULL, seconds double precision NOT NULL, created_at bigint NOT NULL, received_at bigint NOT NULL, " +
            "data bytea NOT NULL CHECK (octet_length(data) <= 16777216))",
            "ALTER TABLE submissions ADD COLUMN game_version text, ADD COLUMN lease_until bigint, ADD COLUMN attempts integer NOT NULL DEFAULT 0, ADD COLUMN last_error text, " +
            "ADD COLUMN replayed_score bigint, ADD COLUMN replayed_wave integer, ADD COLUMN replayed_seconds double precision, ADD COLUMN replayed_frames integer, " +
            "ADD COLUMN verified_at bigint, ADD COLUMN verify_ms integer",
            "CREATE INDEX submissions_pending ON submissions (id) WHERE status = 'pending'",
        ],
    ];

    /// <inheritdoc />
    protected override string LockSubmission => " FOR UPDATE OF s";

    /// <inheritdoc />
    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    /// <inheritdoc />
    protected override (string sql, (string, object?)[] parameters) OneOf(string column, IReadOnlyCollection<string> values)
        => ($"{column} = ANY(@versions)", [("@versions", values.ToArray())]);

    /// <inheritdoc />
    protected override async Task<DbConnection> OpenWriterAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    /// <inheritdoc />
    protected override async Task<DbConnection> OpenReaderAsync(CancellationToken ct) => await dataSource.OpenConnectionAsync(ct);

    /// <inheritdoc />
    protected override async Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct)
        => await Scalar(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("@k", MigrationLockKey));

    /// <inheritdoc />
    protected override bool IsTransient(Exception e)
        => e is PostgresException { SqlState: "40P01" or "40001" } || (e is NpgsqlException n && n.IsTransient);

    /// <inheritdoc />
    protected override ValueTask CloseEngineAsync() => dataSource.DisposeAsync();
}
