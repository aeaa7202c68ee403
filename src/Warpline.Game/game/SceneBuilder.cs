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

        // The game controller and its designer values.
        GameManager gm = scene.CreateObject("GameManager").AddBehaviour<GameManager>();
        gm.gameCam = gameCam;
        gm.finalCam = finalCam;
        gm.finalImage = finalImage;
        gm.bg = background;
        gm.waitForTap = 0;
        gm.normalSnapshot = "normal";
        gm.lostlifeSnapshot = "lostlife";
        gm.leaderboardIdClassic = "warpline.classic";
        gm.leaderboardIdRamen = "warpline.ramen";
        gm.leaderboardIdBombscare = "warpline.bombscare";
        gm.pfPlayer = null; // the ship's template arrives with the ship
        gm.pfApple = null; // the apple's template arrives with the snakes
        gm.autoStartMode = options.startMode;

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
        blur.threshold = 0.3f;
        blur.gain = 3f;
        blur.fitShortSide = 180;
        return blur;
    }

    private static LineManager AddLineManager(Scene scene, SceneOptions options)
    {
        LineManager lines = scene.CreateObject("LineManager").AddBehaviour<LineManager>();
        lines.maxLines = 16250;
        lines.maxPoints = 10000;
        lines.RequestPath(options.linePath ?? DefaultLinePath);
        return lines;
    }

    /// <summary>The drawing path used unless the command line asks for another.</summary>
    public const LinePath DefaultLinePath = LinePath.Immediate;

    /// <summary>The stress scene: one camera straight to the screen, the renderer, and the line test.</summary>
    private static Scene BuildLineTest(Scene scene, SceneOptions options)
    {
        Camera cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        IDevice d = scene.platform.device;
        cam.transform.position = new Vec3(d.screenWidth / 2f, d.screenHeight / 2f, -10f);
        cam.orthographicSize = d.screenHeight / 2f;
        AddLineManager(scene, options);
        scene.CreateObject("LineTest").AddBehaviour<LineTest>();
        scene.Load();
        return scene;
    }
}
