namespace Warpline.Server.Storage;

/// <summary>A finished game sent for a board.</summary>
/// <param name="RunId">The ticket the game was played on.</param>
/// <param name="PlayerId">The sender.</param>
/// <param name="Board">The board it was sent to.</param>
/// <param name="Score">Final score.</param>
/// <param name="Wave">Wave reached.</param>
/// <param name="Seconds">Played seconds, pauses left out.</param>
/// <param name="EndedAt">When the game ended (unix milliseconds, server clock).</param>
/// <param name="ReceivedAt">When the server received it (unix milliseconds).</param>
/// <param name="PlayedOffline">The client says the game was played without a ticket, which it took afterwards to send it.</param>
public sealed record ScoreSubmission(Guid RunId, Guid PlayerId, string Board, long Score, int Wave, double Seconds, long EndedAt, long ReceivedAt, bool PlayedOffline = false);
