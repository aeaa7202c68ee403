using Warpline.Game.Play;

namespace Warpline.Game.Waves;

/// <summary>
/// What arrives in each mode, as tables the wave director reads. For every new wave w (the wave number after it is
/// raised) the director walks its mode's rows from the top: each row that matches w places what it says, in the
/// order of the rows, and sets the wave timer; a row that does not go on ends the wave there. The level L that sizes
/// the building blocks is the multiplier's hundreds plus one, or in Ramen the ship's bullets per shot plus one.
/// </summary>
public static class WaveTables
{
    private const bool GoesOn = true, Done = false;

    /// <summary>Endless waves: single wanderers, then random waves, then streams, asteroids, lasers and turrets; a bomb on every even wave from 15.</summary>
    public static readonly WaveTable Classic = new(GameMode.Classic, WaveLevel.Multiplier,
    [
        //  waves                                 spawns                                                timer                              then
        new(WaveRange.All,                        WaveSpawn.Nothing,                                    WaveTimer.Seconds(5f),             GoesOn),
        new(WaveRange.From(15).Even,              WaveSpawn.Bomb,                                       WaveTimer.Keep,                    GoesOn),
        new(WaveRange.UpTo(4),                    WaveSpawn.Wanderer,                                   WaveTimer.Seconds(3f),             Done),
        new(WaveRange.From(10).EndingIn(5),       WaveSpawn.AsteroidWave,                               WaveTimer.Keep,                    GoesOn),
        new(WaveRange.Between(5, 9),              WaveSpawn.RandomWave(followers: true),                WaveTimer.Seconds(5f),             Done),
        new(WaveRange.Between(10, 14),            WaveSpawn.RandomWave(followers: true, avoiders: true), WaveTimer.Seconds(7f),            Done),
        new(WaveRange.From(20).EndingIn(2, 6, 8), WaveSpawn.LaserGroup,                                 WaveTimer.Keep,                    GoesOn),
        new(WaveRange.From(20).EndingIn(0),       WaveSpawn.TurretGroup,                                WaveTimer.TurretGroup,             Done),
        new(WaveRange.AllEndingIn(1, 6),          WaveSpawn.FollowerWave,                               WaveTimer.Seconds(20f),            Done),
        new(WaveRange.From(20).EndingIn(9),       WaveSpawn.AvoiderWave,                                WaveTimer.Seconds(45f),            Done),
        new(WaveRange.AllEndingIn(3, 9),          WaveSpawn.AvoiderWave,                                WaveTimer.Seconds(20f),            Done),
        new(WaveRange.All,                        WaveSpawn.RandomWave(followers: true, avoiders: true), WaveTimer.Seconds(5f),            Done),
    ]);

    /// <summary>Three minutes against the clock: quick waves that speed up as the ship's volley widens.</summary>
    public static readonly WaveTable Ramen = new(GameMode.Ramen, WaveLevel.Volley,
    [
        //  waves                                 spawns                                                timer                              then
        new(WaveRange.UpTo(4),                    WaveSpawn.WanderersOnePerWave,                        WaveTimer.Seconds(3f),             Done),
        new(WaveRange.AllEndingIn(0, 5),          WaveSpawn.AsteroidWave,                               WaveTimer.Keep,                    GoesOn),
        new(WaveRange.Between(5, 9),              WaveSpawn.RandomWave(followers: true),                WaveTimer.Seconds(5f),             Done),
        new(WaveRange.Between(10, 14),            WaveSpawn.RandomWave(followers: true, avoiders: true), WaveTimer.Seconds(7f),            Done),
        new(WaveRange.From(20).EndingIn(0),       WaveSpawn.TurretGroup,                                WaveTimer.TurretGroup,             Done),
        new(WaveRange.All,                        WaveSpawn.RandomWave(followers: true, avoiders: true), WaveTimer.ShrinkingWithLevel,     Done),
    ]);

    /// <summary>No gun: a stream of followers from a random corner every wave, for the falling bombs to clear.</summary>
    public static readonly WaveTable Bombscare = new(GameMode.Bombscare, WaveLevel.Multiplier,
    [
        //  waves                                 spawns                                                timer                              then
        new(WaveRange.All,                        WaveSpawn.CornerFollowers,                            WaveTimer.Bombscare,               Done),
    ]);

    /// <summary>The table of <paramref name="mode"/>, or null for a mode without waves.</summary>
    public static WaveTable? For(GameMode mode) => mode switch
    {
        GameMode.Classic => Classic,
        GameMode.Ramen => Ramen,
        GameMode.Bombscare => Bombscare,
        _ => null,
    };
}
