using Warpline.Game.Render;

namespace Warpline.Game.Pool;

/// <summary>Lends the pickups dropped by dying enemies and asteroids. Its idle instances wait under the holder "BitzPool".</summary>
// UNWIRED: lends Bitz once that kind exists; until then any drawable template serves.
public sealed class BitzPool : PerTypePool<BitzPool, VectorDrawable>
{
    protected override string HolderName => "BitzPool";
}
