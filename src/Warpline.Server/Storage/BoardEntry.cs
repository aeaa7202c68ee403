namespace Warpline.Server.Storage;

/// <summary>One line of a board.</summary>
/// <param name="Rank">1 for the best; equal scores share a rank.</param>
/// <param name="PlayerId">The player.</param>
/// <param name="Name">The player's name.</param>
/// <param name="Score">The player's best score on the board.</param>
/// <param name="Wave">Wave of that game.</param>
/// <param name="Seconds">Played seconds of that game.</param>
/// <param name="AchievedAt">When the best was set (unix milliseconds).</param>
/// <param name="SubmissionId">The submission that set it (orders equal scores set at the same time).</param>
public sealed record BoardEntry(long Rank, Guid PlayerId, string Name, long Score, int Wave, double Seconds, long AchievedAt, long SubmissionId);
