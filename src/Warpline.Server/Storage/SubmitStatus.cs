namespace Warpline.Server.Storage;

/// <summary>What became of a submission.</summary>
public enum SubmitStatus
{
    /// <summary>Judged possible and stored without a replay (replays off); the board follows it.</summary>
    Accepted,

    /// <summary>Judged impossible, or replayed to another result; stored for audit with its reason, and the ticket is used up.</summary>
    Refused,

    /// <summary>No such ticket.</summary>
    UnknownRun,

    /// <summary>The ticket belongs to another player.</summary>
    NotYourRun,

    /// <summary>The ticket was taken for another board.</summary>
    WrongBoard,

    /// <summary>The ticket already carries another result.</summary>
    RunAlreadyUsed,

    /// <summary>Judged possible and queued for a verifier to replay; not on the board yet.</summary>
    Pending,

    /// <summary>Replayed by a verifier to the claimed result; the board follows it.</summary>
    Verified,

    /// <summary>The verifier failed on it again and again (not a mismatch); kept for audit, not on the board.</summary>
    Error,

    /// <summary>Replays are required and the run has none; nothing is stored and the ticket stays usable.</summary>
    ReplayRequired,
}
