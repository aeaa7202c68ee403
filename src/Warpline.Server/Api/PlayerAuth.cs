using System.Collections.Concurrent;
using Warpline.Server.Rules;
using Warpline.Server.Storage;

namespace Warpline.Server.Api;

/// <summary>
/// Finds the player behind a request's bearer token. Tokens never change, so a found player is remembered by the
/// token's hash (never by the token itself) and the database is asked only the first time.
/// </summary>
public sealed class PlayerAuth(IScoreStore store)
{
    private const int CacheLimit = 200_000;
    private readonly ConcurrentDictionary<string, PlayerIdentity> known = new(StringComparer.Ordinal);

    /// <summary>The player, or null with the reason as the second value.</summary>
    public async Task<(PlayerIdentity? player, string why)> AuthenticateAsync(HttpContext ctx)
    {
        Microsoft.Extensions.Primitives.StringValues header = ctx.Request.Headers.Authorization;
        if (header.Count == 0) return (null, "This call needs 'Authorization: Bearer TOKEN' with the token from POST /v1/players.");
        string? value = header.Count == 1 ? header[0] : null;
        if (value == null || !value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            return (null, "The Authorization header must be 'Bearer TOKEN'.");
        byte[]? hash = PlayerToken.TryHash(value[7..].Trim());
        if (hash == null) return (null, "The token is not well formed.");
        string key = Convert.ToHexString(hash);
        if (known.TryGetValue(key, out PlayerIdentity? cached) && PlayerToken.Matches(cached.TokenHash, hash)) return (cached, "");
        PlayerIdentity? found = await store.FindPlayerAsync(hash, ctx.RequestAborted);
        if (found == null || !PlayerToken.Matches(found.TokenHash, hash)) return (null, "The token is not known.");
        if (known.Count >= CacheLimit) known.Clear();
        known[key] = found;
        return (found, "");
    }
}
