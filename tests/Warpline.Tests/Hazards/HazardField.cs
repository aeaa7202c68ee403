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
using Warpline.Game.Pickups;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Hazards;

/// <summary>
/// A play scene for the turret, laser, rock and bomb tests: renderer, grid, controller with a game running, the
/// keyed pool with the scene's turret, laser and bomb entries (and a plain test enemy), the bullet, enemy-bullet and
/// firework pools, the asteroid manager, and the real ship held still (radius 24 on the "Player" layer).
/// Screen 750 × 1334: gs is 1 and the play area is 720 × 1280 at the origin.
/// </summary>
internal sealed class HazardField : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public const string PlainEnemy = "pfPlainEnemy";

    public readonly HeadlessPlatform platform;
    public readonly CaptureLogSink log = new();
    public readonly Scene scene;

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public readonly GameManager gm;
    public readonly LineManager lines;
    public readonly ObjectPool objectPool;
    public readonly EnemyBulletPool enemyBullets;
    public readonly PlayerBulletPool playerBullets;
    public readonly FireworkPool fireworks;
    public readonly AsteroidManager asteroids;
    public readonly GameObject ship;

    public HazardField(int enemyBulletCount = 32, bool withShip = true, int fireworkCount = 8, int seed = 11)
    {
        platform = new HeadlessPlatform(750, 1334, FrameTime);
        platform.log.AddSink(log);
        scene = new Scene(platform, seed);
        Camera cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        lines = scene.CreateObject("LineManager").AddBehaviour<LineManager>();
        lines.useFlicker = false;
        lines.useExtend = false;
        scene.CreateObject("WarpGrid").AddBehaviour<WarpGrid>();
        gm = scene.CreateObject("GameManager").AddBehaviour<GameManager>();
        objectPool = scene.CreateObject("ObjectPoolManager").AddBehaviour<ObjectPool>();
        objectPool.Entries =
        [
            new ObjectPoolEntry(SceneBuilder.EnemyTurretTemplate, 4),
            new ObjectPoolEntry(SceneBuilder.EnemyLaserTemplate, 4),
            new ObjectPoolEntry(SceneBuilder.BombTemplate, 4),
            new ObjectPoolEntry(PlainEnemyTemplate, 24),
        ];
        enemyBullets = scene.CreateObject("EnemyBulletPoolManager").AddBehaviour<EnemyBulletPool>();
        enemyBullets.Template = SceneBuilder.EnemyBulletTemplate;
        enemyBullets.Count = enemyBulletCount;
        playerBullets = scene.CreateObject("PlayerBulletPoolManager").AddBehaviour<PlayerBulletPool>();
        playerBullets.Template = SceneBuilder.PlayerBulletTemplate;
        playerBullets.Count = 8;
        fireworks = scene.CreateObject("FireworkPoolManager").AddBehaviour<FireworkPool>();
        fireworks.Template = SceneBuilder.FireworksTemplate;
        fireworks.Count = fireworkCount;
        BitzPool bitz = scene.CreateObject("BitzPoolManager").AddBehaviour<BitzPool>();
        bitz.Template = SceneBuilder.BitzTemplate;
        bitz.Count = 32;
        asteroids = scene.CreateObject("AsteroidManager").AddBehaviour<AsteroidManager>();
        asteroids.pfAsteroid = SceneBuilder.AsteroidTemplate;

        ship = scene.Instantiate(SceneBuilder.PlayerTemplate, new Vec3(360f, 100f, 0f));
        player = ship.GetBehaviour<Warpline.Game.Ship.Player>()!;
        if (!withShip) ship.SetActive(false);

        scene.Load();
        Frames(1);
        // The real ship, held still: its set-up has sized it (radius 24), but it neither moves, fires nor collides.
        player.enabledSelf = false;
        player.lives = 3;
        gm.running = true;
        if (withShip) gm.player = player;
    }

    /// <summary>The ship's behaviour.</summary>
    public readonly Warpline.Game.Ship.Player player;

    public RectF bounds => gm.playBounds;

    public SilentAudio audio => platform.Audio;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) scene.RunFrame(FrameTime);
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / FrameTime));

    public void PlaceShip(Vec2 p) => ship.transform.position = new Vec3(p.X, p.Y, 0f);

    /// <summary>Takes a kind from the keyed pool and starts it; past its spawn-in unless told otherwise.</summary>
    public T Spawn<T>(string tag, Vec3 pos, bool skipSpawnIn = true) where T : Enemy
    {
        GameObject go = objectPool.GetObjectForType(tag, true) ?? throw new InvalidOperationException("pool empty");
        T e = go.GetBehaviour<T>()!;
        e.Init(pos);
        if (skipSpawnIn) SkipSpawnIn(e);
        return e;
    }

    /// <summary>Past the spawn-in: the next frame turns it active.</summary>
    public void SkipSpawnIn(Enemy e)
    {
        e.life = 1.01f;
        Frames(1);
    }

    public Asteroid Rock(SizeClass size, Vec3 pos, bool activate = true)
    {
        Asteroid rock = asteroids.SpawnAsteroid(size, pos)!;
        if (activate)
        {
            Frames(1); // set-up
            rock.fade = 1f;
            Frames(1); // active
        }
        return rock;
    }

    /// <summary>Arms and returns every firework once, so their first-use buffers exist before a measurement.</summary>
    public void WarmFireworks()
    {
        var held = new List<Fireworks>();
        while (fireworks.GetObject() is Fireworks fw)
        {
            fw.Init(Vec3.Zero, 0f, 1f, ColorRGBA.White, 1f, 1f, 1, bounds, 1, 1f);
            held.Add(fw);
        }
        foreach (Fireworks fw in held) fireworks.PoolObject(fw);
    }

    public int Count<T>() where T : class => scene.CountActive<T>();

    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        scene.FindAll(list);
        return list;
    }

    /// <summary>Lines submitted in the last frame whose colour is <paramref name="c"/> (alpha ignored).</summary>
    public int LinesOfColour(ColorRGBA c)
    {
        int n = 0;
        for (int k = 0; k < lines.numLinePoints; k += 2)
        {
            ColorRGBA l = lines.lineColors[k];
            if (MathF.Abs(l.r - c.r) < 0.01f && MathF.Abs(l.g - c.g) < 0.01f && MathF.Abs(l.b - c.b) < 0.01f) n++;
        }
        return n;
    }

    public void Dispose() => scene.Dispose();

    /// <summary>A plain circle enemy of radius 16 that just sits where it is put.</summary>
    public static readonly Template PlainEnemyTemplate = new(PlainEnemy, scene =>
    {
        GameObject go = scene.CreateObject(PlainEnemy);
        go.layer = PhysicsLayers.Enemy;
        PlainEnemyKind e = go.AddBehaviour<PlainEnemyKind>();
        e.radius = 16f;
        go.AddBehaviour<CircleCollider>().radius = 16f;
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });
}

/// <summary>A stationary square enemy with plenty of health.</summary>
internal sealed class PlainEnemyKind : Enemy
{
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
        health = 50;
        scoreValue = 10;
        speed = 0f;
    }
}
