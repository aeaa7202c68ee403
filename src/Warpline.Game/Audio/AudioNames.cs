namespace Warpline.Game.Audio;

/// <summary>Every name the game plays sound by: sound groups, playlists, buses, the playlist controller, snapshots.</summary>
public static class AudioNames
{
    public const string PaddleShoot = "paddle_shoot";
    public const string PhaseExplode = "phaseexplode";
    public const string AsteroidHit = "asteroid_hit";
    public const string AsteroidExplosion = "asteroidexplosion";
    public const string LevelUp = "levelup";
    public const string AppleEat = "appleeat";
    public const string GameOver = "gameover";
    public const string Boop = "boop";
    public const string Swip = "swip";
    public const string SnakeSplode = "snakesplode";
    public const string MainMenu = "mainmenu";
    public const string WandererBorn = "wandererborn";
    public const string FollowerBorn = "followerborn";
    public const string AvoiderBorn = "avoiderborn";
    public const string TurretBorn = "turretborn";
    public const string LaserBorn = "laserborn";
    public const string LaserActive = "laseractive";
    public const string BombscareScratch = "bombscarescratch";
    public const string BombscareBoom = "bombscareboom";

    public const string PlaylistIngame = "Ingame";
    public const string PlaylistRamen = "Ramen";
    public const string PlaylistBombscare = "Bombscare";

    /// <summary>Positioned effects, panned by their place on the screen.</summary>
    public const string BusSfx = "sfx";
    /// <summary>Unpositioned effects: jingles, the menu click, the bomb's boom.</summary>
    public const string Bus2D = "2d";
    /// <summary>Music played as a looping sound group (the menu's).</summary>
    public const string BusLoopedMusic = "loopedmusic";
    public const string PlaylistController = "PlaylistController";

    public const string NormalSnapshot = "normal";
    public const string LostLifeSnapshot = "lostlife";

    /// <summary>All sound groups.</summary>
    public static readonly string[] soundGroups =
    [
        PaddleShoot, PhaseExplode, AsteroidHit, AsteroidExplosion, LevelUp, AppleEat, GameOver, Boop, Swip, SnakeSplode,
        MainMenu, WandererBorn, FollowerBorn, AvoiderBorn, TurretBorn, LaserBorn, LaserActive, BombscareScratch,
        BombscareBoom,
    ];

    /// <summary>All playlists.</summary>
    public static readonly string[] playlists = [PlaylistIngame, PlaylistRamen, PlaylistBombscare];

    /// <summary>All buses.</summary>
    public static readonly string[] buses = [BusSfx, Bus2D, BusLoopedMusic];

    /// <summary>All snapshots.</summary>
    public static readonly string[] snapshots = [NormalSnapshot, LostLifeSnapshot];
}
