namespace Warpline.Contracts.Api;

/// <summary>A run ticket.</summary>
/// <param name="RunId">The ticket.</param>
/// <param name="Board">Its board.</param>
/// <param name="IssuedAt">When it was issued, on the server's clock.</param>
public sealed record CreateRunResponse(Guid RunId, string Board, DateTimeOffset IssuedAt);
