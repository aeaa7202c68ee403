namespace Warpline.Contracts.Api;

/// <summary>Body of <c>POST /v1/players</c>.</summary>
/// <param name="Name">The wanted name.</param>
public sealed record CreatePlayerRequest(string? Name);
