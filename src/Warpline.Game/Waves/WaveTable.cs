using Warpline.Game.Play;

namespace Warpline.Game.Waves;

/// <summary>One mode's waves: the level they are sized by and the rows, looked at from the top for every new wave.</summary>
public sealed record WaveTable(GameMode mode, WaveLevel level, WaveRow[] rows);
