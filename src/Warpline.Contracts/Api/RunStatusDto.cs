namespace Warpline.Contracts.Api;

/// <summary>Answer of <c>GET /v1/runs/{runId}</c>: a run's ticket, replay and what became of its game.</summary>
/// <param name="RunId">The run.</param>
/// <param name="Board">Its board.</param>
/// <param name="IssuedAt">When the ticket was issued.</param>
/// <param name="Status">"open" (nothing submitted), "pending", "verified", "accepted" (replays off), "refused" or "error".</param>
/// <param name="Reason">The refusal or error code.</param>
/// <param name="Replay">The replay the run holds, or null.</param>
/// <param name="Submission">What the submission claimed, or null.</param>
/// <param name="Replayed">What the verifier replayed, or null.</param>
/// <param name="PersonalBest">Whether the game became the player's best (verified or accepted), else null.</param>
/// <param name="Best">The player's best on the board after the game (verified or accepted), else null.</param>
public sealed record RunStatusDto(Guid RunId, string Board, DateTimeOffset IssuedAt, string Status, string? Reason, RunReplayDto? Replay, RunClaimDto? Submission,
    RunReplayedDto? Replayed, bool? PersonalBest, BestDto? Best);
