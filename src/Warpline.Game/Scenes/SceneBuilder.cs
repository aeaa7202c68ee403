using Warpline.Engine.Physics;
using Warpline.Engine.UI;
using Warpline.Game.Audio;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Pickups;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Game.Scenes;

/// <summary>
/// Builds the game's one scene: every object, template, pool and designer value in one readable place.
/// </summary>
public static class SceneBuilder
{
    /// <summary>Builds and loads the scene on <paramref name="platform"/>.</summary>
    public static Scene Build(IPlatform platform, SceneOptions options)
    {
        var scene = new Scene(platform, options.seed);
        if (options.sceneName == "linetest") return BuildLineTest(scene, options);
        if (options.sceneName == "snakes") return BuildSnakes(scene, options);

        // Cameras: the game draws into the main camera's texture; the final camera shows it on the screen.
        Camera gameCam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        gameCam.isMain = true;
        gameCam.depth = 0f;

        Camera finalCam = scene.CreateObject("Final Camera").AddBehaviour<Camera>();
        finalCam.isMain = false;
        finalCam.depth = 1f;

        FinalImage finalImage = scene.CreateObject("Final Image", finalCam.gameObject).AddBehaviour<FinalImage>();
        finalImage.finalCam = finalCam;
        finalImage.source = gameCam;

        // ---- Backdrop, shake and glow ----
        // Created before the line renderer on purpose: render hooks run in creation order, so the sky, the stars
        // and the static lattice are in the game camera's picture before the line batch lands on top of them.
        Background background = scene.CreateObject("Background", gameCam.gameObject).AddBehaviour<Background>();
        Starfield starfield = scene.CreateObject("Starfield").AddBehaviour<Starfield>();
        starfield.numStars = 400;
        starfield.direction = new Vec3(-0.35f, -1f, 0f);
        Grid staticGrid = scene.CreateObject("Static Grid", gameCam.gameObject).AddBehaviour<Grid>();
        staticGrid.color = new ColorRGBA(0.30f, 0.40f, 1.00f, 0.06f);
        gameCam.gameObject.AddBehaviour<ScreenShake>();
        if (options.glow) AddGlow(platform.graphics, gameCam, finalCam, finalImage);
        // ---- end of backdrop, shake and glow ----

        // The line renderer: every glowing line of the frame goes through it.
        LineManager lines = AddLineManager(scene, options);
        lines.lineWidth = 5f;

        // ---- Warp grid ----
        // The spring lattice behind play; the controller rebuilds it for the play area at every layout.
        WarpGrid grid = scene.CreateObject("WarpGrid").AddBehaviour<WarpGrid>();
        // A node at rest shows a tenth of these alphas, so the resting lattice is a faint blue weave that flares
        // where something pushes it.
        grid.thickColor = new ColorRGBA(0.20f, 0.35f, 1.00f, 1.00f);
        grid.thinColor = new ColorRGBA(0.20f, 0.35f, 1.00f, 0.60f);
        grid.subColor = new ColorRGBA(0.20f, 0.35f, 1.00f, 0.35f);
        // ---- end warp grid ----

        // The game controller, the parts beside it on its object, and their designer values. The desktop cursor comes
        // first: its mouse step must run just before the controller's tick, as part of it.
        GameObject controller = scene.CreateObject("GameManager");
        DesktopCursor cursor = controller.AddBehaviour<DesktopCursor>();
        PlayLayout layout = controller.AddBehaviour<PlayLayout>();
        layout.gameCam = gameCam;
        layout.finalCam = finalCam;
        layout.finalImage = finalImage;
        layout.bg = background;
        ScoreKeeper score = controller.AddBehaviour<ScoreKeeper>();
        score.normalSnapshot = AudioNames.NormalSnapshot;
        score.lostlifeSnapshot = AudioNames.LostLifeSnapshot;
        score.leaderboardIdClassic = "warpline.classic";
        score.leaderboardIdRamen = "warpline.ramen";
        score.leaderboardIdBombscare = "warpline.bombscare";
        controller.AddBehaviour<FieldEffects>();
        controller.AddBehaviour<Prefs>();
        controller.AddBehaviour<Screenshots>().screenshotFolder = options.screenshotFolder;
        GameManager gm = controller.AddBehaviour<GameManager>();
        gm.waitForTap = 0;
        gm.pfApple = AppleTemplate;
        gm.autoStartMode = options.startMode;
        gm.startWave = options.startWave;

        AddPools(scene);
        AddWaves(scene);
        AddHazards(scene);
        AddControlsAndShip(scene, gm, cursor);

        // ---- front end: HUD, menu screens and the title ----
        // The canvas, the HUD with its heads-up labels, the menu and the title logo; built after the controller so
        // the title's layout handler runs after the controller's.
        Warpline.Game.UI.FrontEndBuilder.Build(scene);
        // ---- end of front end ----

        scene.Load();
        return scene;
    }

