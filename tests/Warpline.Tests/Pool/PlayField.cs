using Warpline.Engine.Diagnostics;
using Warpline.Engine.Physics;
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

namespace Warpline.Tests.Pool;

/// <summary>
/// A small play scene: renderer, controller with a game running, the keyed pool with the given entries and the
/// bullet and firework pools. Screen 750 × 1334, so gs is 1 and the play area is 720 × 1280 at the origin.
/// </summary>
internal sealed class PlayField : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public readonly HeadlessPlatform platform;
    public readonly CaptureLogSink log = new();
    public readonly Scene scene;

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public readonly GameManager gm;
    public readonly LineManager lines;
    public readonly WarpGrid grid;
    public readonly ObjectPool objectPool;
    public readonly PlayerBulletPool bullets;
    public readonly FireworkPool fireworks;
    public readonly EnemyBulletPool enemyBullets;

    public PlayField(int bulletCount = 8, int fireworkCount = 4, params ObjectPoolEntry[] entries)
    {
        platform = new HeadlessPlatform(750, 1334, FrameTime);
        platform.log.AddSink(log);
        scene = new Scene(platform, 11);
        Camera cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        lines = scene.CreateObject("LineManager").AddBehaviour<LineManager>();
        lines.useFlicker = false;
        lines.useExtend = false;
        grid = scene.CreateObject("WarpGrid").AddBehaviour<WarpGrid>();
        gm = scene.CreateObject("GameManager").AddBehaviour<GameManager>();
        objectPool = scene.CreateObject("ObjectPoolManager").AddBehaviour<ObjectPool>();
        objectPool.Entries = entries;
        bullets = scene.CreateObject("PlayerBulletPoolManager").AddBehaviour<PlayerBulletPool>();
        bullets.Template = SceneBuilder.PlayerBulletTemplate;
        bullets.Count = bulletCount;
        fireworks = scene.CreateObject("FireworkPoolManager").AddBehaviour<FireworkPool>();
        fireworks.Template = SceneBuilder.FireworksTemplate;
        fireworks.Count = fireworkCount;
        enemyBullets = scene.CreateObject("EnemyBulletPoolManager").AddBehaviour<EnemyBulletPool>();
        enemyBullets.Template = SceneBuilder.EnemyBulletTemplate;
        enemyBullets.Count = bulletCount;
        scene.Load();
        Frames(1);
        gm.running = true;
    }

    public float gs => lines.globalScale;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.RunFrame(FrameTime);
    }

    /// <summary>Takes an enemy of <paramref name="tag"/> from the keyed pool and starts it at <paramref name="pos"/>.</summary>
    public TestEnemy Spawn(string tag, Vec3 pos, bool skipSpawnIn = true)
    {
        GameObject go = objectPool.GetObjectForType(tag, true) ?? throw new InvalidOperationException("pool empty");
        TestEnemy e = go.GetBehaviour<TestEnemy>()!;
        e.Init(pos);
        if (skipSpawnIn)
        {
            // Past the spawn-in: one frame turns it active.
            e.life = 1.01f;
            Frames(1);
        }
        return e;
    }

    /// <summary>The sum of the grid's depth accelerations and velocities near <paramref name="p"/>: the sign of a push there.</summary>
    public float DepthPushNear(Vec3 p, float radius)
    {
        float sum = 0f;
        foreach (PointMass m in grid.points)
        {
            if (m == null) continue;
            if (Vec2.Distance(new Vec2(m.Position.X, m.Position.Y), new Vec2(p.X, p.Y)) < radius) sum += m.acceleration.Z + m.Velocity.Z;
        }
        return sum;
    }

    public int LiveFireworks() => scene.CountActive<Fireworks>();

    public void Dispose() => scene.Dispose();
}

/// <summary>A plain square enemy for the base-class tests: health, score and pickups set by the test.</summary>
internal sealed class TestEnemy : Enemy
{
    public int fires;
    public int startHealth = 1;
    public int startScore = 10;

    public static Template Template(string tag, float radius = 16f) => new(tag, scene =>
    {
        GameObject go = scene.CreateObject(tag);
        go.layer = PhysicsLayers.Enemy;
        TestEnemy e = go.AddBehaviour<TestEnemy>();
        e.radius = radius;
        go.AddBehaviour<CircleCollider>().radius = radius;
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });

    public override void Begin()
    {
        base.Begin();
        float r = radius;
        numPoints = 4;
        points = [new(-r, -r, 0f), new(r, -r, 0f), new(r, r, 0f), new(-r, r, 0f)];
        numLines = 4;
        idxs = [0, 1, 1, 2, 2, 3, 3, 0];
        radiusSquared = r * r;
        BuildOutlineData();
    }

    public override void Init(Vec3 pos)
    {
        base.Init(pos);
        health = startHealth;
        scoreValue = startScore;
        gemValue = 2;
        maxForce = 10f;
        maxVelocity = 200f;
    }

    public override void Fire() => fires++;
}
