namespace Warpline.Server.Storage;

/// <summary>A stretch of a board from the top.</summary>
/// <param name="Board">The board.</param>
/// <param name="Total">Players on the board.</param>
/// <param name="Offset">Place of the first entry (0 = the top).</param>
/// <param name="Entries">The entries in board order.</param>
public sealed record BoardPage(string Board, long Total, int Offset, IReadOnlyList<BoardEntry> Entries);
