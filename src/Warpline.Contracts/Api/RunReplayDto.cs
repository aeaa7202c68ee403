namespace Warpline.Contracts.Api;

/// <summary>The replay a run holds.</summary>
/// <param name="Sha256">SHA-256 of the file, lower-case hex.</param>
/// <param name="Bytes">Its size.</param>
/// <param name="GameVersion">The game version its header names.</param>
/// <param name="ReceivedAt">When it arrived.</param>
public sealed record RunReplayDto(string Sha256, int Bytes, string GameVersion, DateTimeOffset ReceivedAt);
