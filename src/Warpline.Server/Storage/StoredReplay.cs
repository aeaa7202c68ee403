namespace Warpline.Server.Storage;

/// <summary>A stored replay, without its bytes.</summary>
/// <param name="Sha256">SHA-256 of the file.</param>
/// <param name="Bytes">Its size.</param>
/// <param name="GameVersion">The game version its header names.</param>
/// <param name="ReceivedAt">When it arrived (unix milliseconds).</param>
public sealed record StoredReplay(byte[] Sha256, int Bytes, string GameVersion, long ReceivedAt);
