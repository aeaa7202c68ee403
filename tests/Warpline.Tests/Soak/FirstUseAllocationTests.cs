using Warpline.Game.Enemies;
using Warpline.Game.Game;
using Warpline.Game.Hazards;
using Warpline.Game.PlayerShip;
using Warpline.Game.Pool;
using Warpline.Game.Render;
using Warpline.Tests.Pool;

namespace Warpline.Tests.Soak;

/// <summary>
/// Pooled objects are made when the scene is built; the first time each one is used in play it must not allocate,
/// or steady play allocates until every instance of every pool has been used once.
/// </summary>
public sealed class FirstUseAllocationTests
{
    [Theory]
    [InlineData("firework")]
    [InlineData("player bullet")]
    [InlineData("enemy bullet")]
    [InlineData("bomb")]
    public void The_first_use_of_each_pooled_instance_allocates_nothing(string kind)
    {
        using var f = new PlayField(bulletCount: 4, fireworkCount: 4, new ObjectPoolEntry(SceneBuilder.BombTemplate, 4));
        f.platform.Audio.record = false;
        // The first instance pays for the code paths themselves (type set-up, static buffers); the second is the
        // one measured, and it has never been used before either.
        Use(f, kind);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Use(f, kind);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    private static void Use(PlayField f, string kind)
    {
        var at = new Vec3(100f, 100f, 0f);
        switch (kind)
        {
            case "firework":
                Fireworks fw = f.fireworks.GetObject()!;
                fw.Init(at, 0f, 1f, ColorRGBA.White, 100f, 200f, 16, f.gm.playBounds, 32, 4f);
                break;
            case "player bullet":
                PlayerBullet b = f.bullets.GetObject()!;
                b.Begin();
                b.Init(at, new Vec3(0f, 1f, 0f), ColorRGBA.White);
                break;
            case "enemy bullet":
                EnemyBullet e = f.enemyBullets.GetObject()!;
                e.Begin();
                e.Init(at, new Vec3(0f, 1f, 0f), 100f, ColorRGBA.White);
                break;
            case "bomb":
                Bomb bomb = f.objectPool.GetObjectForType("pfBomb", true)!.GetBehaviour<Bomb>()!;
                bomb.Begin();
                bomb.Init(at);
                break;
        }
    }
}