    /// <summary>
    /// Gives the final camera its glow: the blur pass on the final camera and the composing material on the final
    /// image. A blur buffer of about 180 pixels on its short side: 1280 x 720 blurs at 320 x 180 (downsample 2),
    /// 2560 x 1440 at 320 x 180 too (downsample 3), so the halo keeps its share of the screen.
    /// </summary>
    public static BlurTex AddGlow(IGraphics gfx, Camera gameCam, Camera finalCam, FinalImage finalImage)
    {
        IMaterial compose = gfx.CreateMaterial("Glow compose", GlowShaders.BlitVertex, GlowShaders.ComposeFragment);
        compose.blend = BlendMode.Opaque;
        finalImage.material = compose;
        BlurTex blur = finalCam.gameObject.AddBehaviour<BlurTex>();
        blur.gameCam = gameCam;
        blur.finalMaterial = compose;
        blur.blurMaterial = BlurMaterial.Create(gfx);
        blur.kernel = 4;
        blur.iterations = 1;
        blur.strength = 0.8f;
        blur.threshold = 0.45f;
        blur.gain = 3f;
        blur.fitShortSide = 180;
        return blur;
    }

    // ---- Pools ----
    // Everything that comes and goes during play is made here once and lent out. Each count covers the densest
    // moment of the wave tables with room to spare, and no more, because the pools never grow and memory stays
    // bounded by these numbers:
    // - player bullets: a shot every 0.1 s, a bullet crosses the tall arena diagonal in about 1.7 s, so ~17 volleys
    //   are in flight; 300 covers volleys of 17 bullets (a multiplier of 1600) before shots are skipped;
    // - enemy bullets: at most four turrets, four-way volleys, about 2 s of flight each: 128;
    // - Bitz: a kill drops a handful and each lives 3 s; 256 covers a cleared ring of 50 followers;
    // - fireworks: 512 sparks each (about 31 KB), one per hit, death or bullet leaving the arena, each about 1 s;
    //   64 bursts (about 2 MB) keep a full-volley edge spray and a wave's deaths on screen, later ones are dropped;
    // - enemies (keyed pool): the densest wave is four corner streams (or a ring) of 10 × level followers, 200 at
    //   level 5; turrets and lasers come at most four at a time; bombs fall one every 2 s and live a few seconds.
    internal const int PlayerBulletCount = 300;
    internal const int EnemyBulletCount = 128;
    internal const int BitzCount = 256;
    internal const int FireworkCount = 64;
    internal const int WandererCount = 80;
    internal const int FollowerCount = 200;
    internal const int AvoiderCount = 80;
    internal const int TurretCount = 4;
    internal const int LaserCount = 4;
    internal const int BombCount = 8;
    internal const int LineExplosionCount = 16;

    private static void AddPools(Scene scene)
    {
        // The enemy and bomb entries join in AddWaves and AddHazards, beside their templates.
        AddObjectPool(scene, [new ObjectPoolEntry(LineExplosionTemplate, LineExplosionCount)]);
        AddPlayerBulletPool(scene, PlayerBulletCount);
        AddEnemyBulletPool(scene, EnemyBulletCount);
        AddBitzPool(scene, BitzCount);
        AddFireworkPool(scene, FireworkCount);
    }

    // One maker per pool, so a scene that builds only part of the game (the snake scene, a test's) fills its pools
    // from the same templates as the game does.
    internal static ObjectPool AddObjectPool(Scene scene, ObjectPoolEntry[] entries)
    {
        ObjectPool objectPool = scene.CreateObject("ObjectPoolManager").AddBehaviour<ObjectPool>();
        objectPool.Entries = entries;
        return objectPool;
    }

    internal static PlayerBulletPool AddPlayerBulletPool(Scene scene, int count)
    {
        PlayerBulletPool bullets = scene.CreateObject("PlayerBulletPoolManager").AddBehaviour<PlayerBulletPool>();
        bullets.Template = PlayerBulletTemplate;
        bullets.Count = count;
        return bullets;
    }

