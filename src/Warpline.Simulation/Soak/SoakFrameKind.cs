namespace Warpline.Simulation.Soak;

/// <summary>What happened in a frame of a soak run, for the allocation histogram.</summary>
internal enum SoakFrameKind
{
    /// <summary>The first frame: every behaviour's set-up, the pools' instances among them.</summary>
    StartUp,

    /// <summary>The menu is up and nothing was pressed.</summary>
    Menu,

    /// <summary>A play button was pressed: the game starts in this frame.</summary>
    GameStart,

    /// <summary>Play with none of the events below, after the warm-up: the frames that make up steady play.</summary>
    Play,

    /// <summary>Play with none of the events below, in the warm-up (the first seconds of play of the run).</summary>
    WarmUpPlay,

    /// <summary>Play in which rocks were made: an asteroid arrived or broke into pieces (each is a new object).</summary>
    RocksMade,

    /// <summary>Play in which a new wave was placed.</summary>
    WaveStart,

    /// <summary>Play in which the ship was hit.</summary>
    ShipLost,

    /// <summary>Play in which the ship came back for a new life.</summary>
    NewLife,

    /// <summary>The frame the game ended in.</summary>
    GameOver,

    /// <summary>The game-over screen is up.</summary>
    GameOverScreen,

    /// <summary>The back button was pressed: the menu comes up in this frame.</summary>
    BackToMenu,

    /// <summary>The game is paused (nothing in a soak run pauses it, so these frames point at a fault).</summary>
    Paused,
}
