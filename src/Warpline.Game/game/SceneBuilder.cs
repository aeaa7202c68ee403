using Warpline.Engine.Physics;
using Warpline.Engine.UI;
using Warpline.Game.Enemies;
using Warpline.Game.Hazards;
using Warpline.Game.Input;
using Warpline.Game.PlayerShip;
using Warpline.Game.Pool;
using Warpline.Game.Render;

namespace Warpline.Game.Game;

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

        // The game controller and its designer values.
        GameManager gm = scene.CreateObject("GameManager").AddBehaviour<GameManager>();
        gm.gameCam = gameCam;
        gm.finalCam = finalCam;
        gm.finalImage = finalImage;
        gm.waitForTap = 0;
        gm.normalSnapshot = "normal";
        gm.lostlifeSnapshot = "lostlife";
        gm.leaderboardIdClassic = "warpline.classic";
        gm.leaderboardIdRamen = "warpline.ramen";
        gm.leaderboardIdBombscare = "warpline.bombscare";
        gm.pfApple = AppleTemplate;
        gm.autoStartMode = options.startMode;

        AddPools(scene);
        AddControlsAndShip(scene, gm);

        // ---- front end: HUD, menu screens and the title ----
        // The canvas, the heads-up labels the controller writes, the menu and the title logo; built after the
        // controller so the title's layout handler runs after the controller's.
        gm.screenshotFolder = options.screenshotFolder;
        Warpline.Game.UI.FrontEndBuilder.Build(scene, gm);
        // ---- end of front end ----

        scene.Load();
        return scene;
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
        ObjectPool objectPool = scene.CreateObject("ObjectPoolManager").AddBehaviour<ObjectPool>();
        // UNWIRED: entries for "pfEnemyWanderer", "pfEnemyFollower", "pfEnemyAvoider", "pfEnemyTurret", "pfEnemyLaser"
        // and "pfBomb" with the counts above, as each kind's template lands.
        objectPool.Entries = [new ObjectPoolEntry(LineExplosionTemplate, LineExplosionCount)];

        PlayerBulletPool bullets = scene.CreateObject("PlayerBulletPoolManager").AddBehaviour<PlayerBulletPool>();
        bullets.Template = PlayerBulletTemplate;
        bullets.Count = PlayerBulletCount;

        EnemyBulletPool enemyBullets = scene.CreateObject("EnemyBulletPoolManager").AddBehaviour<EnemyBulletPool>();
        enemyBullets.Template = EnemyBulletTemplate;
        enemyBullets.Count = EnemyBulletCount;

        BitzPool bitz = scene.CreateObject("BitzPoolManager").AddBehaviour<BitzPool>();
        bitz.Template = null; // UNWIRED: the Bitz template arrives with the pickups.
        bitz.Count = BitzCount;

        FireworkPool fireworks = scene.CreateObject("FireworkPoolManager").AddBehaviour<FireworkPool>();
        fireworks.Template = FireworksTemplate;
        fireworks.Count = FireworkCount;
    }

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
    private static void AddControlsAndShip(Scene scene, GameManager gm)
    {
        scene.CreateObject("InputManager").AddBehaviour<InputManager>();
        scene.CreateObject("TouchManager").AddBehaviour<TouchManager>();
        scene.CreateObject("ControlKeys").AddBehaviour<ControlKeys>();
        gm.imgCursor = scene.CreateObject("Cursor").AddBehaviour<CursorImage>();

        GameObject single = scene.CreateObject("SingleStickControls");
        gm.SingleStickControls = single;
        gm.singleStick = scene.CreateObject("Stick", single).AddBehaviour<TouchStickControl>();
        gm.singleStick.region = new RectF(0f, 0f, 1f, 1f);

        GameObject dual = scene.CreateObject("DualStickControls");
        gm.DualStickControls = dual;
        gm.leftStick = scene.CreateObject("LeftStick", dual).AddBehaviour<TouchStickControl>();
        gm.leftStick.region = new RectF(0f, 0f, 0.5f, 1f);
        gm.rightStick = scene.CreateObject("RightStick", dual).AddBehaviour<TouchStickControl>();
        gm.rightStick.region = new RectF(0.5f, 0f, 0.5f, 1f);
        gm.rightStick.target = TouchStickTarget.RightStick;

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

        GameManager gm = scene.CreateObject("GameManager").AddBehaviour<GameManager>();
        gm.gameCam = gameCam;
        gm.finalCam = finalCam;
        gm.finalImage = finalImage;
        gm.pfApple = AppleTemplate;
        gm.pfSnake = SnakeTemplate;
        gm.autoStartMode = options.playerSnake ? GameMode.Classic : null;

        ObjectPool objectPool = scene.CreateObject("ObjectPoolManager").AddBehaviour<ObjectPool>();
        objectPool.Entries = [new ObjectPoolEntry(LineExplosionTemplate, SnakeSceneLineExplosionCount)];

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