    internal static EnemyBulletPool AddEnemyBulletPool(Scene scene, int count)
    {
        EnemyBulletPool enemyBullets = scene.CreateObject("EnemyBulletPoolManager").AddBehaviour<EnemyBulletPool>();
        enemyBullets.Template = EnemyBulletTemplate;
        enemyBullets.Count = count;
        return enemyBullets;
    }

    internal static BitzPool AddBitzPool(Scene scene, int count)
    {
        BitzPool bitz = scene.CreateObject("BitzPoolManager").AddBehaviour<BitzPool>();
        bitz.Template = BitzTemplate;
        bitz.Count = count;
        return bitz;
    }

    internal static FireworkPool AddFireworkPool(Scene scene, int count)
    {
        FireworkPool fireworks = scene.CreateObject("FireworkPoolManager").AddBehaviour<FireworkPool>();
        fireworks.Template = FireworksTemplate;
        fireworks.Count = count;
        return fireworks;
    }

    // ---- Waves: the director, its spawner and ambush curve, the roaming kinds and the Bitz ----
    // The roaming kinds each own a hue so a busy screen reads at a glance: the drifting wanderer a calm violet,
    // the homing follower cyan, the dodging avoider green; the Bitz they drop are a warm gold, a reward.

    internal static readonly ColorRGBA WandererColor = new(0.70f, 0.35f, 1.00f, 1f);
    internal static readonly ColorRGBA FollowerColor = new(0.20f, 0.90f, 1.00f, 1f);
    internal static readonly ColorRGBA AvoiderColor = new(0.35f, 1.00f, 0.35f, 1f);
    internal static readonly ColorRGBA BitzColor = new(1.00f, 0.85f, 0.20f, 1f);

    /// <summary>
    /// The chance, by level (the multiplier's hundreds plus one, mapped 1..8 onto 0.125..1), that a follower wave
    /// is an ambush ring closing on the ship instead of four corner streams. It starts low (10 % at level 1): a
    /// ring of followers 400 units out leaves a new player little room, so early on it is a rare scare. It climbs
    /// steadily to one in three by level 4, when the ship fires a four-bullet fan that can cut its way out, and
    /// levels off at 60 % from level 8, so corner streams never disappear and the wave stays hard to predict.
    /// </summary>
    internal static KeyCurve AmbushCurve() => new((0f, 0f), (0.125f, 0.10f), (0.5f, 0.35f), (0.875f, 0.55f), (1f, 0.60f));

    private static void AddWaves(Scene scene)
    {
        AddWaveDirector<WaveManager>(scene);

        ObjectPool? objectPool = scene.FindFirst<ObjectPool>(includeInactive: true);
        if (objectPool != null)
        {
            objectPool.Entries =
            [
                .. objectPool.Entries,
                new ObjectPoolEntry(WandererTemplate, WandererCount),
                new ObjectPoolEntry(FollowerTemplate, FollowerCount),
                new ObjectPoolEntry(AvoiderTemplate, AvoiderCount),
            ];
        }
    }

    /// <summary>The wave director (of <typeparamref name="TDirector"/>, the game's own or a variant) with its spawner and ambush curve.</summary>
    internal static TDirector AddWaveDirector<TDirector>(Scene scene) where TDirector : WaveManager, new()
    {
        TDirector waves = scene.CreateObject("WaveManager").AddBehaviour<TDirector>();
        waves.pfSpawner = SpawnerTemplate;
        waves.weightedCurve = AmbushCurve();
        return waves;
    }

    /// <summary>An invisible marker; a placed spawner releases on its first frame unless the director delays it.</summary>
    internal static readonly Template SpawnerTemplate = new("pfSpawner", scene =>
    {
        GameObject go = scene.CreateObject("Spawner");
        go.AddBehaviour<Spawner>().spawnCount = 0f;
        return go;
    });

    internal static readonly Template WandererTemplate = new(WaveManager.Wanderer, scene =>
        Roamer<EnemyWanderer, BoxCollider>(scene, "EnemyWanderer", WandererColor, PhysicsLayers.Mask("Enemy")));

    internal static readonly Template FollowerTemplate = new(WaveManager.Follower, scene =>
        Roamer<EnemyFollower, PolygonCollider>(scene, "EnemyFollower", FollowerColor, PhysicsLayers.Mask("Enemy")));

