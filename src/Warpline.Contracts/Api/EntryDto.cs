namespace Warpline.Contracts.Api;

/// <summary>One line of a board.</summary>
/// <param name="Rank">1 for the best; equal scores share a rank.</param>
/// <param name="PlayerId">The player.</param>
/// <param name="Name">Their name.</param>
/// <param name="Score">Their best score.</param>
/// <param name="Wave">Wave of that game.</param>
/// <param name="Seconds">Played seconds of that game.</param>
/// <param name="Date">When the best was set.</param>
public sealed record EntryDto(long Rank, Guid PlayerId, string Name, long Score, int Wave, double Seconds, DateTimeOffset Date);
