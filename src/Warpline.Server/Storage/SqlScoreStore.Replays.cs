/*
 * Stores the replay of a run, leases pending submissions to the workers that check them, and
 * records their verdicts. A submission that ApplySubmit queued as pending is leased by
 * ClaimJobAsync, which spends one attempt, and ends as accepted, refused or error, or goes back to
 * pending for another claim. Replay uploads and verdicts pass through Enqueue and are applied
 * inside a writer's batch transaction, so they need MigrateAsync to have run first. Claims and the
 * sweep of exhausted jobs skip that queue and commit transactions of their own, while lookups use
 * reader connections.
 */
using System.Data.Common;

namespace Warpline.Server.Storage;

// Replays and their verification: uploads, the queue of pending submissions, and verdicts.
public abstract partial class SqlScoreStore
{
    /// <summary>Opens a connection for claiming jobs; by default the writers' kind.</summary>
    protected virtual Task<DbConnection> OpenClaimerAsync(CancellationToken ct) => OpenWriterAsync(ct);

    /// <summary>Appended to the read of a job's submission (alias <c>s</c>): locks it until the transaction ends.</summary>
    protected virtual string LockSubmission => "";

    /// <summary>Appended to the claim's choice of a job: lets concurrent claims pass over jobs others are taking.</summary>
    protected virtual string SkipLocked => "";