    // The avoider also looks at the player bullets' layer: those are what it dodges.
    internal static readonly Template AvoiderTemplate = new(WaveManager.Avoider, scene =>
        Roamer<EnemyAvoider, PolygonCollider>(scene, "EnemyAvoider", AvoiderColor, PhysicsLayers.Mask("Enemy", "PlayerBullet")));

    // Collider and body come with the template, so the first spawn during play adds no behaviours.
    private static GameObject Roamer<TKind, TCollider>(Scene scene, string name, ColorRGBA color, int mask)
        where TKind : Enemy, new()
        where TCollider : Collider2D, new()
    {
        GameObject go = scene.CreateObject(name);
        go.layer = PhysicsLayers.Enemy;
        TKind e = go.AddBehaviour<TKind>();
        e.color = color;
        e.myLayerMask = mask;
        go.AddBehaviour<TCollider>();
        go.AddBehaviour<Rigidbody2D>();
        return go;
    }

    internal static readonly Template BitzTemplate = new("pfBitz", scene =>
    {
        GameObject go = scene.CreateObject("Bitz");
        go.AddBehaviour<Bitz>().color = BitzColor;
        return go;
    });

    // ---- Turrets, lasers, asteroids and bombs ----
    // Keyed-pool entries for the kinds the wave tables take by tag, and the asteroid manager with its rock
    // template (rocks are made and destroyed outright, never pooled).
    internal static readonly ColorRGBA TurretColor = new(1.00f, 0.55f, 0.10f, 1f);
    internal static readonly ColorRGBA LaserColor = new(1.00f, 0.25f, 0.55f, 1f);
    // Rocks take their hue from their class; the template gives only the alpha.
    internal const float AsteroidAlpha = 1f;

    private static void AddHazards(Scene scene)
    {
        ObjectPool? objectPool = scene.FindFirst<ObjectPool>(includeInactive: true);
        if (objectPool != null)
        {
            objectPool.Entries =
            [
                .. objectPool.Entries,
                new ObjectPoolEntry(EnemyTurretTemplate, TurretCount),
                new ObjectPoolEntry(EnemyLaserTemplate, LaserCount),
                new ObjectPoolEntry(BombTemplate, BombCount),
            ];
        }
        AddAsteroidManager(scene);
    }

    internal static AsteroidManager AddAsteroidManager(Scene scene)
    {
        AsteroidManager asteroids = scene.CreateObject("AsteroidManager").AddBehaviour<AsteroidManager>();
        asteroids.pfAsteroid = AsteroidTemplate;
        return asteroids;
    }

    /// <summary>The four-barrelled turret; its outline and plus-shaped collider are built at set-up.</summary>
    internal static readonly Template EnemyTurretTemplate = new("pfEnemyTurret", scene =>
    {
        GameObject go = scene.CreateObject("EnemyTurret");
        go.layer = PhysicsLayers.Enemy;
        EnemyTurret t = go.AddBehaviour<EnemyTurret>();
        t.color = TurretColor;
        t.myLayerMask = PhysicsLayers.Mask("Enemy");
        go.AddBehaviour<PolygonCollider>();
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });

    /// <summary>The edge laser; its circle collider sits on the middle of the body.</summary>
    internal static readonly Template EnemyLaserTemplate = new("pfEnemyLaser", scene =>
    {
        GameObject go = scene.CreateObject("EnemyLaser");
        go.layer = PhysicsLayers.Enemy;
        EnemyLaser l = go.AddBehaviour<EnemyLaser>();
        l.color = LaserColor;
        l.myLayerMask = PhysicsLayers.Mask("Enemy");
        go.AddBehaviour<CircleCollider>();
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });

    /// <summary>
    /// The bomb. Its small circle collider sits on "Ignore Raycast": free-spot searches can see it, while laser beams
    /// and the ship's and bullets' sweeps pass through.
    /// </summary>
    internal static readonly Template BombTemplate = new("pfBomb", scene =>
    {
        GameObject go = scene.CreateObject("Bomb");
        go.layer = PhysicsLayers.IgnoreRaycast;
        go.AddBehaviour<Bomb>();
        go.AddBehaviour<CircleCollider>().radius = 15f * LineManager.GlobalScaleOf(scene);
        return go;
    });

    /// <summary>One rock; its outline, collider and body are made by its start.</summary>
    internal static readonly Template AsteroidTemplate = new("pfAsteroid", scene =>
    {
        GameObject go = scene.CreateObject("Asteroid");
        go.layer = PhysicsLayers.Enemy;
        Asteroid a = go.AddBehaviour<Asteroid>();
        a.color = new ColorRGBA(1f, 1f, 1f, AsteroidAlpha);
        a.myLayerMask = PhysicsLayers.Mask("Enemy");
        go.AddBehaviour<PolygonCollider>();
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });
    // ---- end turrets, lasers, asteroids and bombs ----

