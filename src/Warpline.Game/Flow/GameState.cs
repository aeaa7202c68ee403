namespace Warpline.Game.Flow;

/// <summary>Where the game's flow stands, derived from the controller's flags.</summary>
public enum GameState
{
    /// <summary>Not running, not over: the front end.</summary>
    Menu,
    /// <summary>Running, not paused.</summary>
    Playing,
    /// <summary>Running and paused.</summary>
    Paused,
    /// <summary>Not running, over: the game-over screen.</summary>
    GameOver,
}