    /// <summary>A condition that <paramref name="column"/> is one of <paramref name="values"/>, with its parameters.</summary>
    protected virtual (string sql, (string, object?)[] parameters) OneOf(string column, IReadOnlyCollection<string> values)
    {
        // Parameters are named by position, never by anything in the values.
        var ps = values.Select((v, i) => ("@v" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), (object?)v)).ToArray();
        return ($"{column} IN ({string.Join(", ", ps.Select(p => p.Item1))})", ps);
    }

    /// <summary>The stored status of a submission row in the API's terms.</summary>
    private static SubmitStatus StoredStatus(string status, int? verified) => status switch
    {
        "accepted" => verified == 1 ? SubmitStatus.Verified : SubmitStatus.Accepted,
        "pending" => SubmitStatus.Pending,
        "error" => SubmitStatus.Error,
        _ => SubmitStatus.Refused,
    };

    /// <inheritdoc />
    public async Task<RunTicket?> FindRunAsync(Guid runId, CancellationToken ct)
    {
        await using DbConnection c = await OpenReaderAsync(ct);
        await using DbCommand q = Command(c, null, "SELECT player_id, board, issued_at FROM runs WHERE id = @r", ("@r", runId));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new RunTicket(runId, r.GetGuid(0), r.GetString(1), r.GetInt64(2));
    }

    /// <inheritdoc />
    public async Task<ReplayStoreStatus> StoreReplayAsync(ReplayUpload upload, CancellationToken ct)
        => (ReplayStoreStatus)await Enqueue(new StoreReplayOp(upload), ct);

    /// <summary>
    /// Runs inside the batch's transaction, and the boxed status reaches StoreReplayAsync only
    /// after the commit. A batch may be run again after a transient fault; if the first commit did
    /// go through, the second run finds the same bytes and answers AlreadyStored.
    /// </summary>
    private async Task<object> ApplyStoreReplay(BatchContext x, ReplayUpload u, CancellationToken ct)
    {
        object? owner = await Scalar(x.c, x.tx, "SELECT player_id FROM runs WHERE id = @r", ct, ("@r", u.RunId));
        if (owner is null or DBNull) return ReplayStoreStatus.UnknownRun;
        // The id goes through ToGuid because the scalar's type depends on the database provider.
        if (ToGuid(owner) != u.PlayerId) return ReplayStoreStatus.NotYourRun;
        Replays.ReplayHeader h = u.Header;
        // ON CONFLICT turns a second replay for the run into a count of 0. A key violation would
        // instead fail the transaction, and with it the other writes of the batch.
        int n = await Exec(x.c, x.tx,
            "INSERT INTO replays (run_id, player_id, sha256, bytes, game_version, format_version, seed, mode, start_wave, frames, score, wave, seconds, created_at, received_at, data) " +
            "VALUES (@r, @p, @h, @n, @gv, @fv, @seed, @mode, @sw, @f, @s, @w, @sec, @c, @at, @d) ON CONFLICT (run_id) DO NOTHING", ct,
            ("@r", u.RunId), ("@p", u.PlayerId), ("@h", u.Sha256), ("@n", u.Data.Length), ("@gv", h.GameVersion), ("@fv", h.FormatVersion), ("@seed", h.Seed), ("@mode", h.Mode),
            ("@sw", h.StartWave), ("@f", h.FrameCount), ("@s", h.Score), ("@w", h.Wave), ("@sec", h.Seconds), ("@c", h.CreatedAt), ("@at", u.ReceivedAt), ("@d", u.Data));
        if (n == 1) return ReplayStoreStatus.Stored;
        object? had = await Scalar(x.c, x.tx, "SELECT sha256 FROM replays WHERE run_id = @r", ct, ("@r", u.RunId));
        // Compares the hashes by content, since == on arrays compares references. The first replay
        // stays in place whichever answer is given.
        return had is byte[] sha && sha.AsSpan().SequenceEqual(u.Sha256) ? ReplayStoreStatus.AlreadyStored : ReplayStoreStatus.OtherReplay;
    }

    /// <inheritdoc />
    public async Task<RunState?> RunStateAsync(Guid runId, CancellationToken ct)
    {
        await using DbConnection c = await OpenReaderAsync(ct);
        // One statement, so ticket, replay and submission are seen at the same moment. run_id is
        // unique in both joined tables, so the joins give at most one row.
        await using DbCommand q = Command(c, null,
            "SELECT r.player_id, r.board, r.issued_at, p.sha256, p.bytes, p.game_version, p.received_at, " +
            "s.id, s.status, s.verified, s.reason, s.score, s.wave, s.seconds, s.ended_at, s.received_at, s.personal_best, s.best_score, s.best_wave, s.best_seconds, " +
            "s.replayed_score, s.replayed_wave, s.replayed_seconds, s.replayed_frames, s.verified_at " +
            "FROM runs r LEFT JOIN replays p ON p.run_id = r.id LEFT JOIN submissions s ON s.run_id = r.id WHERE r.id = @r", ("@r", runId));
        await using DbDataReader r = await q.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        var ticket = new RunTicket(runId, r.GetGuid(0), r.GetString(1), r.GetInt64(2));
        // sha256 is NOT NULL in the table, so a null here can only mean that the join found no
        // replay. The test on s.id below works the same way.
        StoredReplay? replay = r.IsDBNull(3) ? null : new StoredReplay((byte[])r.GetValue(3), Int(r, 4), r.GetString(5), r.GetInt64(6));
        StoredSubmission? sub = null;
        if (!r.IsDBNull(7))
        {
            // The best columns are null for a submission that was stored as refused or pending,
            // and the replayed ones until a verdict fills them, so each group is tested by its
            // first column and read as a whole.
            SubmitStatus status = StoredStatus(r.GetString(8), r.IsDBNull(9) ? null : Int(r, 9));
            (long, int, double)? best = r.IsDBNull(17) ? null : (r.GetInt64(17), Int(r, 18), r.GetDouble(19));
            (long, int, double, int?)? replayed = r.IsDBNull(20) ? null : (r.GetInt64(20), Int(r, 21), r.GetDouble(22), r.IsDBNull(23) ? null : Int(r, 23));
            sub = new StoredSubmission(r.GetInt64(7), status, r.IsDBNull(10) ? null : r.GetString(10), r.GetInt64(11), Int(r, 12), r.GetDouble(13), r.GetInt64(14), r.GetInt64(15),
                Int(r, 16) != 0, best, replayed, r.IsDBNull(24) ? null : r.GetInt64(24));
        }
        return new RunState(ticket, replay, sub);
    }

    /// <inheritdoc />
    public async Task<VerificationJob?> ClaimJobAsync(string claimer, IReadOnlyCollection<string> versions, long leaseMs, int maxAttempts, CancellationToken ct)
    {
        // With no versions no job can match, so no connection is opened.
        if (versions.Count == 0) return null;
        (string versionIn, (string, object?)[] versionPs) = OneOf("game_version", versions);
        long now = Now();
        await using DbConnection c = await OpenClaimerAsync(ct);
        // On SQLite the transaction is BEGIN IMMEDIATE: the choice and the claim happen under the file's one write
        // lock. On PostgreSQL the chosen row is locked and rows other claims hold are passed over.
        await using DbTransaction tx = await c.BeginTransactionAsync(ct);
        VerificationJob? job = null;
        // Takes the oldest eligible job and counts the attempt at once, so a worker that dies
        // without answering has still spent it. With maxAttempts 3, rows at 0, 1 or 2 attempts can
        // be claimed and RETURNING reports 1, 2 or 3; a row at 3 is left to
        // FailExhaustedJobsAsync.
        await using (DbCommand q = Command(c, tx,
            "UPDATE submissions SET claimed_by = @me, claimed_at = @now, lease_until = @until, attempts = attempts + 1 " +
            "WHERE id = (SELECT id FROM submissions WHERE status = 'pending' AND " + versionIn + " AND attempts < @max AND (lease_until IS NULL OR lease_until <= @now) " +
            "ORDER BY id LIMIT 1" + SkipLocked + ") " +
            "RETURNING id, run_id, player_id, board, score, wave, seconds, game_version, attempts",
            [("@me", claimer), ("@now", now), ("@until", now + leaseMs), ("@max", maxAttempts), .. versionPs]))
        await using (DbDataReader r = await q.ExecuteReaderAsync(ct))
        {
            // The replay starts out empty and is filled in afterwards: Npgsql allows one open
            // reader per connection, so this one must close before the next query.
            if (await r.ReadAsync(ct))
                job = new VerificationJob(r.GetInt64(0), r.GetGuid(1), r.GetGuid(2), r.GetString(3), r.GetInt64(4), Int(r, 5), r.GetDouble(6), r.GetString(7), claimer, Int(r, 8), []);
        }
        if (job == null)
        {
            await tx.RollbackAsync(ct);
            return null;
        }
        // Read before the commit, so that a failure here rolls the claim back and the job loses no
        // attempt.
        object? data = await Scalar(c, tx, "SELECT data FROM replays WHERE run_id = @r", ct, ("@r", job.RunId));
        await tx.CommitAsync(ct);
        // A pending submission always has its replay (it was required to queue it); a missing one is a fault the verdict records.
        return job with { Replay = data as byte[] ?? [] };
    }

    /// <inheritdoc />
    public async Task<int> FailExhaustedJobsAsync(int maxAttempts, CancellationToken ct)
    {
        long now = Now();
        await using DbConnection c = await OpenClaimerAsync(ct);
        await using DbTransaction tx = await c.BeginTransactionAsync(ct);
        // Only a worker that died holding the job leaves it pending with every attempt spent and its lease run out.
        int n = await Exec(c, tx,
            "UPDATE submissions SET status = 'error', reason = @why, verified = 0, verified_at = @now, " +
            "last_error = COALESCE(last_error, 'the workers that claimed it stopped before an answer') " +
            "WHERE status = 'pending' AND attempts >= @max AND lease_until IS NOT NULL AND lease_until <= @now", ct,
            ("@why", Rules.Reasons.VerifierFailed), ("@now", now), ("@max", maxAttempts));
        await tx.CommitAsync(ct);
        return n;
    }

    /// <inheritdoc />
    public async Task<JobCompletion> CompleteJobAsync(VerificationJob job, JobVerdict verdict, int maxAttempts, CancellationToken ct)
        => (JobCompletion)await Enqueue(new CompleteJobOp(job, verdict, maxAttempts), ct);

    /// <summary>
    /// Locks the player, reads the submission afresh, checks that the claim still holds, and only
    /// then writes. A JobCompletion that starts with false means the verdict changed nothing. The
    /// lease time itself is not tested: a late answer counts as long as the job is pending under
    /// the same claimer.
    /// </summary>
    private async Task<object> ApplyComplete(BatchContext x, CompleteJobOp op, CancellationToken ct)
    {
        VerificationJob job = op.job;
        JobVerdict v = op.verdict;
        // Has to come before the SELECT, which reads the player's best: that score decides the
        // bucket changes, so another writer's work on the same player must have committed by then.
        if (LockPlayerSql is { } lockPlayer) await Exec(x.c, x.tx, lockPlayer, ct, ("@p", job.PlayerId));
        string status, claimedBy, name;
        int attempts;
        long endedAt;
        (long score, int wave, double seconds)? old = null;
        // best is an outer join because a player may have no score on the board yet. The lock
        // names only s, as PostgreSQL refuses FOR UPDATE on the nullable side of an outer join.
        await using (DbCommand q = Command(x.c, x.tx,
            "SELECT s.status, s.claimed_by, s.attempts, s.ended_at, pl.name, b.score, b.wave, b.seconds FROM submissions s JOIN players pl ON pl.id = s.player_id " +
            "LEFT JOIN best b ON b.board = s.board AND b.player_id = s.player_id WHERE s.id = @id" + LockSubmission, ("@id", job.SubmissionId)))
        await using (DbDataReader r = await q.ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) return new JobCompletion(false, SubmitStatus.Error, job.Board);
            status = r.GetString(0);
            claimedBy = r.IsDBNull(1) ? "" : r.GetString(1);
            // Taken from the locked row, not from the job, and compared with the maximum when a
            // check failed.
            attempts = Int(r, 2);
            endedAt = r.GetInt64(3);
            name = r.GetString(4);
            if (!r.IsDBNull(5)) old = (r.GetInt64(5), Int(r, 6), r.GetDouble(7));
        }
        // A claim whose lease ran out may have been taken over: only the claim that holds the job may end it.
        if (status != "pending" || claimedBy != job.ClaimedBy) return new JobCompletion(false, StoredStatus(status, null), job.Board);
        long now = Now();
        (string, object?)[] replayed = [("@rs", v.Score), ("@rw", v.Wave), ("@rsec", v.Seconds), ("@rf", v.Frames), ("@now", now), ("@ms", v.VerifyMs), ("@id", job.SubmissionId)];
        switch (v.Kind)
        {
            case JobVerdictKind.Verified:
            {
                // Strictly higher only: with an old best of 5000, another 5000 is accepted but
                // leaves the best row and the buckets as they are.
                bool personalBest = old == null || job.Score > old.Value.score;
                (long score, int wave, double seconds) best = personalBest ? (job.Score, job.Wave, job.Seconds) : old!.Value;
                // The best_ columns keep the player's best as it stood at this verdict. The
                // replayed_ columns hold the verdict's own figures, beside the submitted ones.
                await Exec(x.c, x.tx,
                    "UPDATE submissions SET status = 'accepted', verified = 1, reason = NULL, personal_best = @pb, best_score = @bs, best_wave = @bw, best_seconds = @bsec, lease_until = NULL, " +
                    "replayed_score = @rs, replayed_wave = @rw, replayed_seconds = @rsec, replayed_frames = @rf, verified_at = @now, verify_ms = @ms WHERE id = @id", ct,
                    [("@pb", personalBest ? 1 : 0), ("@bs", best.score), ("@bw", best.wave), ("@bsec", best.seconds), .. replayed]);
                if (personalBest)
                {
                    // achieved_at takes the time the game ended, not the time of the verdict, so
                    // slow checking does not cost a player their place among equal scores. An
                    // existing row keeps its name, which the update leaves out.
                    await Exec(x.c, x.tx,
                        "INSERT INTO best (board, player_id, name, score, wave, seconds, achieved_at, submission_id) VALUES (@b, @p, @name, @s, @w, @sec, @at, @sub) " +
                        "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, wave = excluded.wave, seconds = excluded.seconds, achieved_at = excluded.achieved_at, submission_id = excluded.submission_id", ct,
                        ("@b", job.Board), ("@p", job.PlayerId), ("@name", name), ("@s", job.Score), ("@w", job.Wave), ("@sec", job.Seconds), ("@at", endedAt), ("@sub", job.SubmissionId));
                    // Moves the player from one bucket to another. Going from 100 to 1000 takes
                    // one from bucket 82 and adds one to bucket 190; two scores in one bucket
                    // cancel to 0, which ExecuteBatch skips. A first score only adds, so the
                    // board's total grows by one. ExecuteBatch writes these changes in the same
                    // transaction as the best row, which keeps ranks and entries in step.
                    if (old != null) x.Add(job.Board, RankBuckets.Of(old.Value.score), -1);
                    x.Add(job.Board, RankBuckets.Of(job.Score), +1);
                }
                return new JobCompletion(true, SubmitStatus.Verified, job.Board, personalBest, best.score, old == null);
            }
            case JobVerdictKind.Mismatch or JobVerdictKind.Unreadable:
            {
                string reason = v.Kind == JobVerdictKind.Mismatch ? Rules.Reasons.ReplayMismatch : Rules.Reasons.ReplayUnreadable;
                // No best row or bucket needs undoing, because a pending submission was never
                // counted on the board.
                await Exec(x.c, x.tx,
                    "UPDATE submissions SET status = 'refused', verified = 0, reason = @why, lease_until = NULL, last_error = @err, " +
                    "replayed_score = @rs, replayed_wave = @rw, replayed_seconds = @rsec, replayed_frames = @rf, verified_at = @now, verify_ms = @ms WHERE id = @id", ct,
                    [("@why", reason), ("@err", v.Error), .. replayed]);
                return new JobCompletion(true, SubmitStatus.Refused, job.Board);
            }
            // This guarded case must stand before the plain Failed one. The claim has already
            // counted the current attempt, so with a maximum of 3 the third failure reads 3 and
            // ends here, while the second reads 2 and is retried.
            case JobVerdictKind.Failed when attempts >= op.maxAttempts:
                await Exec(x.c, x.tx,
                    "UPDATE submissions SET status = 'error', verified = 0, reason = @why, lease_until = NULL, last_error = @err, verified_at = @now, verify_ms = @ms WHERE id = @id", ct,
                    ("@why", Rules.Reasons.VerifierFailed), ("@err", v.Error), ("@now", now), ("@ms", v.VerifyMs), ("@id", job.SubmissionId));
                return new JobCompletion(true, SubmitStatus.Error, job.Board);
            case JobVerdictKind.Failed:
                // lease_until serves here as a "not before" time: the row stays pending, but the
                // claim query passes over it until the delay is over. Clearing claimed_by makes a
                // repeated verdict from the same claim fail the check above. The attempt stays
                // spent.
                await Exec(x.c, x.tx, "UPDATE submissions SET claimed_by = NULL, lease_until = @until, last_error = @err WHERE id = @id", ct,
                    ("@until", now + Math.Max(0, v.RetryAfterMs)), ("@err", v.Error), ("@id", job.SubmissionId));
                return new JobCompletion(true, SubmitStatus.Pending, job.Board);
            default:
                // Released: as if never claimed, so a worker's stop costs the job none of its attempts.
                await Exec(x.c, x.tx, "UPDATE submissions SET claimed_by = NULL, lease_until = NULL, attempts = attempts - 1 WHERE id = @id", ct, ("@id", job.SubmissionId));
                return new JobCompletion(true, SubmitStatus.Pending, job.Board);
        }
    }

    /// <summary>
    /// Accepts an id as a Guid, as bytes or as text. The byte form must be 16 bytes in .NET's own
    /// Guid layout, whose first three groups are little-endian on input; another type throws and
    /// fails the write.
    /// </summary>
    private static Guid ToGuid(object value) => value switch
    {
        Guid g => g,
        byte[] b => new Guid(b),
        string s => Guid.Parse(s),
        _ => throw new InvalidCastException("not an id"),
    };

    /// <summary>
    /// Leaves LockKey null, so ExecuteBatch applies it before the submissions of the same batch,
    /// and a submission there can already find its replay.
    /// </summary>
    private sealed class StoreReplayOp(ReplayUpload u) : WriteOp
    {
        public override Task<object> Apply(SqlScoreStore store, BatchContext x, CancellationToken ct) => store.ApplyStoreReplay(x, u, ct);
    }

    private sealed class CompleteJobOp(VerificationJob job, JobVerdict verdict, int maxAttempts) : WriteOp
    {
        public readonly VerificationJob job = job;
        public readonly JobVerdict verdict = verdict;
        public readonly int maxAttempts = maxAttempts;

        /// <summary>
        /// Must name the player that ApplyComplete locks: ExecuteBatch sorts by it, and writers
        /// that took player locks in differing orders could deadlock.
        /// </summary>
        public override Guid? LockKey => job.PlayerId;

        public override Task<object> Apply(SqlScoreStore store, BatchContext x, CancellationToken ct) => store.ApplyComplete(x, this, ct);
    }
}
