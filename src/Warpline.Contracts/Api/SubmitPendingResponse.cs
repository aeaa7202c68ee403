namespace Warpline.Contracts.Api;

/// <summary>A submission queued for a verifier to replay (202).</summary>
/// <param name="SubmissionId">The stored submission.</param>
/// <param name="RunId">Its ticket.</param>
/// <param name="Board">Its board.</param>
/// <param name="Status">"pending".</param>
/// <param name="StatusUrl">Where the run's status can be read (<c>GET /v1/runs/{runId}</c>).</param>
public sealed record SubmitPendingResponse(long SubmissionId, Guid RunId, string Board, string Status, string StatusUrl);
