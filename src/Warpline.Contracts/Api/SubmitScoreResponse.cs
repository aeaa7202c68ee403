namespace Warpline.Contracts.Api;

/// <summary>A submission that counts on its board.</summary>
/// <param name="SubmissionId">The stored submission.</param>
/// <param name="RunId">Its ticket.</param>
/// <param name="Board">Its board.</param>
/// <param name="Status">"verified" (replayed by a verifier), or "accepted" when replays are off.</param>
/// <param name="PersonalBest">Whether it became the player's best on the board.</param>
/// <param name="Best">The player's best on the board after it.</param>
public sealed record SubmitScoreResponse(long SubmissionId, Guid RunId, string Board, string Status, bool PersonalBest, BestDto Best);
