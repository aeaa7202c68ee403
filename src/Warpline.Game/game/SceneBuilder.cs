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

        // The line renderer: every glowing line of the frame goes through it.
        LineManager lines = AddLineManager(scene, options);
        lines.lineWidth = 5f;
        scene.CreateObject("Play Area Frame").AddBehaviour<PlayAreaFrame>();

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
        gm.pfPlayer = null; // the ship's template arrives with the ship
        gm.pfApple = null; // the apple's template arrives with the snakes
        gm.autoStartMode = options.startMode;

        // ---- front end: HUD, menu screens and the title ----
        // The canvas, the heads-up labels the controller writes, the menu and the title logo; built after the
        // controller so the title's layout handler runs after the controller's.
        gm.screenshotFolder = options.screenshotFolder;
        Warpline.Game.UI.FrontEndBuilder.Build(scene, gm);
        // ---- end of front end ----

        scene.Load();
        return scene;
    }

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
