namespace Warpline.Contracts.Api;

/// <summary>A new player; the token is shown only here.</summary>
/// <param name="PlayerId">The id.</param>
/// <param name="Name">The name as stored.</param>
/// <param name="Token">The secret for <c>Authorization: Bearer</c>.</param>
public sealed record CreatePlayerResponse(Guid PlayerId, string Name, string Token);
