namespace Warpline.Server.Storage;

/// <summary>A player's rank and best on one board.</summary>
/// <param name="Board">The board.</param>
/// <param name="Rank">The rank there.</param>
/// <param name="Score">The best score there.</param>
public sealed record BoardBest(string Board, long Rank, long Score);
