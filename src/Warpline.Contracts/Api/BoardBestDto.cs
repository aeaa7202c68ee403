namespace Warpline.Contracts.Api;

/// <summary>Where a found player stands on one board.</summary>
/// <param name="Board">The board.</param>
/// <param name="Rank">The rank.</param>
/// <param name="Score">The best score.</param>
public sealed record BoardBestDto(string Board, long Rank, long Score);
