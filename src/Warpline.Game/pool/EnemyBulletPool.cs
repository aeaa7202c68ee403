using Warpline.Game.Render;

namespace Warpline.Game.Pool;

/// <summary>Lends the turrets' bullets. Its idle instances wait under the holder "EnemyBulletPool".</summary>
// UNWIRED: lends EnemyBullet once that kind exists; until then any drawable template serves.
public sealed class EnemyBulletPool : PerTypePool<EnemyBulletPool, VectorDrawable>
{
    protected override string HolderName => "EnemyBulletPool";
}
