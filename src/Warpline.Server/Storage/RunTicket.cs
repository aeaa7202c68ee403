namespace Warpline.Server.Storage;

/// <summary>A run ticket: taken by a player for a board when a game starts.</summary>
/// <param name="RunId">The ticket's id.</param>
/// <param name="PlayerId">Who took it.</param>
/// <param name="Board">The board it is for.</param>
/// <param name="IssuedAt">Unix milliseconds on the server's clock.</param>
public sealed record RunTicket(Guid RunId, Guid PlayerId, string Board, long IssuedAt);
