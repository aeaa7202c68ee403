using Warpline.Game.PlayerShip;

namespace Warpline.Game.Pool;

/// <summary>Lends the ship's bullets. Its idle instances wait under the holder "PlayerBulletPool".</summary>
public sealed class PlayerBulletPool : PerTypePool<PlayerBulletPool, PlayerBullet>
{
    protected override string HolderName => "PlayerBulletPool";
}
