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
        var cam = scene.CreateObject("Main Camera").AddBehaviour<Camera>();
        cam.isMain = true;
        scene.Load();
        return scene;
    }
}
