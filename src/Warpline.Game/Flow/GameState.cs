using Warpline.Game.Events;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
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
