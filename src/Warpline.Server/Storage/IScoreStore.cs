namespace Warpline.Server.Storage;

/// <summary>
/// Where players, tickets, submissions and boards are kept. A write's task completes only once the write has
/// committed durably.
/// </summary>
public interface IScoreStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgres".</summary>
    string Kind { get; }

    /// <summary>Creates or upgrades the schema; returns the schema version now in force.</summary>
    Task<int> MigrateAsync(CancellationToken ct);

    /// <summary>The schema version, read from the database (a health check).</summary>
    Task<int> SchemaVersionAsync(CancellationToken ct);

    /// <summary>Stores a new player; false when the name key is taken.</summary>
    Task<bool> CreatePlayerAsync(NewPlayer player, CancellationToken ct);

    /// <summary>The player whose token has this hash, or null.</summary>
    Task<PlayerIdentity?> FindPlayerAsync(byte[] tokenHash, CancellationToken ct);

    /// <summary>Stores a run ticket.</summary>
    Task CreateRunAsync(RunTicket ticket, CancellationToken ct);

    /// <summary>
    /// Matches the submission to its ticket, answers a retry with the stored answer, else judges it with
    /// <paramref name="judge"/> (null when possible, else the refusal code) and stores it; the board follows an
    /// accepted best in the same transaction. <paramref name="playerName"/> is the name the board shows.
    /// </summary>
    Task<SubmitOutcome> SubmitAsync(ScoreSubmission submission, string playerName, Func<RunTicket, ScoreSubmission, string?> judge, CancellationToken ct)
        => SubmitAsync(submission, playerName, judge, requireReplay: false, ct);

    /// <summary>
    /// As <see cref="SubmitAsync(ScoreSubmission, string, Func{RunTicket, ScoreSubmission, string?}, CancellationToken)"/>; with
    /// <paramref name="requireReplay"/> a game the judge finds possible goes on no board: it needs the run's replay, whose header
    /// must claim the same result, and is stored pending until a verifier has replayed it.
    /// </summary>
    Task<SubmitOutcome> SubmitAsync(ScoreSubmission submission, string playerName, Func<RunTicket, ScoreSubmission, string?> judge, bool requireReplay, CancellationToken ct);

    /// <summary>The ticket with this id, or null.</summary>
    Task<RunTicket?> FindRunAsync(Guid runId, CancellationToken ct);

    /// <summary>Stores a run's replay; a run holds one, and the same bytes again change nothing.</summary>
    Task<ReplayStoreStatus> StoreReplayAsync(ReplayUpload upload, CancellationToken ct);

    /// <summary>A run with its replay and submission, or null when there is no such ticket.</summary>
    Task<RunState?> RunStateAsync(Guid runId, CancellationToken ct);

    /// <summary>
    /// Claims the oldest pending submission of one of <paramref name="versions"/> that no live lease holds and that has
    /// had fewer than <paramref name="maxAttempts"/> claims, for <paramref name="leaseMs"/>; null when there is none.
    /// Two claims never get the same job while its lease runs.
    /// </summary>
    Task<VerificationJob?> ClaimJobAsync(string claimer, IReadOnlyCollection<string> versions, long leaseMs, int maxAttempts, CancellationToken ct);

    /// <summary>
    /// Stores how a claimed job ended, if the claim still holds it: a verified game reaches the board in the same
    /// transaction; a failure is tried again, or becomes an error once <paramref name="maxAttempts"/> are spent.
    /// </summary>
    Task<JobCompletion> CompleteJobAsync(VerificationJob job, JobVerdict verdict, int maxAttempts, CancellationToken ct);

    /// <summary>Marks as errors the jobs whose every attempt ended with the worker gone; returns how many.</summary>
    Task<int> FailExhaustedJobsAsync(int maxAttempts, CancellationToken ct);

    /// <summary>Entries from <paramref name="offset"/> down, at most <paramref name="count"/>.</summary>
    Task<BoardPage> TopAsync(string board, int offset, int count, CancellationToken ct);

    /// <summary>A player's standing with up to <paramref name="around"/> entries each side, or null.</summary>
    Task<PlayerStanding?> StandingAsync(string board, Guid playerId, int around, CancellationToken ct);

    /// <summary>Players whose name key starts with <paramref name="keyPrefix"/>, in name order.</summary>
    Task<IReadOnlyList<PlayerMatch>> SearchAsync(string keyPrefix, int count, CancellationToken ct);
}
