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
        _ => throw new ArgumentOutOfRangeException(nameof(status), status, null),
    };
}
