namespace Warpline.Contracts.Api;

/// <summary>Answer of <c>GET /v1/players</c>.</summary>
/// <param name="Players">The players found, in name order.</param>
public sealed record PlayerSearchDto(IReadOnlyList<PlayerMatchDto> Players);
