using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Warpline.Server.Storage;

/// <summary>
/// The store over a SQL database, shared by both engines: parameterised statements only, writes through a
/// group-commit writer (each batch is one transaction, and every write in it is answered only after the commit),
/// reads on pooled connections of their own.
/// </summary>
public abstract partial class SqlScoreStore : IScoreStore
{
    private const int MaxBatch = 256;
    private const int Attempts = 4;

    private readonly Channel<WriteOp> queue = Channel.CreateBounded<WriteOp>(new BoundedChannelOptions(16384)
    {
        FullMode = BoundedChannelFullMode.Wait,
    });
    private readonly CancellationTokenSource stopping = new();
    private readonly int writerCount;
    private Task[] writers = [];

    /// <summary>Logs faults of the writer.</summary>
    protected ILogger Log { get; }

    /// <summary>Sets up the store; the writers start once the schema is in place.</summary>
    protected SqlScoreStore(ILogger log, int writerCount)
    {
        Log = log;
        this.writerCount = Math.Max(1, writerCount);
    }

    /// <inheritdoc />
    public abstract string Kind { get; }

    /// <summary>Ordered migrations: each is the statements that take the schema from the version before to its own.</summary>
    protected abstract IReadOnlyList<string[]> Migrations { get; }

    /// <summary>
    /// A statement that holds one player's submissions apart until the transaction ends (<c>@p</c> the player), or
    /// null where one writer does everything anyway. A best row that does not exist yet cannot be locked, so without
    /// it two first games of one player on two writers would both count the player in.
    /// </summary>
    protected virtual string? LockPlayerSql => null;

    /// <summary>Appended to the read of a submission's ticket (alias <c>r</c>): locks the ticket until the transaction ends.</summary>
    protected virtual string LockRun => "";

    /// <summary>Opens the connection a writer keeps.</summary>
    protected abstract Task<DbConnection> OpenWriterAsync(CancellationToken ct);

    /// <summary>Opens a (pooled) connection for reading.</summary>
    protected abstract Task<DbConnection> OpenReaderAsync(CancellationToken ct);

