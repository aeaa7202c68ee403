namespace Warpline.Server.Storage;

/// <summary>What became of a submission.</summary>
public enum SubmitStatus
{
    /// <summary>Judged possible and stored; the board follows it.</summary>
    Accepted,

    /// <summary>Judged impossible; stored for audit with its reason, and the ticket is used up.</summary>
    Refused,

    /// <summary>No such ticket.</summary>
    UnknownRun,

    /// <summary>The ticket belongs to another player.</summary>
    NotYourRun,

    /// <summary>The ticket was taken for another board.</summary>
    WrongBoard,

    /// <summary>The ticket already carries another result.</summary>
    RunAlreadyUsed,
}
