using Warpline.Game.Render;

namespace Warpline.Game.Game;

/// <summary>
/// Screen-derived layout numbers for the controller: the global scale (shorter screen side / 750) and whether the
/// screen is landscape. The line renderer owns them; a scene without one (the controller's own tests) gets the
/// same numbers computed here from the screen.
/// </summary>
internal static class ScreenMetrics
{
    /// <summary>Length in pixels of one base unit on a screen whose shorter side is 750.</summary>
    internal const float BaseShortSide = 750f;

    /// <summary>Shorter screen side / 750 for the current scene's screen.</summary>
    internal static float globalScale => Lines(Scene.Current)?.globalScale ?? GlobalScale(Device.screenWidth, Device.screenHeight);

    /// <summary>True when the current scene's screen is wider than it is tall.</summary>
    internal static bool isLandscape => Lines(Scene.Current)?.isLandscape ?? IsLandscape(Device.screenWidth, Device.screenHeight);

    /// <summary>The scene's line renderer, or null when it has none.</summary>
    internal static LineManager? Lines(Scene scene)
    {
        // Read by every enemy every frame: a scene search per read would scan thousands of pooled objects.
        LineManager? lm = cached;
        if (lm != null && !lm.isDestroyed && lm.scene == scene) return lm;
        lm = scene.FindFirst<LineManager>(includeInactive: true);
        cached = lm;
        return lm;
    }

    [ThreadStatic] private static LineManager? cached;

    internal static float GlobalScale(int width, int height) => Math.Min(width, height) / BaseShortSide;

    internal static bool IsLandscape(int width, int height) => width > height;

    private static IDevice Device => Scene.Current.platform.device;
}
