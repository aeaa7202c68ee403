using Warpline.Game.Game;

namespace Warpline.Game.Enemies;

/// <summary>What the hostile kinds ask of the current ship: its fire power, size and position, and its death.</summary>
internal static class ShipLink
{
    /// <summary>Base units: the ship's collision radius.</summary>
    internal const float ShipRadius = 24f;

    /// <summary>Bullets per volley of the current ship; 1 without a ship.</summary>
    internal static int FireNumBullets()
    {
        // UNWIRED: GameManager.instance?.player?.GetBehaviour<Player>()?.fireNumBullets once the ship exists.
        return 1;
    }

    /// <summary>The ship's radius squared.</summary>
    internal static float RadiusSquared()
    {
        // UNWIRED: the ship's own radiusSquared once the ship exists.
        float r = ShipRadius * ScreenMetrics.globalScale;
        return r * r;
    }

    /// <summary>The current ship's object, or null.</summary>
    internal static GameObject? Current()
    {
        GameObject? p = GameManager.instance?.player;
        return p == null || p.isDestroyed || !p.activeInHierarchy ? null : p;
    }

    /// <summary>Kills the ship.</summary>
    internal static void Kill(GameObject ship)
    {
        // UNWIRED: ship.GetBehaviour<Player>()?.Die() once the ship exists.
    }
}
