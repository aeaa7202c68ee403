using Warpline.Game.Backdrop;
using Warpline.Game.Enemies;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Lines;
using Warpline.Game.Pools;
using Warpline.Game.Ship;

namespace Warpline.Game.Effects;

/// <summary>Lends the spark bursts of explosion requests. Its idle instances wait under the holder "FireworkPool".</summary>
public sealed class FireworkPool : PerTypePool<FireworkPool, Fireworks>
{
    protected override string HolderName => "FireworkPool";
}
