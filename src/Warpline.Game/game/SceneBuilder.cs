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

        scene.Load();
        return scene;
    }
}
