namespace Warpline.Game.Waves;

/// <summary>
/// One row of a wave table: for the waves it matches, what it places and how it sets the wave timer, and whether the
/// rows below it are looked at too (<see cref="goesOn"/>) or the wave is complete.
/// </summary>
public sealed record WaveRow(WaveRange waves, WaveSpawn spawn, WaveTimer timer, bool goesOn);
