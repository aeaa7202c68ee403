namespace Warpline.Server.Storage;

/// <summary>A player found by name, with where they stand.</summary>
/// <param name="PlayerId">The player.</param>
/// <param name="Name">The name.</param>
/// <param name="Bests">The boards the player has a score on.</param>
public sealed record PlayerMatch(Guid PlayerId, string Name, IReadOnlyList<BoardBest> Bests);
