using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Pools;
using Warpline.Game.Ship;

namespace Warpline.Game.Hazards;

/// <summary>Lends the pickups dropped by dying enemies and asteroids. Its idle instances wait under the holder "BitzPool".</summary>
// Typed to the drawable base: the pools are a service and know no gameplay kind; takers cast to Bitz.
public sealed class BitzPool : PerTypePool<BitzPool, VectorDrawable>
{
    protected override string HolderName => "BitzPool";
}
