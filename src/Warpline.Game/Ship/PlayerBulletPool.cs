using Warpline.Game.Pools;

namespace Warpline.Game.Ship;

/// <summary>Lends the ship's bullets. Its idle instances wait under the holder "PlayerBulletPool".</summary>
public sealed class PlayerBulletPool : PerTypePool<PlayerBulletPool, PlayerBullet>
{
    protected override string HolderName => "PlayerBulletPool";
}
