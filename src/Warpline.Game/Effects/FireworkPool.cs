using Warpline.Game.Pools;

namespace Warpline.Game.Effects;

/// <summary>Lends the spark bursts of explosion requests. Its idle instances wait under the holder "FireworkPool".</summary>
public sealed class FireworkPool : PerTypePool<FireworkPool, Fireworks>
{
    protected override string HolderName => "FireworkPool";
}
