namespace Warpline.Contracts.Api;

/// <summary>Body of <c>POST /v1/runs</c>.</summary>
/// <param name="Board">The board the game is played for.</param>
public sealed record CreateRunRequest(string? Board);
