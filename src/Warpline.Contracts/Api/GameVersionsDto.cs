namespace Warpline.Contracts.Api;

/// <summary>Answer of <c>GET /v1/game-versions</c>: what this server can verify.</summary>
/// <param name="Versions">Game versions whose replays it verifies.</param>
/// <param name="Replays">"required" when world-board scores need a verified replay, "off" when they do not.</param>
/// <param name="ReplayMaxBytes">Largest replay taken.</param>
public sealed record GameVersionsDto(IReadOnlyList<string> Versions, string Replays, int ReplayMaxBytes);
