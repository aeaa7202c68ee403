namespace Warpline.Game.Waves;

/// <summary>What a row of a wave table places.</summary>
public enum SpawnKind
{
    /// <summary>Nothing (a row that only sets the timer).</summary>
    Nothing,
    /// <summary>One wanderer at a clear point.</summary>
    Wanderer,
    /// <summary>As many wanderers as the wave number, each at its own clear point.</summary>
    WanderersOnePerWave,
    /// <summary>5 × level single enemies 0.15 s apart, wanderers and (as the row's flags allow) followers and avoiders.</summary>
    RandomWave,
    /// <summary>Followers: four corner streams of 10 × level, or by chance an ambush ring around the ship.</summary>
    FollowerWave,
    /// <summary>Avoiders: four corner streams of 5 × level.</summary>
    AvoiderWave,
    /// <summary>Four large asteroids beyond random edges.</summary>
    AsteroidWave,
    /// <summary>One laser per thirty waves (up to four), a second apart.</summary>
    LaserGroup,
    /// <summary>One turret per thirty waves (up to four), two seconds apart.</summary>
    TurretGroup,
    /// <summary>A bomb at a clear point.</summary>
    Bomb,
    /// <summary>One stream of followers from a random corner: min(w + 1, 10) × level, quicker with the level.</summary>
    CornerFollowers,
}
