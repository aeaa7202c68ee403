namespace Warpline.Server.Storage;

/// <summary>How a verification ended.</summary>
public enum JobVerdictKind
{
    /// <summary>Replayed to the claimed score, wave and length: the score goes on the board.</summary>
    Verified,

    /// <summary>Replayed to another result (or the verifier said the replay differs from its header): refused.</summary>
    Mismatch,

    /// <summary>The verifier could not read the replay: refused.</summary>
    Unreadable,

    /// <summary>The verifier failed (crashed, hung, answered nonsense): tried again later, or an error after the last attempt.</summary>
    Failed,

    /// <summary>The worker stopped before the end: the job goes back to the queue as if never claimed.</summary>
    Released,
}
