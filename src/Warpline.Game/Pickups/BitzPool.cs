using Warpline.Game.Lines;
using Warpline.Game.Pools;

namespace Warpline.Game.Pickups;

/// <summary>Lends the pickups dropped by dying enemies and asteroids. Its idle instances wait under the holder "BitzPool".</summary>
// Typed to the drawable base: the pools are a service and know no gameplay kind; takers cast to Bitz.
public sealed class BitzPool : PerTypePool<BitzPool, VectorDrawable>
{
    protected override string HolderName => "BitzPool";
}
