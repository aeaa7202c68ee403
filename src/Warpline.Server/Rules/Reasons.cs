using Warpline.Server.Storage;

namespace Warpline.Server.Rules;

/// <summary>The fixed codes a problem body carries in its <c>reason</c> member.</summary>
public static class Reasons
{
    /// <summary>The game ended later than the server received it (beyond clock tolerance).</summary>
    public const string EndedInFuture = "ended-in-future";

    /// <summary>More played seconds than passed between the ticket and the game's end.</summary>
    public const string LongerThanTicket = "longer-than-ticket";

    /// <summary>The game ended long after its ticket could have started it.</summary>
    public const string TicketTooOld = "ticket-too-old";

    /// <summary>Longer than the mode's clock allows.</summary>
    public const string LongerThanMode = "longer-than-mode";

    /// <summary>More points than the mode can yield in the reported time.</summary>
    public const string ScoreBeyondMode = "score-beyond-mode";

    /// <summary>No such ticket.</summary>
    public const string UnknownRun = "unknown-run";

    /// <summary>The ticket is another player's.</summary>
    public const string NotYourRun = "not-your-run";

    /// <summary>The ticket was taken for another board.</summary>
    public const string WrongBoard = "wrong-board";

    /// <summary>The ticket already carries another result.</summary>
    public const string RunAlreadyUsed = "run-already-used";

    /// <summary>A world-board submission whose run has no replay; the ticket stays usable.</summary>
    public const string ReplayRequired = "replay-required";

    /// <summary>The replay, replayed or as its header claims, reaches another score, wave or length than submitted.</summary>
    public const string ReplayMismatch = "replay-mismatch";

    /// <summary>The replay cannot be read (damaged, truncated, not a replay).</summary>
    public const string ReplayUnreadable = "replay-unreadable";

    /// <summary>The replay was recorded by a game version this server holds no build of.</summary>
    public const string UnknownGameVersion = "unknown-game-version";

    /// <summary>The replay is of another mode than its run's board.</summary>
    public const string ReplayWrongBoard = "replay-wrong-board";

    /// <summary>The run already holds another replay.</summary>
    public const string ReplayAlreadySent = "replay-already-sent";

    /// <summary>The verifier failed on the game every time it was tried (not a mismatch); kept for the operators.</summary>
    public const string VerifierFailed = "verifier-failed";

    /// <summary>The name belongs to someone else (ignoring case).</summary>
    public const string NameTaken = "name-taken";

    /// <summary>The player has no score on the board (a standing asked for).</summary>
    public const string NoScore = "no-score";

    /// <summary>The code of a status that did not judge its ticket.</summary>
    public static string Of(SubmitStatus status) => status switch
    {
        SubmitStatus.UnknownRun => UnknownRun,
        SubmitStatus.NotYourRun => NotYourRun,
        SubmitStatus.WrongBoard => WrongBoard,
        SubmitStatus.RunAlreadyUsed => RunAlreadyUsed,
        SubmitStatus.ReplayRequired => ReplayRequired,
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, null),
    };
}
