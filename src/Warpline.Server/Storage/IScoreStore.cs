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
    Task<SubmitOutcome> SubmitAsync(ScoreSubmission submission, string playerName, Func<RunTicket, ScoreSubmission, string?> judge, CancellationToken ct);

    /// <summary>Entries from <paramref name="offset"/> down, at most <paramref name="count"/>.</summary>
    Task<BoardPage> TopAsync(string board, int offset, int count, CancellationToken ct);

    /// <summary>A player's standing with up to <paramref name="around"/> entries each side, or null.</summary>
    Task<PlayerStanding?> StandingAsync(string board, Guid playerId, int around, CancellationToken ct);

    /// <summary>Players whose name key starts with <paramref name="keyPrefix"/>, in name order.</summary>
    Task<IReadOnlyList<PlayerMatch>> SearchAsync(string keyPrefix, int count, CancellationToken ct);
}
