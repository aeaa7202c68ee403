using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Waves;

namespace Warpline.Game.Ship;

/// <summary>
/// What the wave director, the enemies and the pickups read from the current ship, in one place: its position,
/// its collision radius and its bullets per shot.
/// </summary>
internal static class ShipState
{
    /// <summary>The ship's collision radius in base units, for the moments before its own layout has run.</summary>
    internal const float BaseRadius = 24f;

    /// <summary>The ship's position; false while there is no ship.</summary>
    internal static bool TryGetPosition(GameManager? gm, out Vec3 position)
    {
        Player? ship = gm?.player;
        if (ship == null || ship.isDestroyed)
        {
            position = Vec3.Zero;
            return false;
        }
        position = ship.transform.position;
        return true;
    }

    /// <summary>The ship's collision radius in pixels.</summary>
    internal static float Radius(GameManager? gm)
    {
        Player? ship = gm?.player;
        return ship != null && !ship.isDestroyed && ship.radius > 0f ? ship.radius : BaseRadius * ScreenMetrics.globalScale;
    }

    /// <summary>The ship's bullets per shot; one without a ship, as at the start of a life.</summary>
    internal static int FireNumBullets(GameManager? gm)
    {
        Player? ship = gm?.player;
        return ship != null && !ship.isDestroyed ? ship.fireNumBullets : 1;
    }
}
