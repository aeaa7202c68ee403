namespace Warpline.Game.Play;

/// <summary>
/// What the ship asks of the game that flies it: the control scheme it is flown with, the game's side of each life
/// it begins or loses, and clearing the field when it dies.
/// </summary>
public interface IShipHost
{
    /// <summary>Two sticks (move and aim) rather than one; the screen's shape when the game started.</summary>
    bool dualStickMode { get; }

    /// <summary>
    /// A life begins: the layout, the mix and the music are reset; the multiplier goes back to 1 except in
    /// <see cref="GameMode.Ramen"/>; the multiplier and the lives are shown.
    /// </summary>
    void LifeBegins();

    /// <summary>The ship died: the death is counted and the mix (or, in <see cref="GameMode.Ramen"/>, the music) reacts.</summary>
    void ShipDied();

    /// <summary>Shows the ship's lives as they are now.</summary>
    void UpdateLives();

    /// <summary>
    /// Empties the play area: enemies (killed when <paramref name="useKill"/>, else pooled), bullets, bombs, Bitz when
    /// <paramref name="clearBitz"/>, and spawners.
    /// </summary>
    void ClearField(bool useKill, bool clearBitz);
}