    /// <summary>The ship's bullet: line, box collider for the avoiders' queries, kinematic body; sweeps for enemies.</summary>
    internal static readonly Template PlayerBulletTemplate = new("pfPlayerBullet", scene =>
    {
        GameObject go = scene.CreateObject("PlayerBullet");
        go.layer = PhysicsLayers.PlayerBullet;
        PlayerBullet b = go.AddBehaviour<PlayerBullet>();
        b.myLayerMask = PhysicsLayers.Mask("Enemy");
        go.AddBehaviour<BoxCollider>();
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });

    /// <summary>A ring of fading line shards, lent by the keyed pool.</summary>
    internal static readonly Template LineExplosionTemplate = new(LineExplosion.PoolTag, scene =>
    {
        GameObject go = scene.CreateObject("LineExplosion");
        go.AddBehaviour<LineExplosion>();
        return go;
    });

    /// <summary>An apple: the pulsing star and the circle collider the snakes' line cast finds it by.</summary>
    internal static readonly Template AppleTemplate = new("pfApple", scene =>
    {
        GameObject go = scene.CreateObject("Apple");
        go.layer = PhysicsLayers.Default;
        go.AddBehaviour<CircleCollider>();
        go.AddBehaviour<Apple>();
        return go;
    });

    /// <summary>A snake; <see cref="SnakeHead.Initialize"/> starts it.</summary>
    internal static readonly Template SnakeTemplate = new("pfSnake", scene =>
    {
        GameObject go = scene.CreateObject("Snake");
        go.AddBehaviour<SnakeHead>();
        return go;
    });

    /// <summary>The turret's bullet: circle collider on its own layer for the ship's sweep, kinematic body.</summary>
    internal static readonly Template EnemyBulletTemplate = new("pfEnemyBullet", scene =>
    {
        GameObject go = scene.CreateObject("EnemyBullet");
        go.layer = PhysicsLayers.EnemyBullet;
        go.AddBehaviour<EnemyBullet>();
        go.AddBehaviour<CircleCollider>();
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });

    /// <summary>One spark burst.</summary>
    internal static readonly Template FireworksTemplate = new("pfFireworks", scene =>
    {
        GameObject go = scene.CreateObject("Fireworks");
        go.AddBehaviour<Fireworks>();
        return go;
    });

    // ---- Controls and the ship ----
    // The input service with its devices (keyboard and mouse, gamepads, touch sticks), the desktop keys, the
    // mouse reticle, the two schemes' stick panels, and the ship's template: layer "Player", a circle collider and
    // a kinematic body, sweeping against enemies and enemy bullets.
    private static void AddControlsAndShip(Scene scene, GameManager gm, DesktopCursor cursor)
    {
        scene.CreateObject("InputManager").AddBehaviour<InputManager>();
        TouchManager touch = scene.CreateObject("TouchManager").AddBehaviour<TouchManager>();
        scene.CreateObject("ControlKeys").AddBehaviour<ControlKeys>();
        cursor.imgCursor = scene.CreateObject("Cursor").AddBehaviour<CursorImage>();

        GameObject single = scene.CreateObject("SingleStickControls");
        touch.SingleStickControls = single;
        touch.singleStick = scene.CreateObject("Stick", single).AddBehaviour<TouchStickControl>();
        touch.singleStick.region = new RectF(0f, 0f, 1f, 1f);

        GameObject dual = scene.CreateObject("DualStickControls");
        touch.DualStickControls = dual;
        touch.leftStick = scene.CreateObject("LeftStick", dual).AddBehaviour<TouchStickControl>();
        touch.leftStick.region = new RectF(0f, 0f, 0.5f, 1f);
        touch.rightStick = scene.CreateObject("RightStick", dual).AddBehaviour<TouchStickControl>();
        touch.rightStick.region = new RectF(0.5f, 0f, 0.5f, 1f);
        touch.rightStick.target = TouchStickTarget.RightStick;

        gm.pfPlayer = PlayerTemplate;
    }

