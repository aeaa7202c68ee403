namespace Warpline.Contracts.Api;

/// <summary>A player found by name.</summary>
/// <param name="PlayerId">The player.</param>
/// <param name="Name">The name.</param>
/// <param name="Bests">The boards they have a score on.</param>
public sealed record PlayerMatchDto(Guid PlayerId, string Name, IReadOnlyList<BoardBestDto> Bests);
