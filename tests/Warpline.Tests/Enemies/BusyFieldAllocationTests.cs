/*
 * Checks that a crowded game frame allocates no managed memory on the thread that runs it. The
 * test builds a headless classic game, fills the play area with 60 enemies meant to outlast the
 * run, and wraps one step of play in a local Frame function that refills the bullets, steers the
 * enemies and runs the scene. The warm-up has to come before the byte counter is read, since
 * first-time work such as compiling methods may allocate.
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;
using Warpline.Tests.Pool;

namespace Warpline.Tests.Enemies;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class BusyFieldAllocationTests
{
    [Fact]
    public void A_frame_with_enemies_bullets_and_bursts_in_play_allocates_nothing()
    {
        var platform = new HeadlessPlatform(1080, 1920);
        platform.Audio.record = false;
        using Scene scene = SceneBuilder.Build(platform, new SceneOptions { seed = 3, startMode = GameMode.Classic });
        scene.RunFrame(1f / 60f);
        GameManager gm = scene.GetService<GameManager>();
        // The ship keeps flying through the crowd untouched: a death would end the game and save the records.
        gm.player!.myLayerMask = 0;
        var rng = new RandomSource(9);
        RectF b = gm.playBounds;
        Template foe = TestEnemy.Template("pfFoe", 20f);
        var enemies = new List<TestEnemy>();
        for (int i = 0; i < 60; i++)
        {
            TestEnemy e = scene.Instantiate<TestEnemy>(foe, Vec3.Zero)!;
            // Set before Init so that it applies to this life: no number of hits here can use it
            // up, and the count of 60 at the end depends on that.
            e.startHealth = int.MaxValue;
            e.Init(new Vec3(rng.Range(b.xMin, b.xMax), rng.Range(b.yMin, b.yMax), 0f));
            e.life = 1.01f;
            e.speed = 200f;
            e.velocity = new Vec3(rng.Range(-200f, 200f), rng.Range(-200f, 200f), 0f);
            enemies.Add(e);
        }
        PlayerBulletPool bullets = scene.GetService<PlayerBulletPool>();
        void Frame()
        {
            // GetObject gives null once the pool is empty, so this loop puts each idle bullet back
            // in flight before the frame runs.
            for (PlayerBullet? p = bullets.GetObject(); p != null; p = bullets.GetObject())
            {
                float a = rng.Range(0f, 6.2831855f);
                p.Init(new Vec3(rng.Range(b.xMin, b.xMax), rng.Range(b.yMin, b.yMax), 0f), new Vec3(MathF.Cos(a), MathF.Sin(a), 0f), ColorRGBA.White);
            }
            // Calling the neighbour search inside Frame puts it under the measurement too.
            for (int i = 0; i < enemies.Count; i++) enemies[i].steering += enemies[i].SteerForSeparation(60f, 0.5f);
            scene.RunFrame(1f / 60f);
        }
        for (int i = 0; i < 180; i++) Frame();
        Assert.True(scene.CountActive<Fireworks>() > 8); // hits and edge bursts keep sparks on screen

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, allocated);
        Assert.Equal(60, scene.CountActive<Enemy>());
        Assert.True(scene.CountActive<PlayerBullet>() > 250);
    }
}
