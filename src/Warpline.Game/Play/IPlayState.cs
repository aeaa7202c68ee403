namespace Warpline.Game.Play;

/// <summary>
/// What every part of play reads of the game's flow: the mode, whether a game runs, is paused or is over, the play
/// area with its four spawn corners, and the current ship. The controller serves it; the kinds and the services
/// below them read it instead of reaching up to the controller.
/// </summary>
public interface IPlayState
{
    /// <summary>Play mode of the current or next game.</summary>
    GameMode mode { get; }

    /// <summary>A game is in progress (also while paused).</summary>
    bool running { get; }

    /// <summary>Play is paused; every moving object skips its tick while it is set.</summary>
    bool paused { get; }

    /// <summary>The last game has ended and the game-over screen is up.</summary>
    bool isGameOver { get; }

    /// <summary>The play area, origin (0, 0), in pixels.</summary>
    RectF playBounds { get; }

    /// <summary>Spawn point: the play area's top-left corner moved 64 × gs inwards.</summary>
    Vec3 topLeftCorner { get; }

    /// <summary>Spawn point: the play area's top-right corner moved 64 × gs inwards.</summary>
    Vec3 topRightCorner { get; }

    /// <summary>Spawn point: the play area's bottom-right corner moved 64 × gs inwards.</summary>
    Vec3 bottomRightCorner { get; }

    /// <summary>Spawn point: the play area's bottom-left corner moved 64 × gs inwards.</summary>
    Vec3 bottomLeftCorner { get; }

    /// <summary>The current ship, or null; it may be destroyed or switched off (see <see cref="ShipState"/>).</summary>
    IShipTarget? ship { get; }
}
