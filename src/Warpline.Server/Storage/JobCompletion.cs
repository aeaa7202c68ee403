namespace Warpline.Server.Storage;

/// <summary>What storing a verdict did.</summary>
/// <param name="Applied">False when the claim had been lost (its lease ran out and another worker took the job).</param>
/// <param name="Status">The submission's status afterwards.</param>
/// <param name="Board">The job's board.</param>
/// <param name="PersonalBest">True when a verified game became the player's best.</param>
/// <param name="BestScore">The player's best after it (verified only).</param>
/// <param name="NewOnBoard">True when it put the player on the board for the first time.</param>
public sealed record JobCompletion(bool Applied, SubmitStatus Status, string Board, bool PersonalBest = false, long BestScore = 0, bool NewOnBoard = false);
