using Warpline.Engine.Diagnostics;
using Warpline.Engine.Physics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Hazards;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Pickups;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Scenes;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Support;

/// <summary>
/// A scene for a test on the headless platform: a fixed frame time, a captured log, a seeded random source, and
/// either the whole game (<see cref="Game"/>) or the part of it a test needs (<see cref="Part"/> and the presets
/// below), with the helpers the tests drive it by. Every frame goes through the headless runner: input is latched,
/// then the scene runs.
/// </summary>
internal sealed class TestScene : IDisposable
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The screen of the part scenes: 750 × 1334, so gs is 1 and the play area is 720 × 1280 at the origin.</summary>
    public const int UprightWidth = 750;
    public const int UprightHeight = 1334;

    /// <summary>The snakes' screen: 1334 × 750, so gs is 1.</summary>
    public const int SnakeWidth = 1334;
    public const int SnakeHeight = 750;

    /// <summary>The whole game, built as the game builds it.</summary>
    public static TestSceneBuilder Whole(int width = 1280, int height = 720) => new(whole: true, width, height);

    /// <summary>A part of the game: camera, renderer and controller, and whatever the builder adds.</summary>
    public static TestSceneBuilder Part(int width = UprightWidth, int height = UprightHeight) => new(whole: false, width, height);

    /// <summary>The whole game on a <paramref name="width"/> × <paramref name="height"/> screen.</summary>
    public static TestScene Game(int width = 1280, int height = 720, GameMode? startMode = null,
        Action<HeadlessPlatform>? prepare = null, bool glow = true, int seed = 7) =>
        Whole(width, height).Seed(seed).StartIn(startMode).Prepare(prepare).Glow(glow).Build();

    /// <summary>A game started in <paramref name="mode"/> (seed 3) and run until its ship is under control.</summary>
    public static TestScene GameWithShip(GameMode mode = GameMode.Classic, int width = 1280, int height = 720,
        Action<HeadlessPlatform>? prepare = null) =>
        Whole(width, height).Seed(3).StartIn(mode).Prepare(prepare).ShipUnderControl().Build();

    /// <summary>
    /// The pools and the enemy base: grid, a game running, the keyed pool with <paramref name="entries"/>, then the
    /// player bullet, firework and enemy bullet pools (the two bullet pools of the same size). Seed 11.
    /// </summary>
    public static TestScene ForPools(int bulletCount = 8, int fireworkCount = 4, params ObjectPoolEntry[] entries) =>
        Part().Seed(11).Grid().Pool(entries).PlayerBullets(bulletCount).Fireworks(fireworkCount).EnemyBullets(bulletCount)
            .Playing().Build();

    /// <summary>
    /// The director, the spawners, the roaming kinds and the Bitz: a game running in <paramref name="mode"/>, the
    /// keyed pool with the three roaming kinds, the Bitz and bullet pools, a recording director and a stand-in ship.
    /// </summary>
    public static TestScene ForWaves(GameMode mode = GameMode.Classic, int roamerCount = 40, int bitzCount = 16, int seed = 5) =>
        Part().Seed(seed).Mode(mode)
            .Pool(
                new ObjectPoolEntry(SceneBuilder.WandererTemplate, roamerCount),
                new ObjectPoolEntry(SceneBuilder.FollowerTemplate, roamerCount),
                new ObjectPoolEntry(SceneBuilder.AvoiderTemplate, roamerCount))
            .Bitz(bitzCount).PlayerBullets(16).RecordingWaves().StandInShip().Playing().Build();

    /// <summary>
    /// The turrets, lasers, rocks and bombs: grid, a game running, the keyed pool with the game's turret, laser and
    /// bomb entries and 24 plain enemies, the enemy bullet, bullet, firework and Bitz pools, the asteroid manager and
    /// the real ship held still at (360, 100) (switched off without <paramref name="withShip"/>).
    /// </summary>
    public static TestScene ForHazards(int enemyBulletCount = 32, bool withShip = true, int fireworkCount = 8, int seed = 11) =>
        Part().Seed(seed).Grid()
            .Pool(
                new ObjectPoolEntry(SceneBuilder.EnemyTurretTemplate, 4),
                new ObjectPoolEntry(SceneBuilder.EnemyLaserTemplate, 4),
                new ObjectPoolEntry(SceneBuilder.BombTemplate, 4),
                new ObjectPoolEntry(PlainEnemyKind.Template, 24))
            .EnemyBullets(enemyBulletCount).PlayerBullets(8).Fireworks(fireworkCount).Bitz(32).Asteroids()
            .HeldShip(new Vec3(360f, 100f, 0f), withShip).Playing().Build();

    /// <summary>
    /// The snakes: their renderer and templates, the keyboard, and the keyed pool with <paramref name="explosions"/>
    /// line explosions; no game running.
    /// </summary>
    public static TestScene ForSnakes(int explosions = 16, bool withSnakeTemplate = false, int seed = 5) =>
        Part(SnakeWidth, SnakeHeight).Seed(seed).Snakes(withSnakeTemplate).Keyboard()
            .Pool(new ObjectPoolEntry(SceneBuilder.LineExplosionTemplate, explosions)).Build();

    private readonly GameObject? shipObject;

    internal TestScene(TestSceneBuilder options)
    {
        platform = new HeadlessPlatform(options.width, options.height, FrameTime);
        platform.log.AddSink(log);
        options.prepare?.Invoke(platform);
        if (options.isWhole)
        {
            scene = SceneBuilder.Build(platform, new SceneOptions { seed = options.seed, startMode = options.startMode, glow = options.glow });
            runner = new HeadlessRunner(scene, platform);
            gm = scene.FindFirst<GameManager>() ?? throw new InvalidOperationException("The scene has no controller.");
            if (options.shipUnderControl)
            {
                Frames(4); // start, set-up, the spawning frame, then control
                shipPart = gm.player ?? throw new InvalidOperationException("no ship was made");
                Assert.True(shipPart.life > 1f && !shipPart.dying);
            }
            return;
        }

        scene = new Scene(platform, options.seed);
        runner = new HeadlessRunner(scene, platform);
        Camera cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        LineManager renderer = scene.CreateObject("LineManager").AddBehaviour<LineManager>();
        if (options.snakes) renderer.RequestPath(LinePath.Immediate);
        else Quiet(renderer);
        if (options.grid) scene.CreateObject("WarpGrid").AddBehaviour<WarpGrid>();
        GameObject controller = scene.CreateObject("GameManager");
        if (options.keyboard) controller.AddBehaviour<DesktopCursor>();
        gm = controller.AddBehaviour<GameManager>();
        if (options.mode is GameMode mode) gm.mode = mode;
        if (options.keyboard) scene.CreateObject("InputManager").AddBehaviour<InputManager>();
        if (options.snakes)
        {
            gm.pfApple = SceneBuilder.AppleTemplate;
            gm.pfSnake = options.snakeTemplate ? SceneBuilder.SnakeTemplate : null;
        }
        foreach (Action<TestScene> part in options.partsInOrder) part(this);
        if (options.heldShipAt is Vec3 at)
        {
            shipObject = scene.Instantiate(SceneBuilder.PlayerTemplate, at);
            shipPart = shipObject.GetBehaviour<Warpline.Game.Ship.Player>()!;
            if (!options.heldShipActive) shipObject.SetActive(false);
        }
        if (options.standInShip)
        {
            shipObject = scene.CreateObject("Ship");
            shipPart = shipObject.AddBehaviour<Warpline.Game.Ship.Player>();
            shipPart.enabledSelf = false;
        }

        scene.Load();
        Frames(1);
        if (options.snakes)
        {
            // The renderer's set-up has run: from here on it draws every line where it is put.
            Quiet(renderer);
            renderer.SetClipBounds(new RectF(0f, 0f, options.width, options.height));
        }
        if (options.heldShipAt != null)
        {
            shipPart!.enabledSelf = false;
            shipPart.lives = 3;
        }
        if (options.playing) gm.running = true;
        if (shipPart != null && (options.standInShip || options.heldShipActive)) gm.player = shipPart;
        if (options.standInShip) shipObject!.transform.position = centre;
    }

    private static void Quiet(LineManager renderer)
    {
        renderer.useFlicker = false;
        renderer.useExtend = false;
    }

    public HeadlessPlatform platform { get; }
    public CaptureLogSink log { get; } = new();
    public Scene scene { get; }
    public HeadlessRunner runner { get; }
    public GameManager gm { get; }

    /// <summary>The scene's events hub.</summary>
    public GameEventManager events => GameEventManager.For(scene);
    public ScriptedInput input => platform.Input;
    public SilentAudio audio => platform.Audio;

    public LineManager lines => scene.GetService<LineManager>();
    public float gs => LineManager.GlobalScaleOf(scene);
    public WarpGrid grid => scene.GetService<WarpGrid>();
    public DesktopCursor cursor => scene.GetService<DesktopCursor>();
    public TouchManager touch => scene.GetService<TouchManager>();
    public VirtualDevice keyboard => cursor.keyboardDevice!;
    public InputDevice Active => scene.GetService<InputManager>().activeDevice;

    // The parts, kept as they are made: the frame loops of the allocation tests read them.
    internal ObjectPool? objectPoolPart;
    internal PlayerBulletPool? playerBulletsPart;
    internal EnemyBulletPool? enemyBulletsPart;
    internal FireworkPool? fireworksPart;
    internal BitzPool? bitzPart;
    internal AsteroidManager? asteroidsPart;
    internal RecordingWaveManager? wavesPart;
    private readonly Warpline.Game.Ship.Player? shipPart;

    public ObjectPool objectPool => objectPoolPart ?? Missing<ObjectPool>();
    public PlayerBulletPool playerBullets => playerBulletsPart ?? Missing<PlayerBulletPool>();
    public EnemyBulletPool enemyBullets => enemyBulletsPart ?? Missing<EnemyBulletPool>();
    public FireworkPool fireworks => fireworksPart ?? Missing<FireworkPool>();
    public BitzPool bitz => bitzPart ?? Missing<BitzPool>();
    public AsteroidManager asteroids => asteroidsPart ?? Missing<AsteroidManager>();
    public RecordingWaveManager waves => wavesPart ?? Missing<RecordingWaveManager>();

    /// <summary>The ship: the whole game's under control, or a part scene's held or stand-in ship.</summary>
    public Warpline.Game.Ship.Player ship => shipPart ?? Missing<Warpline.Game.Ship.Player>();

    private static T Missing<T>() => throw new InvalidOperationException($"This test scene was built without a {typeof(T).Name}.");

    public RectF bounds => gm.playBounds;
    public Vec3 centre => new(gm.playBounds.width / 2f, gm.playBounds.height / 2f, 0f);
    public float shipRadius => 24f * gs;

    public void Frames(int n) => runner.Frames(n);

    public void Seconds(float s) => Frames((int)MathF.Round(s / FrameTime));

    public void Resize(int width, int height) => platform.Device.SetScreenSize(width, height);

    public void Hold(params Key[] keys)
    {
        foreach (Key k in keys) input.SetKey(k, true);
    }

    public void Release(params Key[] keys)
    {
        foreach (Key k in keys) input.SetKey(k, false);
    }

    /// <summary>Holds <paramref name="keys"/> down for one frame, then lets go of them.</summary>
    public void Tap(params Key[] keys)
    {
        Hold(keys);
        Frames(1);
        Release(keys);
        Frames(1);
    }

    public List<T> All<T>() where T : class
    {
        var list = new List<T>();
        scene.FindAll(list);
        return list;
    }

    public int Count<T>() where T : class => scene.CountActive<T>();

    public int LiveFireworks() => scene.CountActive<Fireworks>();

    public int LiveBullets()
    {
        scene.MakeCurrent();
        return scene.CountActive<PlayerBullet>();
    }

    public List<Spawner> Spawners() => All<Spawner>();

    public void PlaceShip(Vec2 p) => ship.transform.position = new Vec3(p.X, p.Y, 0f);

    /// <summary>Takes a kind from the keyed pool and starts it at <paramref name="pos"/>; past its spawn-in unless told otherwise.</summary>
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

    /// <summary>A still enemy on the "Enemy" layer with a circle collider.</summary>
    public StillEnemy AddEnemy(Vec3 position, bool active = true, bool priority = false, float radius = 10f)
    {
        scene.MakeCurrent();
        GameObject go = scene.CreateObject("Enemy");
        go.layer = PhysicsLayers.Enemy;
        go.transform.position = position;
        StillEnemy e = go.AddBehaviour<StillEnemy>();
        e.active = active;
        e.isPriority = priority;
        e.health = 1_000_000; // bullets must not kill it during a test
        go.AddBehaviour<CircleCollider>().radius = radius;
        return e;
    }

    /// <summary>A still enemy bullet from its pool.</summary>
    public EnemyBullet AddEnemyBullet(Vec3 position)
    {
        scene.MakeCurrent();
        EnemyBullet b = scene.GetService<EnemyBulletPool>().GetObject() ?? throw new InvalidOperationException("the enemy bullet pool is empty");
        b.Init(position, Vec3.Zero, 0f, new ColorRGBA(1f, 0f, 1f, 0.8f));
        return b;
    }

    /// <summary>Something on the "EnemyBullet" layer that is not an enemy bullet.</summary>
    public GameObject AddStrayCollider(Vec3 position)
    {
        scene.MakeCurrent();
        GameObject go = scene.CreateObject("Stray");
        go.layer = PhysicsLayers.EnemyBullet;
        go.transform.position = position;
        go.AddBehaviour<CircleCollider>().radius = 4f;
        return go;
    }

    /// <summary>Runs the director's next wave as wave <paramref name="w"/>.</summary>
    public void Wave(int w)
    {
        waves.wave = w - 1;
        waves.NextWave();
    }

    public Bitz DropBitz(Vec3 at)
    {
        Bitz b = bitz.GetObject() as Bitz ?? throw new InvalidOperationException("Bitz pool empty");
        b.Init(1, at);
        return b;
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

    public SnakeHead Snake(bool ai, Vec3 pos, Direction dir)
        => SnakeArena.For(scene).Start(SceneBuilder.SnakeTemplate, ai, false, pos, dir) ?? throw new InvalidOperationException();

    public Apple AppleAt(Vec3 pos)
    {
        GameObject go = scene.Instantiate(SceneBuilder.AppleTemplate, pos);
        return go.GetBehaviour<Apple>()!;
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

    /// <summary>Lines submitted in the last frame whose colour is <paramref name="c"/> (alpha ignored).</summary>
    public int LinesOfColour(ColorRGBA c)
    {
        LineManager renderer = lines;
        int n = 0;
        for (int k = 0; k < renderer.numLinePoints; k += 2)
        {
            ColorRGBA l = renderer.lineColors[k];
            if (MathF.Abs(l.r - c.r) < 0.01f && MathF.Abs(l.g - c.g) < 0.01f && MathF.Abs(l.b - c.b) < 0.01f) n++;
        }
        return n;
    }

    public void Dispose() => scene.Dispose();
}
