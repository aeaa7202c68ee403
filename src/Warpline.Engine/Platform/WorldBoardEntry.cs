namespace Warpline.Engine.Platform;

/// <summary>One line of a world board: a player's best game there.</summary>
/// <param name="rank">Place on the board from 1; equal scores share a place.</param>
/// <param name="name">The player's name as the server stores it.</param>
/// <param name="score">Their best score.</param>
/// <param name="wave">Wave reached in that game.</param>
/// <param name="seconds">Played seconds of that game.</param>
/// <param name="date">When the best was set, in UTC.</param>
/// <param name="isPlayer">True for the signed-in player's own line.</param>
public readonly record struct WorldBoardEntry(long rank, string name, long score, int wave, double seconds, DateTime date, bool isPlayer);
