using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Game.Flow;

/// <summary>
/// Screen-derived layout numbers for the controller: the global scale and whether the screen is landscape. The
/// scale is the shorter screen side / 750, except on a screen squarer than the play area, where that would make the
/// play area longer than the screen: there the play area's long side spans the screen's long side instead. The
/// line renderer owns the numbers; a scene without one (the controller's own tests) gets the same numbers computed
/// here from the screen.
/// </summary>
internal static class ScreenMetrics
{
    /// <summary>Length in pixels of one base unit on a screen whose shorter side is 750.</summary>
    internal const float BaseShortSide = 750f;

    /// <summary>The play area's short side in base units.</summary>
    internal const float PlayShortSide = 720f;

    /// <summary>The play area's long side in base units on an ordinary screen.</summary>
    internal const float PlayLongSide = 1280f;

    /// <summary>The play area's long side in base units on a tall screen (<see cref="IsTall"/>).</summary>
    internal const float TallPlayLongSide = 1560f;

    /// <summary>The global scale of the current scene's screen.</summary>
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

    /// <summary>The global scale of a <paramref name="width"/> × <paramref name="height"/> screen.</summary>
    internal static float GlobalScale(int width, int height) => FitPlayArea(width, height, Math.Min(width, height) / BaseShortSide);

    /// <summary>
    /// <paramref name="shortSideScale"/> (pixels per base unit from the shorter side), lowered where the play area at
    /// that scale would be longer than the screen.
    /// </summary>
    internal static float FitPlayArea(int width, int height, float shortSideScale)
    {
        if (width <= 0 || height <= 0) return shortSideScale;
        float fit = Math.Max(width, height) / PlayLongSideFor(width, height);
        return fit < shortSideScale ? fit : shortSideScale;
    }

    internal static bool IsLandscape(int width, int height) => width > height;

    /// <summary>Long side / short side.</summary>
    internal static float LongToShort(int width, int height)
        => IsLandscape(width, height) ? (float)width / height : (float)height / width;

    /// <summary>The screen's long side is more than 1.9 times its short side.</summary>
    internal static bool IsTall(int width, int height) => LongToShort(width, height) > 1.9f;

    /// <summary>The play area's long side in base units for this screen.</summary>
    internal static float PlayLongSideFor(int width, int height) => IsTall(width, height) ? TallPlayLongSide : PlayLongSide;

    private static IDevice Device => Scene.Current.platform.device;
}
