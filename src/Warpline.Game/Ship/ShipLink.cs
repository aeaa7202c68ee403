using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Waves;

namespace Warpline.Game.Ship;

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
