namespace Warpline.Game.Game;

/// <summary>
/// What the wave director, the enemies and the pickups read from the current ship, in one place: its position,
/// its collision radius and its bullets per shot.
/// </summary>
internal static class ShipState
{
    /// <summary>The ship's collision radius in base units.</summary>
    internal const float BaseRadius = 24f;

    /// <summary>The ship's position; false while there is no ship.</summary>
    internal static bool TryGetPosition(GameManager? gm, out Vec3 position)
    {
        GameObject? ship = gm?.player;
        if (ship == null || ship.isDestroyed)
        {
            position = Vec3.Zero;
            return false;
        }
        position = ship.transform.position;
        return true;
    }

    /// <summary>The ship's collision radius in pixels.</summary>
    // UNWIRED: the ship's own radius once the ship exists; it is 24 × gs there as well.
    internal static float Radius(GameManager? gm) => BaseRadius * ScreenMetrics.globalScale;

    /// <summary>The ship's bullets per shot.</summary>
    // UNWIRED: the ship's fireNumBullets once the ship exists; a fresh life fires one bullet.
    internal static int FireNumBullets(GameManager? gm) => 1;
}
