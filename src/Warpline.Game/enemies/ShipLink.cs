using Warpline.Game.Game;
using Warpline.Game.PlayerShip;

namespace Warpline.Game.Enemies;

/// <summary>What the hostile kinds and hazards ask of the current ship.</summary>
internal static class ShipLink
{
    /// <summary>The current ship when it is in play, or null.</summary>
    internal static Player? Current()
    {
        Player? p = GameManager.instance?.player;
        return p == null || p.isDestroyed || !p.gameObject.activeInHierarchy ? null : p;
    }

    /// <summary>Bullets per volley of the current ship; 1 without a ship.</summary>
    internal static int FireNumBullets() => Current()?.fireNumBullets ?? 1;
}
