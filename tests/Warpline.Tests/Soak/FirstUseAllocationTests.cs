using Warpline.Engine.Physics;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Hazards;
using Warpline.Game.Pools;
using Warpline.Game.Scenes;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.UI.Front;

namespace Warpline.Tests.Soak;

/// <summary>
/// Pooled objects are made when the scene is built; the first time each one is used in play it must not allocate,
/// or steady play allocates until every instance of every pool has been used once.
/// </summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class FirstUseAllocationTests
{
    [Theory]
    [InlineData("firework")]
    [InlineData("player bullet")]
    [InlineData("enemy bullet")]
    [InlineData("bomb")]
    public void The_first_use_of_each_pooled_instance_allocates_nothing(string kind)
    {
        using var f = TestScene.ForPools(bulletCount: 4, fireworkCount: 4, new ObjectPoolEntry(SceneBuilder.BombTemplate, 4));
        f.platform.Audio.record = false;
        // The first instance pays for the code paths themselves (type set-up, static buffers); the second is the
        // one measured, and it has never been used before either.
        Use(f, kind);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Use(f, kind);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    [Theory]
    [InlineData(WaveManager.Wanderer)]
    [InlineData(WaveManager.Follower)]
    [InlineData(WaveManager.Avoider)]
    public void A_pooled_enemy_placed_found_by_a_query_and_killed_for_the_first_time_allocates_nothing(string tag)
    {
        Template template = tag switch
        {
            WaveManager.Wanderer => SceneBuilder.WandererTemplate,
            WaveManager.Follower => SceneBuilder.FollowerTemplate,
            _ => SceneBuilder.AvoiderTemplate,
        };
        long bytes = -1;
        // On a thread of its own, so per-thread buffers made by earlier tests cannot hide one made late.
        var thread = new Thread(() =>
        {
            using var f = TestScene.ForPools(bulletCount: 4, fireworkCount: 8, new ObjectPoolEntry(template, 4));
            f.platform.Audio.record = false;
            var hits = new Collider2D[16];
            // The first outing stops short of the kill, so the kill measured below is the thread's first.
            OutingOf(f, tag, new Vec3(200f, 200f, 0f), hits, kill: false);
            OutingOf(f, tag, new Vec3(200f, 200f, 0f), hits, kill: false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            OutingOf(f, tag, new Vec3(500f, 600f, 0f), hits, kill: true);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_pooled_laser_set_up_for_the_first_time_allocates_nothing()
    {
        long bytes = -1;
        // On a thread of its own, as above. A laser is set up in the frame after the wave start that placed it,
        // which is a frame of steady play.
        var thread = new Thread(() =>
        {
            using var f = TestScene.ForPools(bulletCount: 4, fireworkCount: 4, new ObjectPoolEntry(SceneBuilder.EnemyLaserTemplate, 4));
            f.platform.Audio.record = false;
            PlacedAndSetUp(f, "pfEnemyLaser", new Vec3(200f, 300f, 0f)); // the code path's own first run
            long before = GC.GetAllocatedBytesForCurrentThread();
            PlacedAndSetUp(f, "pfEnemyLaser", new Vec3(400f, 700f, 0f));
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_first_kill_in_a_scene_larger_than_any_buffer_allocates_nothing()
    {
        long bytes = -1;
        // On a thread of its own, as above; the scene holds more enemies than the old buffer that counted them
        // at a kill, and far more objects besides: that buffer used to be grown, to twice the scene, at the first kill.
        var thread = new Thread(() =>
        {
            using var f = TestScene.ForPools(bulletCount: 300, fireworkCount: 8, new ObjectPoolEntry(SceneBuilder.FollowerTemplate, 400));
            f.platform.Audio.record = false;
            var hits = new Collider2D[16];
            OutingOf(f, WaveManager.Follower, new Vec3(200f, 200f, 0f), hits, kill: false);
            OutingOf(f, WaveManager.Follower, new Vec3(300f, 300f, 0f), hits, kill: false);
            long before = GC.GetAllocatedBytesForCurrentThread();
            OutingOf(f, WaveManager.Follower, new Vec3(500f, 600f, 0f), hits, kill: true);
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        });
        thread.Start();
        thread.Join();
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_first_aim_search_of_each_new_ship_allocates_nothing()
    {
        // Upright, the ship aims by itself, searching for the nearest enemy every frame; a ship is made for every game.
        using var t = new FrontEnd(720, 1280);
        t.Frames(2);
        t.menu.OnPlayClassic();
        t.Frame();
        t.gm.player!.FindNearestEnemy(); // the code path's own first run
        t.events.TriggerGameOver();
        t.Seconds(1.1f);
        t.hud.OnRetryBtn();
        t.Frame(); // the new ship's set-up; it is still coming in, so it has not searched yet
        Warpline.Game.Ship.Player ship = t.gm.player!;
        long before = GC.GetAllocatedBytesForCurrentThread();
        ship.FindNearestEnemy();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, bytes);
    }

    // The enemy's outline must have been cut into convex pieces, and the buffer that counts the live enemies at a
    // kill made, when the pool built the object: not on its first outing.
    private static void OutingOf(TestScene f, string tag, Vec3 at, Collider2D[] hits, bool kill)
    {
        Enemy e = f.objectPool.GetObjectForType(tag, true)!.GetBehaviour<Enemy>()!;
        e.Begin();
        e.Init(at);
        e.life = 1.01f;
        int n = Physics2D.For(f.scene).OverlapCircle(new Vec2(at.X, at.Y), 40f, PhysicsLayers.AllLayers, hits, out _);
        Assert.True(n > 0, "the query did not find the enemy where it was placed");
        if (kill) e.DoDeath(false);
    }

    // As a spawner places it, then the scene's set-up of its first frame awake.
    private static void PlacedAndSetUp(TestScene f, string tag, Vec3 at)
    {
        Enemy e = f.objectPool.GetObjectForType(tag, true)!.GetBehaviour<Enemy>()!;
        e.Init(at);
        e.Begin();
    }

    private static void Use(TestScene f, string kind)
    {
        var at = new Vec3(100f, 100f, 0f);
        switch (kind)
        {
            case "firework":
                Fireworks fw = f.fireworks.GetObject()!;
                fw.Init(at, 0f, 1f, ColorRGBA.White, 100f, 200f, 16, f.gm.playBounds, 32, 4f);
                break;
            case "player bullet":
                PlayerBullet b = f.playerBullets.GetObject()!;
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
