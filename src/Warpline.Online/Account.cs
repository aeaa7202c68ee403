namespace Warpline.Online;

/// <summary>A player on one score server: who they are and the secret that proves it (never logged).</summary>
/// <param name="server">The server's address.</param>
/// <param name="playerId">The player's id there.</param>
/// <param name="name">The name as the server stores it.</param>
/// <param name="token">The bearer token; the server keeps only its hash, so this file holds the only copy.</param>
/// <param name="refusedAt">When the server stopped knowing the token (answered 401); such an account is kept for the record but not used.</param>
internal sealed record Account(string server, Guid playerId, string name, string token, DateTimeOffset? refusedAt = null)
{
    // A record's generated ToString would print the token; nothing that describes an account may.
    public override string ToString() => $"Account {{ server = {server}, playerId = {playerId}, name = {name} }}";
}
