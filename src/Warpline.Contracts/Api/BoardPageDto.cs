namespace Warpline.Contracts.Api;

/// <summary>A stretch of a board.</summary>
/// <param name="Board">The board.</param>
/// <param name="Total">Players on it.</param>
/// <param name="Offset">Place of the first entry.</param>
/// <param name="Entries">The entries in board order.</param>
public sealed record BoardPageDto(string Board, long Total, int Offset, IReadOnlyList<EntryDto> Entries);
