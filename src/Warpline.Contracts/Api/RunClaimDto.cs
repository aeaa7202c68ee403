namespace Warpline.Contracts.Api;

/// <summary>What a run's submission claimed.</summary>
/// <param name="SubmissionId">The stored submission.</param>
/// <param name="Score">Claimed score.</param>
/// <param name="Wave">Claimed wave.</param>
/// <param name="Seconds">Claimed played seconds.</param>
/// <param name="EndedAt">When the game ended, on the server's clock.</param>
/// <param name="ReceivedAt">When the submission arrived.</param>
public sealed record RunClaimDto(long SubmissionId, long Score, int Wave, double Seconds, DateTimeOffset EndedAt, DateTimeOffset ReceivedAt);
