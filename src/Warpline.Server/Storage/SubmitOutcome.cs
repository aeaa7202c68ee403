namespace Warpline.Server.Storage;

/// <summary>The stored answer to a submission: a retry with the same run gets the same one, as it stands now.</summary>
/// <param name="Status">Accepted, pending, verified, refused, or why the ticket did not fit.</param>
/// <param name="SubmissionId">The stored submission, else 0.</param>
/// <param name="Reason">The refusal code, when refused or in error.</param>
/// <param name="PersonalBest">Whether the game became the player's best on the board (accepted or verified).</param>
/// <param name="BestScore">The player's best on the board after the game (accepted or verified).</param>
/// <param name="BestWave">Wave of that best.</param>
/// <param name="BestSeconds">Seconds of that best.</param>
/// <param name="NewOnBoard">True when this game put the player on the board for the first time (not kept for retries).</param>
public sealed record SubmitOutcome(SubmitStatus Status, long SubmissionId, string? Reason, bool PersonalBest, long BestScore, int BestWave, double BestSeconds, bool NewOnBoard = false)
{
    /// <summary>An outcome that carries only its status.</summary>
    public static SubmitOutcome Of(SubmitStatus status) => new(status, 0, null, false, 0, 0, 0);
}
