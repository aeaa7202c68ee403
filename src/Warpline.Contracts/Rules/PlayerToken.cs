using System.Buffers.Text;
using System.Security.Cryptography;

namespace Warpline.Contracts.Rules;

/// <summary>
/// Player tokens: 256 random bits shown once as base64url; only their SHA-256 is kept, which is all a lookup needs
/// (a hash of a random 256-bit secret cannot be reversed or guessed, so no slow password hash is called for).
/// </summary>
public static class PlayerToken
{
    /// <summary>Length of a token's text: 32 bytes in unpadded base64url.</summary>
    public const int TextLength = 43;

    /// <summary>A new token and its hash.</summary>
    public static (string token, byte[] hash) Create()
    {
        Span<byte> secret = stackalloc byte[32];
        RandomNumberGenerator.Fill(secret);
        string token = Base64Url.EncodeToString(secret);
        CryptographicOperations.ZeroMemory(secret);
        return (token, Hash(token));
    }

    /// <summary>SHA-256 of the token's text, or null when it is not a well-formed token.</summary>
    public static byte[]? TryHash(string? token)
    {
        if (token == null || token.Length != TextLength) return null;
        foreach (char c in token)
        {
            if (!(c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_')) return null;
        }
        return Hash(token);
    }

    /// <summary>True when the two hashes are equal, in time that does not depend on where they differ.</summary>
    public static bool Matches(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => CryptographicOperations.FixedTimeEquals(a, b);

    private static byte[] Hash(string token)
    {
        Span<byte> bytes = stackalloc byte[TextLength];
        int n = System.Text.Encoding.ASCII.GetBytes(token, bytes);
        return SHA256.HashData(bytes[..n]);
    }
}
