using Warpline.Game.Enemies;

namespace Warpline.Game.Pool;

/// <summary>Lends the turrets' bullets. Its idle instances wait under the holder "EnemyBulletPool".</summary>
public sealed class EnemyBulletPool : PerTypePool<EnemyBulletPool, EnemyBullet>
{
    protected override string HolderName => "EnemyBulletPool";
}