    /// <summary>Holds other instances off the migration until <paramref name="tx"/> ends.</summary>
    protected abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction tx, CancellationToken ct);

    /// <summary>True for faults that a second try of the same transaction may not meet (deadlock, lost connection).</summary>
    protected abstract bool IsTransient(Exception e);

    /// <inheritdoc />
    public async Task<int> MigrateAsync(CancellationToken ct)
    {
        int version;
        await using (DbConnection c = await OpenWriterAsync(ct))
        {
            await using DbTransaction tx = await c.BeginTransactionAsync(ct);
            await LockForMigrationAsync(c, tx, ct);
            await Exec(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL PRIMARY KEY, applied_at BIGINT NOT NULL)", ct);
            version = await ReadVersion(c, tx, ct);
            if (version > Migrations.Count)
                throw new InvalidOperationException($"The database's schema version {version} is newer than this server knows ({Migrations.Count}).");
            for (int v = version; v < Migrations.Count; v++)
            {
                foreach (string sql in Migrations[v]) await Exec(c, tx, sql, ct);
                await Exec(c, tx, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @at)", ct, ("@v", v + 1), ("@at", Now()));
            }
            await tx.CommitAsync(ct);
            if (version < Migrations.Count) Log.LogInformation("Schema migrated from version {From} to {To}", version, Migrations.Count);
            version = Migrations.Count;
        }
        if (writers.Length == 0)
        {
            writers = new Task[writerCount];
            for (int i = 0; i < writerCount; i++) writers[i] = Task.Run(WriterLoop, CancellationToken.None);
        }
        return version;
    }

    /// <inheritdoc />
    public async Task<int> SchemaVersionAsync(CancellationToken ct)
    {
        await using DbConnection c = await OpenReaderAsync(ct);
        return await ReadVersion(c, null, ct);
    }

    private static async Task<int> ReadVersion(DbConnection c, DbTransaction? tx, CancellationToken ct)
    {
        object? v = await Scalar(c, tx, "SELECT COALESCE(MAX(version), 0) FROM schema_version", ct);
        return Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <inheritdoc />
    public async Task<bool> CreatePlayerAsync(NewPlayer player, CancellationToken ct)
        => (bool)await Enqueue(new CreatePlayerOp(player), ct);

    /// <inheritdoc />
    public async Task CreateRunAsync(RunTicket ticket, CancellationToken ct) => await Enqueue(new CreateRunOp(ticket), ct);

    /// <inheritdoc />
    public async Task<SubmitOutcome> SubmitAsync(ScoreSubmission submission, string playerName, Func<RunTicket, ScoreSubmission, string?> judge, bool requireReplay, CancellationToken ct)
        => (SubmitOutcome)await Enqueue(new SubmitOp(submission, judge, playerName, requireReplay), ct);

    private async Task<object> Enqueue(WriteOp op, CancellationToken ct)
    {
        if (writers.Length == 0) throw new InvalidOperationException("The store is not migrated yet.");
        // Once queued, a write runs to its end even if the caller stops waiting: what is acknowledged or not must
        // not depend on when a client hangs up.
        await queue.Writer.WriteAsync(op, ct);
        return await op.Done.Task;
    }

    private async Task WriterLoop()
    {
        var batch = new List<WriteOp>(MaxBatch);
        var state = new WriterState();
        try
        {
            while (await queue.Reader.WaitToReadAsync(stopping.Token))
            {
                batch.Clear();
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out WriteOp? op)) batch.Add(op);
                if (batch.Count > 0) await RunBatch(state, batch);
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        finally
        {
            if (state.connection != null) await state.connection.DisposeAsync();
            while (queue.Reader.TryRead(out WriteOp? left)) left.Done.TrySetException(new ObjectDisposedException(nameof(SqlScoreStore)));
        }
    }

    private async Task RunBatch(WriterState state, List<WriteOp> batch)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                state.connection ??= await OpenWriterAsync(stopping.Token);
                object[] results = await ExecuteBatch(state.connection, batch);
                for (int i = 0; i < batch.Count; i++) batch[i].Done.TrySetResult(results[i]);
                return;
            }
            catch (Exception e)
            {
                // Whatever went wrong, the connection's state is not trusted any more.
                if (state.connection != null)
                {
                    try { await state.connection.DisposeAsync(); } catch (Exception) { }
                    state.connection = null;
                }
                if (stopping.IsCancellationRequested)
                {
                    foreach (WriteOp op in batch) op.Done.TrySetException(e);
                    return;
                }
                if (IsTransient(e) && attempt < Attempts)
                {
                    Log.LogWarning("Write batch of {Count} failed ({Error}); trying again", batch.Count, e.Message);
                    await Task.Delay(10 * attempt * attempt);
                    continue;
                }
                if (batch.Count > 1)
                {
                    // One bad write must not take the others down: each goes again in a transaction of its own.
                    Log.LogWarning("Write batch of {Count} failed ({Error}); writing them one by one", batch.Count, e.Message);
                    foreach (WriteOp op in batch) await RunBatch(state, [op]);
                    return;
                }
                Log.LogError(e, "A write failed");
                batch[0].Done.TrySetException(e);
                return;
            }
        }
    }

    private async Task<object[]> ExecuteBatch(DbConnection c, List<WriteOp> batch)
    {
        CancellationToken ct = stopping.Token;
        await using DbTransaction tx = await c.BeginTransactionAsync(ct);
        var ctx = new BatchContext(c, tx);
        var results = new object[batch.Count];
        // Submissions and verdicts go in player order (a player's own in arrival order), so that writers that lock
        // players always lock them in the same order and never wait on each other in a ring.
        IEnumerable<int> order = Enumerable.Range(0, batch.Count)
            .OrderBy(i => batch[i].LockKey == null ? 0 : 1)
            .ThenBy(i => batch[i].LockKey ?? Guid.Empty);
        foreach (int i in order) results[i] = await batch[i].Apply(this, ctx, ct);
        // Bucket counts are changed last and in one order, so two instances' batches never wait on each other in a ring.
        foreach (KeyValuePair<(string board, int bucket), long> d in ctx.deltas.OrderBy(d => d.Key.board, StringComparer.Ordinal).ThenBy(d => d.Key.bucket))
        {
            if (d.Value == 0) continue;
            await Exec(c, tx, "INSERT INTO rank_buckets (board, bucket, n) VALUES (@b, @k, @d) ON CONFLICT (board, bucket) DO UPDATE SET n = rank_buckets.n + excluded.n", ct,
                ("@b", d.Key.board), ("@k", d.Key.bucket), ("@d", d.Value));
        }
        await tx.CommitAsync(ct);
        return results;
    }

    private async Task<object> ApplyCreatePlayer(BatchContext x, NewPlayer p, CancellationToken ct)
    {
        int n = await Exec(x.c, x.tx, "INSERT INTO players (id, name, name_key, token_hash, created_at) VALUES (@id, @name, @key, @hash, @at) ON CONFLICT (name_key) DO NOTHING", ct,
            ("@id", p.Id), ("@name", p.Name), ("@key", p.NameKey), ("@hash", p.TokenHash), ("@at", p.CreatedAt));
        return n == 1;
    }

    private async Task<object> ApplyCreateRun(BatchContext x, RunTicket t, CancellationToken ct)
    {
        await Exec(x.c, x.tx, "INSERT INTO runs (id, player_id, board, issued_at) VALUES (@id, @p, @b, @at)", ct,
            ("@id", t.RunId), ("@p", t.PlayerId), ("@b", t.Board), ("@at", t.IssuedAt));
        return true;
    }

    private async Task<object> ApplySubmit(BatchContext x, SubmitOp op, CancellationToken ct)
    {
        ScoreSubmission s = op.submission;
        // The player first, in a statement of its own: what is read after it is read once the player's other
        // submissions have committed (a lock taken in the same statement would leave the joined rows as they were).
        if (LockPlayerSql is { } lockPlayer) await Exec(x.c, x.tx, lockPlayer, ct, ("@p", s.PlayerId));
        (long score, int wave, double seconds)? old = null;
        RunTicket? run = null;
        SubmitOutcome? stored = null;
        (string version, long score, int wave, double seconds)? replay = null;
        await using (DbCommand q = Command(x.c, x.tx,
            "SELECT r.player_id, r.board, r.issued_at, s.id, s.score, s.wave, s.seconds, s.status, s.reason, s.personal_best, s.best_score, s.best_wave, s.best_seconds, " +
            "b.score, b.wave, b.seconds, s.verified, p.game_version, p.score, p.wave, p.seconds " +
            "FROM runs r LEFT JOIN submissions s ON s.run_id = r.id LEFT JOIN best b ON b.board = @b AND b.player_id = @p LEFT JOIN replays p ON p.run_id = r.id WHERE r.id = @r" + LockRun,
            ("@r", s.RunId), ("@b", s.Board), ("@p", s.PlayerId)))
        await using (DbDataReader r = await q.ExecuteReaderAsync(ct))
        {
            if (await r.ReadAsync(ct))
            {
                run = new RunTicket(s.RunId, r.GetGuid(0), r.GetString(1), r.GetInt64(2));
                if (!r.IsDBNull(3))
                {
                    bool same = r.GetInt64(4) == s.Score && Int(r, 5) == s.Wave && r.GetDouble(6) == s.Seconds;
                    stored = !same ? SubmitOutcome.Of(SubmitStatus.RunAlreadyUsed)
                        : new SubmitOutcome(StoredStatus(r.GetString(7), r.IsDBNull(16) ? null : Int(r, 16)), r.GetInt64(3), r.IsDBNull(8) ? null : r.GetString(8),
                            Int(r, 9) != 0, r.IsDBNull(10) ? 0 : r.GetInt64(10), r.IsDBNull(11) ? 0 : Int(r, 11), r.IsDBNull(12) ? 0 : r.GetDouble(12));
                }
                if (!r.IsDBNull(13)) old = (r.GetInt64(13), Int(r, 14), r.GetDouble(15));
                if (!r.IsDBNull(17)) replay = (r.GetString(17), r.GetInt64(18), Int(r, 19), r.GetDouble(20));
            }
        }
        SubmitStatus? mismatch = run == null ? SubmitStatus.UnknownRun
            : run.PlayerId != s.PlayerId ? SubmitStatus.NotYourRun
            : run.Board != s.Board ? SubmitStatus.WrongBoard
            : null;
        if (mismatch is { } m)
        {
            await Exec(x.c, x.tx, "INSERT INTO rejected_attempts (run_id, player_id, board, score, wave, seconds, received_at, reason) VALUES (@r, @p, @b, @s, @w, @sec, @at, @why)", ct,
                ("@r", s.RunId), ("@p", s.PlayerId), ("@b", s.Board), ("@s", s.Score), ("@w", s.Wave), ("@sec", s.Seconds), ("@at", s.ReceivedAt), ("@why", Rules.Reasons.Of(m)));
            return SubmitOutcome.Of(m);
        }
        if (stored != null) return stored;

        string? refusal = op.judge(run!, s);
        if (refusal != null)
        {
            long refusedId = await InsertSubmission(x, s, "refused", refusal, false, null, ct);
            return new SubmitOutcome(SubmitStatus.Refused, refusedId, refusal, false, 0, 0, 0);
        }
        if (op.requireReplay)
        {
            if (replay is not { } p)
            {
                // Not judged as a game: the ticket stays usable, so the replay can be sent and the game submitted again.
                await Exec(x.c, x.tx, "INSERT INTO rejected_attempts (run_id, player_id, board, score, wave, seconds, received_at, reason) VALUES (@r, @p, @b, @s, @w, @sec, @at, @why)", ct,
                    ("@r", s.RunId), ("@p", s.PlayerId), ("@b", s.Board), ("@s", s.Score), ("@w", s.Wave), ("@sec", s.Seconds), ("@at", s.ReceivedAt), ("@why", Rules.Reasons.ReplayRequired));
                return SubmitOutcome.Of(SubmitStatus.ReplayRequired);
            }
            // The header is the replay's own claim: a submission that differs from it was edited, and no replay is needed to say so.
            if (!Rules.ReplayRules.SameGame(p.score, p.wave, p.seconds, s.Score, s.Wave, s.Seconds))
            {
                long id0 = await InsertSubmission(x, s, "refused", Rules.Reasons.ReplayMismatch, false, null, ct);
                return new SubmitOutcome(SubmitStatus.Refused, id0, Rules.Reasons.ReplayMismatch, false, 0, 0, 0);
            }
            long pendingId = await InsertSubmission(x, s, "pending", null, false, null, ct, p.version);
            return new SubmitOutcome(SubmitStatus.Pending, pendingId, null, false, 0, 0, 0);
        }

        // An equal score is not a new best: the earlier game keeps its place.
        bool personalBest = old == null || s.Score > old.Value.score;
        (long score, int wave, double seconds) best = personalBest ? (s.Score, s.Wave, s.Seconds) : old!.Value;
        long id = await InsertSubmission(x, s, "accepted", null, personalBest, best, ct);
        if (personalBest)
        {
            await Exec(x.c, x.tx,
                "INSERT INTO best (board, player_id, name, score, wave, seconds, achieved_at, submission_id) VALUES (@b, @p, @name, @s, @w, @sec, @at, @sub) " +
                "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, wave = excluded.wave, seconds = excluded.seconds, achieved_at = excluded.achieved_at, submission_id = excluded.submission_id", ct,
                ("@b", s.Board), ("@p", s.PlayerId), ("@name", op.playerName), ("@s", s.Score), ("@w", s.Wave), ("@sec", s.Seconds), ("@at", s.EndedAt), ("@sub", id));
            if (old != null) x.Add(s.Board, RankBuckets.Of(old.Value.score), -1);
            x.Add(s.Board, RankBuckets.Of(s.Score), +1);
        }
        return new SubmitOutcome(SubmitStatus.Accepted, id, null, personalBest, best.score, best.wave, best.seconds, old == null);
    }

    private static async Task<long> InsertSubmission(BatchContext x, ScoreSubmission s, string status, string? reason, bool personalBest, (long score, int wave, double seconds)? best, CancellationToken ct,
        string? gameVersion = null)
    {
        object? id = await Scalar(x.c, x.tx,
            "INSERT INTO submissions (run_id, player_id, board, score, wave, seconds, ended_at, received_at, status, reason, personal_best, best_score, best_wave, best_seconds, game_version) " +
            "VALUES (@r, @p, @b, @s, @w, @sec, @end, @at, @st, @why, @pb, @bs, @bw, @bsec, @gv) RETURNING id", ct,
            ("@r", s.RunId), ("@p", s.PlayerId), ("@b", s.Board), ("@s", s.Score), ("@w", s.Wave), ("@sec", s.Seconds), ("@end", s.EndedAt), ("@at", s.ReceivedAt),
            ("@st", status), ("@why", reason), ("@pb", personalBest ? 1 : 0), ("@bs", best?.score), ("@bw", best?.wave), ("@bsec", best?.seconds), ("@gv", gameVersion));
        return Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <inheritdoc />
    public async Task<PlayerIdentity?> FindPlayerAsync(byte[] tokenHash, CancellationToken ct)
    {
        await using DbConnection c = await OpenReaderAsync(ct);
        await using DbCommand q = Command(c, null, "SELECT id, name, token_hash FROM players WHERE token_hash = @h", ("@h", tokenHash));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlayerIdentity(r.GetGuid(0), r.GetString(1), (byte[])r.GetValue(2));
    }

    private const string EntryColumns = "player_id, name, score, wave, seconds, achieved_at, submission_id";

    /// <inheritdoc />
    public async Task<BoardPage> TopAsync(string board, int offset, int count, CancellationToken ct)
    {
        await using DbConnection c = await OpenReaderAsync(ct);
        var rows = await Entries(c, $"SELECT {EntryColumns} FROM best WHERE board = @b ORDER BY score DESC, achieved_at, submission_id LIMIT @n OFFSET @o", ct,
            ("@b", board), ("@n", count), ("@o", offset));
        if (rows.Count == 0) return new BoardPage(board, (await RankAndTotal(c, board, 0, ct)).total, offset, rows);
        (long first, long total) = await RankAndTotal(c, board, rows[0].Score, ct);
        // The page's first entry sits at place offset, so the equal scores before it are offset − (rank − 1).
        return new BoardPage(board, total, offset, Ranked(rows, first, offset - (first - 1)));
    }

    /// <summary>
    /// Ranks along a consecutive stretch of the board whose first entry has rank <paramref name="first"/> and comes
    /// after <paramref name="equalBefore"/> entries of its own score. An entry whose score differs from the one
    /// before it is the first of its score, so its rank is its place plus one.
    /// </summary>
    private static List<BoardEntry> Ranked(List<BoardEntry> rows, long first, long equalBefore)
    {
        var ranked = new List<BoardEntry>(rows.Count);
        long place = first - 1 + equalBefore, rank = first;
        for (int i = 0; i < rows.Count; i++)
        {
            if (i > 0 && rows[i].Score != rows[i - 1].Score) rank = place + i + 1;
            ranked.Add(rows[i] with { Rank = rank });
        }
        return ranked;
    }

    /// <inheritdoc />
    public async Task<PlayerStanding?> StandingAsync(string board, Guid playerId, int around, CancellationToken ct)
    {
        await using DbConnection c = await OpenReaderAsync(ct);
        var mine = await Entries(c, $"SELECT {EntryColumns} FROM best WHERE board = @b AND player_id = @p", ct, ("@b", board), ("@p", playerId));
        BoardEntry? me = mine.Count == 0 ? null : mine[0];
        if (me == null) return null;
        var above = new List<BoardEntry>();
        var below = new List<BoardEntry>();
        if (around > 0)
        {
            // Nearest first: equal scores set earlier, then higher scores upwards; each an ordered, limited walk of the index.
            above.AddRange(await Entries(c, $"SELECT {EntryColumns} FROM best WHERE board = @b AND score = @s AND (achieved_at < @t OR (achieved_at = @t AND submission_id < @id)) ORDER BY achieved_at DESC, submission_id DESC LIMIT @n", ct,
                ("@b", board), ("@s", me.Score), ("@t", me.AchievedAt), ("@id", me.SubmissionId), ("@n", around)));
            if (above.Count < around)
                above.AddRange(await Entries(c, $"SELECT {EntryColumns} FROM best WHERE board = @b AND score > @s ORDER BY score, achieved_at DESC, submission_id DESC LIMIT @n", ct,
                    ("@b", board), ("@s", me.Score), ("@n", around - above.Count)));
            below.AddRange(await Entries(c, $"SELECT {EntryColumns} FROM best WHERE board = @b AND score = @s AND (achieved_at > @t OR (achieved_at = @t AND submission_id > @id)) ORDER BY achieved_at, submission_id LIMIT @n", ct,
                ("@b", board), ("@s", me.Score), ("@t", me.AchievedAt), ("@id", me.SubmissionId), ("@n", around)));
            if (below.Count < around)
                below.AddRange(await Entries(c, $"SELECT {EntryColumns} FROM best WHERE board = @b AND score < @s ORDER BY score DESC, achieved_at, submission_id LIMIT @n", ct,
                    ("@b", board), ("@s", me.Score), ("@n", around - below.Count)));
        }
        above.Reverse();
        // One rank count for the whole stretch: the rest follows from places (see Ranked).
        var window = new List<BoardEntry>(above.Count + 1 + below.Count);
        window.AddRange(above);
        window.Add(me);
        window.AddRange(below);
        (long first, long total, long equalBefore) = await RankOf(c, board, window[0], ct);
        List<BoardEntry> ranked = Ranked(window, first, equalBefore);
        return new PlayerStanding(board, total, ranked[above.Count], ranked.GetRange(0, above.Count), ranked.GetRange(above.Count + 1, below.Count));
    }

    /// <inheritdoc />
    public async Task<IReadOnlyList<PlayerMatch>> SearchAsync(string keyPrefix, int count, CancellationToken ct)
    {
        await using DbConnection c = await OpenReaderAsync(ct);
        var found = new List<(Guid id, string name)>();
        // A key never holds U+10FFFF (a noncharacter), so every key that starts with the prefix sorts below this.
        await using (DbCommand q = Command(c, null, "SELECT id, name FROM players WHERE name_key >= @lo AND name_key < @hi ORDER BY name_key LIMIT @n",
            ("@lo", keyPrefix), ("@hi", keyPrefix + "\U0010FFFF"), ("@n", count)))
        await using (DbDataReader r = await q.ExecuteReaderAsync(ct))
        {
            while (await r.ReadAsync(ct)) found.Add((r.GetGuid(0), r.GetString(1)));
        }
        var matches = new List<PlayerMatch>(found.Count);
        foreach ((Guid id, string name) in found)
        {
            var bests = new List<BoardBest>();
            foreach (string board in Boards.All)
            {
                object? score = await Scalar(c, null, "SELECT score FROM best WHERE board = @b AND player_id = @p", ct, ("@b", board), ("@p", id));
                if (score is null or DBNull) continue;
                long s = Convert.ToInt64(score, System.Globalization.CultureInfo.InvariantCulture);
                bests.Add(new BoardBest(board, await RankOf(c, board, s, ct), s));
            }
            matches.Add(new PlayerMatch(id, name, bests));
        }
        return matches;
    }

    /// <summary>
    /// The rank of <paramref name="score"/> (1 + the players with a higher one: the buckets above, and a count
    /// inside the score's own bucket) and the board's total, in one statement.
    /// </summary>
    private static async Task<(long rank, long total)> RankAndTotal(DbConnection c, string board, long score, CancellationToken ct)
    {
        int bucket = RankBuckets.Of(score);
        await using DbCommand q = Command(c, null,
            "SELECT CAST(COALESCE(SUM(CASE WHEN bucket > @k THEN n ELSE 0 END), 0) + (SELECT COUNT(*) FROM best WHERE board = @b AND score > @s AND score <= @hi) AS BIGINT), " +
            "CAST(COALESCE(SUM(n), 0) AS BIGINT) FROM rank_buckets WHERE board = @b",
            ("@b", board), ("@k", bucket), ("@s", score), ("@hi", RankBuckets.Ceiling(bucket)));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return (1 + r.GetInt64(0), r.GetInt64(1));
    }

    private static async Task<long> RankOf(DbConnection c, string board, long score, CancellationToken ct) => (await RankAndTotal(c, board, score, ct)).rank;

    /// <summary>The rank of entry <paramref name="e"/>, the board's total, and the equal scores set before it, in one statement.</summary>
    private static async Task<(long rank, long total, long equalBefore)> RankOf(DbConnection c, string board, BoardEntry e, CancellationToken ct)
    {
        int bucket = RankBuckets.Of(e.Score);
        await using DbCommand q = Command(c, null,
            "SELECT CAST(COALESCE(SUM(CASE WHEN bucket > @k THEN n ELSE 0 END), 0) + (SELECT COUNT(*) FROM best WHERE board = @b AND score > @s AND score <= @hi) AS BIGINT), " +
            "CAST(COALESCE(SUM(n), 0) AS BIGINT), " +
            "(SELECT COUNT(*) FROM best WHERE board = @b AND score = @s AND (achieved_at < @t OR (achieved_at = @t AND submission_id < @id))) " +
            "FROM rank_buckets WHERE board = @b",
            ("@b", board), ("@k", bucket), ("@s", e.Score), ("@hi", RankBuckets.Ceiling(bucket)), ("@t", e.AchievedAt), ("@id", e.SubmissionId));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        await r.ReadAsync(ct);
        return (1 + r.GetInt64(0), r.GetInt64(1), Convert.ToInt64(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture));
    }

    private static async Task<List<BoardEntry>> Entries(DbConnection c, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        var list = new List<BoardEntry>();
        await using DbCommand q = Command(c, null, sql, ps);
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new BoardEntry(0, r.GetGuid(0), r.GetString(1), r.GetInt64(2), Int(r, 3), r.GetDouble(4), r.GetInt64(5), r.GetInt64(6)));
        return list;
    }

    /// <summary>A command with its parameters bound by name.</summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string name, object? value)[] ps)
    {
        DbCommand cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach ((string name, object? value) in ps)
        {
            DbParameter p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>Runs a statement; returns the rows it changed.</summary>
    protected static async Task<int> Exec(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using DbCommand cmd = Command(c, tx, sql, ps);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    /// <summary>Runs a query for its first value.</summary>
    protected static async Task<object?> Scalar(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using DbCommand cmd = Command(c, tx, sql, ps);
        return await cmd.ExecuteScalarAsync(ct);
    }

    private static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Now, in unix milliseconds.</summary>
    protected static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        // Writes already queued are finished first: each of them may have a client waiting for its answer.
        queue.Writer.TryComplete();
        try
        {
            await Task.WhenAll(writers).WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (TimeoutException)
        {
            Log.LogWarning("Store closed with writes still running");
        }
        await stopping.CancelAsync();
        stopping.Dispose();
        await CloseEngineAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>Releases the engine's own resources (pools, data sources).</summary>
    protected virtual ValueTask CloseEngineAsync() => ValueTask.CompletedTask;

    private sealed class WriterState
    {
        public DbConnection? connection;
    }

    private sealed class BatchContext(DbConnection c, DbTransaction tx)
    {
        public readonly DbConnection c = c;
        public readonly DbTransaction tx = tx;
        public readonly Dictionary<(string board, int bucket), long> deltas = [];

        public void Add(string board, int bucket, long d) => deltas[(board, bucket)] = deltas.GetValueOrDefault((board, bucket)) + d;
    }

    private abstract class WriteOp
    {
        public readonly TaskCompletionSource<object> Done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>The player whose rows the write locks, or null for writes that lock none.</summary>
        public virtual Guid? LockKey => null;

        public abstract Task<object> Apply(SqlScoreStore store, BatchContext x, CancellationToken ct);
    }

    private sealed class CreatePlayerOp(NewPlayer p) : WriteOp
    {
        public override Task<object> Apply(SqlScoreStore store, BatchContext x, CancellationToken ct) => store.ApplyCreatePlayer(x, p, ct);
    }

    private sealed class CreateRunOp(RunTicket t) : WriteOp
    {
        public override Task<object> Apply(SqlScoreStore store, BatchContext x, CancellationToken ct) => store.ApplyCreateRun(x, t, ct);
    }

    private sealed class SubmitOp(ScoreSubmission s, Func<RunTicket, ScoreSubmission, string?> judge, string playerName, bool requireReplay) : WriteOp
    {
        public readonly ScoreSubmission submission = s;
        public readonly Func<RunTicket, ScoreSubmission, string?> judge = judge;
        public readonly string playerName = playerName;
        public readonly bool requireReplay = requireReplay;

        public override Guid? LockKey => submission.PlayerId;

        public override Task<object> Apply(SqlScoreStore store, BatchContext x, CancellationToken ct) => store.ApplySubmit(x, this, ct);
    }
}
