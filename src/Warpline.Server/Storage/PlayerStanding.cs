namespace Warpline.Server.Storage;

/// <summary>A player's place on a board with the entries around it.</summary>
/// <param name="Board">The board.</param>
/// <param name="Total">Players on the board.</param>
/// <param name="Entry">The player's own entry.</param>
/// <param name="Above">Entries just above, in board order (the last is right above the player).</param>
/// <param name="Below">Entries just below, in board order (the first is right below the player).</param>
public sealed record PlayerStanding(string Board, long Total, BoardEntry Entry, IReadOnlyList<BoardEntry> Above, IReadOnlyList<BoardEntry> Below);
