namespace Warpline.Server.Storage;

/// <summary>A player as the token lookup finds them.</summary>
/// <param name="Id">The player's id.</param>
/// <param name="Name">The stored name.</param>
/// <param name="TokenHash">SHA-256 of the player's token.</param>
public sealed record PlayerIdentity(Guid Id, string Name, byte[] TokenHash);