    /// <summary>The ship.</summary>
    internal static readonly Template PlayerTemplate = new("pfPlayer", scene =>
    {
        GameObject go = scene.CreateObject("Player");
        go.layer = PhysicsLayers.Player;
        Player p = go.AddBehaviour<Player>();
        p.myLayerMask = PhysicsLayers.Mask("Enemy", "EnemyBullet");
        go.AddBehaviour<CircleCollider>();
        go.AddBehaviour<Rigidbody2D>();
        return go;
    });

    private static LineManager AddLineManager(Scene scene, SceneOptions options)
    {
        LineManager lines = scene.CreateObject("LineManager").AddBehaviour<LineManager>();
        lines.maxLines = 16250;
        lines.maxPoints = 10000;
        lines.RequestPath(options.linePath ?? DefaultLinePath);
        return lines;
    }

    /// <summary>
    /// The drawing path used unless the command line asks for another. The dynamic mesh measured fastest for
    /// game-like frames of short outlines (16.7 ms against 18.6 ms immediate and 33.7 ms through a storage buffer
    /// for 16250 lines on software GL), and it needs nothing beyond GL 3.3.
    /// </summary>
    public const LinePath DefaultLinePath = LinePath.Hybrid;

    // Every snake death asks for up to eleven line explosions that live about 2.3 s; five snakes dying within a
    // couple of seconds of each other need 55, so 96 leaves room before bursts are thinned out.
    internal const int SnakeSceneLineExplosionCount = 96;

    /// <summary>
    /// The snake scene: the game's cameras, renderer and controller, demonstration AI snakes and apples, and with
    /// <see cref="SceneOptions.playerSnake"/> a game with the player's snake that starts again after each game over.
    /// </summary>
    private static Scene BuildSnakes(Scene scene, SceneOptions options)
    {
        Camera gameCam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        gameCam.isMain = true;
        gameCam.depth = 0f;
        Camera finalCam = scene.CreateObject("Final Camera").AddBehaviour<Camera>();
        finalCam.isMain = false;
        finalCam.depth = 1f;
        FinalImage finalImage = scene.CreateObject("Final Image", finalCam.gameObject).AddBehaviour<FinalImage>();
        finalImage.finalCam = finalCam;
        finalImage.source = gameCam;

        LineManager lines = AddLineManager(scene, options);
        lines.lineWidth = 5f;
        // Only the immediate path draws points (the snakes' heads); a few hundred lines cost it nothing.
        lines.RequestPath(options.linePath ?? LinePath.Immediate);

        GameObject controller = scene.CreateObject("GameManager");
        controller.AddBehaviour<DesktopCursor>();
        PlayLayout layout = controller.AddBehaviour<PlayLayout>();
        layout.gameCam = gameCam;
        layout.finalCam = finalCam;
        layout.finalImage = finalImage;
        controller.AddBehaviour<Screenshots>();
        GameManager gm = controller.AddBehaviour<GameManager>();
        gm.pfApple = AppleTemplate;
        gm.pfSnake = SnakeTemplate;
        // A player's snake steers with the keyboard and the pads through the input service.
        scene.CreateObject("InputManager").AddBehaviour<InputManager>();
        gm.autoStartMode = options.playerSnake ? GameMode.Classic : null;

        AddObjectPool(scene, [new ObjectPoolEntry(LineExplosionTemplate, SnakeSceneLineExplosionCount)]);

        // After the controller, so its tick follows the controller's layout in every frame.
        SnakePit pit = scene.CreateObject("SnakePit").AddBehaviour<SnakePit>();
        pit.aiSnakes = 5;
        pit.apples = 4;
        pit.playerSnake = options.playerSnake;
        pit.restartDelay = 2f;

        scene.Load();
        return scene;
    }

    /// <summary>The stress scene: one camera straight to the screen, the renderer, and the line test.</summary>
    private static Scene BuildLineTest(Scene scene, SceneOptions options)
    {
        Camera cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        IDevice d = scene.platform.device;
        cam.transform.position = new Vec3(d.screenWidth / 2f, d.screenHeight / 2f, -10f);
        cam.orthographicSize = d.screenHeight / 2f;
        AddLineManager(scene, options);
        LineTest test = scene.CreateObject("LineTest").AddBehaviour<LineTest>();
        UiCanvas canvas = Ui.Canvas(scene);
        test.countLabel = Ui.Label(canvas.gameObject, "txtCount", "0 LINES", 36f, UiTextAlign.Left);
        test.countLabel.rect.Place(new Vec2(0f, 1f), new Vec2(24f, -20f), new Vec2(600f, 48f), pivot: new Vec2(0f, 1f));
        scene.Load();
        return scene;
    }
}
