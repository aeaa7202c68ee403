namespace Warpline.Contracts.Api;

/// <summary>Answer of <c>PUT /v1/runs/{runId}/replay</c>: the replay the run now holds.</summary>
/// <param name="RunId">The run.</param>
/// <param name="Sha256">SHA-256 of the file, lower-case hex.</param>
/// <param name="Bytes">Its size.</param>
/// <param name="GameVersion">The game version its header names.</param>
public sealed record ReplayReceiptDto(Guid RunId, string Sha256, int Bytes, string GameVersion);
