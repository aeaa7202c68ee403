using System.Buffers.Binary;

namespace Warpline.Game.Settings;

/// <summary>A high score as stored in the settings: Base64 of the score's 8 little-endian bytes.</summary>
internal static class HighScoreRecord
{
    internal static string Encode(long score)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, score);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>Reads the first 8 bytes of the decoded text; false when it is not Base64 or decodes to fewer.</summary>
    internal static bool TryDecode(string text, out long score)
    {
        score = 0;
        byte[] buffer = new byte[(text.Length * 3 / 4) + 3];
        if (!Convert.TryFromBase64String(text, buffer, out int written) || written < 8) return false;
        score = BinaryPrimitives.ReadInt64LittleEndian(buffer);
        return true;
    }
}
