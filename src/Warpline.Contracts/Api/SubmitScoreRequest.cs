namespace Warpline.Contracts.Api;

/// <summary>Body of <c>POST /v1/boards/{board}/scores</c>.</summary>
/// <param name="RunId">The ticket the game was played on.</param>
/// <param name="Score">Final score.</param>
/// <param name="Wave">Wave reached.</param>
/// <param name="Seconds">Played seconds, pauses left out.</param>
/// <param name="EndedAt">When the game ended on the server's clock; left out when sent at once.</param>
/// <param name="PlayedOffline">
/// True for a game played while the server could not be reached: its ticket was taken after it ended, only to send
/// it. Left out (null) otherwise.
/// </param>
public sealed record SubmitScoreRequest(string? RunId, long? Score, int? Wave, double? Seconds, DateTimeOffset? EndedAt, bool? PlayedOffline = null);
