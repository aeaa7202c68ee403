namespace Warpline.Contracts.Api;

/// <summary>A player's place on a board.</summary>
/// <param name="Board">The board.</param>
/// <param name="Total">Players on it.</param>
/// <param name="Entry">The player's entry.</param>
/// <param name="Above">Entries just above, in board order.</param>
/// <param name="Below">Entries just below, in board order.</param>
public sealed record StandingDto(string Board, long Total, EntryDto Entry, IReadOnlyList<EntryDto> Above, IReadOnlyList<EntryDto> Below);
