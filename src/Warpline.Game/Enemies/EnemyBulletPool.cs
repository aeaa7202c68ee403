using Warpline.Game.Pools;

namespace Warpline.Game.Enemies;

/// <summary>Lends the turrets' bullets. Its idle instances wait under the holder "EnemyBulletPool".</summary>
public sealed class EnemyBulletPool : PerTypePool<EnemyBulletPool, EnemyBullet>
{
    protected override string HolderName => "EnemyBulletPool";
}
