namespace Warpline.Contracts.Api;

/// <summary>A player's best on a board.</summary>
/// <param name="Score">Score.</param>
/// <param name="Wave">Wave of that game.</param>
/// <param name="Seconds">Played seconds of that game.</param>
public sealed record BestDto(long Score, int Wave, double Seconds);
