namespace Warpline.Game.Waves;

/// <summary>What a row of a wave table places, with the kinds a random wave may draw.</summary>
public readonly record struct WaveSpawn(SpawnKind kind, bool followers, bool avoiders)
{
    /// <summary>Nothing.</summary>
    public static WaveSpawn Nothing => new(SpawnKind.Nothing, false, false);

    /// <summary>One wanderer.</summary>
    public static WaveSpawn Wanderer => new(SpawnKind.Wanderer, false, false);

    /// <summary>As many wanderers as the wave number.</summary>
    public static WaveSpawn WanderersOnePerWave => new(SpawnKind.WanderersOnePerWave, false, false);

    /// <summary>A random wave of wanderers, and followers and avoiders as the flags say.</summary>
    public static WaveSpawn RandomWave(bool followers = false, bool avoiders = false) => new(SpawnKind.RandomWave, followers, avoiders);

    /// <summary>A follower wave.</summary>
    public static WaveSpawn FollowerWave => new(SpawnKind.FollowerWave, false, false);

    /// <summary>An avoider wave.</summary>
    public static WaveSpawn AvoiderWave => new(SpawnKind.AvoiderWave, false, false);

    /// <summary>An asteroid wave.</summary>
    public static WaveSpawn AsteroidWave => new(SpawnKind.AsteroidWave, false, false);

    /// <summary>A laser group.</summary>
    public static WaveSpawn LaserGroup => new(SpawnKind.LaserGroup, false, false);

    /// <summary>A turret group.</summary>
    public static WaveSpawn TurretGroup => new(SpawnKind.TurretGroup, false, false);

    /// <summary>A bomb.</summary>
    public static WaveSpawn Bomb => new(SpawnKind.Bomb, false, false);

    /// <summary>A stream of followers from a random corner.</summary>
    public static WaveSpawn CornerFollowers => new(SpawnKind.CornerFollowers, false, false);
}
