namespace Warpline.Game.Play;

/// <summary>
/// The host of a scene that starts every game in a fresh scene of its own, built from nothing but the seed, the
/// mode, the start wave, the screen and the stored options, so that the game can be recorded and played again from
/// exactly that start. A scene without one starts its games in place.
/// </summary>
public interface IGameLauncher
{
    /// <summary>
    /// Asks for a game of <paramref name="mode"/> from wave <paramref name="startWave"/> + 1 in a fresh scene, which
    /// replaces this one at the end of the frame; false when the host will not, and the game is to start here.
    /// </summary>
    bool Launch(GameMode mode, int startWave);
}
