namespace Warpline.Game.Play;

/// <summary>
/// What the wave director, the enemies, the hazards and the pickups read of the current ship, in one place: whether
/// there is one (and whether it is in play), its position, its collision radius and its bullets per shot.
/// </summary>
public static class ShipState
{
    /// <summary>The ship's collision radius in base units, for the moments before its own layout has run.</summary>
    public const float BaseRadius = 24f;

    /// <summary>The current ship unless it is gone; it may still be switched off.</summary>
    public static IShipTarget? Current(IPlayState? play)
    {
        IShipTarget? ship = play?.ship;
        return ship == null || ship.isDestroyed ? null : ship;
    }

    /// <summary>The current ship when it is in play (not gone, its object active), or null.</summary>
    public static IShipTarget? InPlay(IPlayState? play)
    {
        IShipTarget? ship = Current(play);
        return ship == null || !ship.gameObject.activeInHierarchy ? null : ship;
    }

    /// <summary>The ship's position; false while there is no ship.</summary>
    public static bool TryGetPosition(IPlayState? play, out Vec3 position)
    {
        IShipTarget? ship = Current(play);
        if (ship == null)
        {
            position = Vec3.Zero;
            return false;
        }
        position = ship.transform.position;
        return true;
    }

    /// <summary>The ship's collision radius in pixels; <see cref="BaseRadius"/> × <paramref name="gs"/> before it is sized.</summary>
    public static float Radius(IPlayState? play, float gs)
    {
        IShipTarget? ship = Current(play);
        return ship != null && ship.radius > 0f ? ship.radius : BaseRadius * gs;
    }

    /// <summary>The ship's bullets per shot; one without a ship, as at the start of a life.</summary>
    public static int FireNumBullets(IPlayState? play) => Current(play)?.fireNumBullets ?? 1;

    /// <summary>Bullets per shot of the ship in play; one when it is gone or switched off.</summary>
    public static int FireNumBulletsInPlay(IPlayState? play) => InPlay(play)?.fireNumBullets ?? 1;
}
