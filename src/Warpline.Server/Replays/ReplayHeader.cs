namespace Warpline.Server.Replays;

/// <summary>What a replay's header claims about its game; nothing here is believed until a verifier has replayed it.</summary>
/// <param name="FormatVersion">The file format's version.</param>
/// <param name="GameVersion">The game build that recorded it.</param>
/// <param name="Seed">Seed of the game's random source.</param>
/// <param name="Mode">The game's mode number: 0 Classic, 1 Ramen, 2 Bombscare.</param>
/// <param name="StartWave">The wave the game started at.</param>
/// <param name="FrameCount">Frames recorded.</param>
/// <param name="Score">Final score.</param>
/// <param name="Wave">Final wave.</param>
/// <param name="Seconds">Played seconds on the simulation's clock.</param>
/// <param name="CreatedAt">When the file was written, unix milliseconds (the recording machine's clock).</param>
public sealed record ReplayHeader(int FormatVersion, string GameVersion, int Seed, int Mode, int StartWave, int FrameCount, long Score, int Wave, double Seconds, long CreatedAt);
