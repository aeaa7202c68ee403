namespace Warpline.Game.Play;

/// <summary>
/// The arena's shape in base units and how it fits a screen. The global scale is the shorter screen side / 750,
/// except on a screen squarer than the play area, where that would make the play area longer than the screen: there
/// the play area's long side spans the screen's long side instead. The line renderer scales by these numbers and the
/// controller lays the play area out by them, so they live here, below both.
/// </summary>
public static class PlayArea
{
    /// <summary>Length in pixels of one base unit on a screen whose shorter side is 750.</summary>
    public const float BaseShortSide = 750f;

    /// <summary>The play area's short side in base units.</summary>
    public const float PlayShortSide = 720f;

    /// <summary>The play area's long side in base units on an ordinary screen.</summary>
    public const float PlayLongSide = 1280f;

    /// <summary>The play area's long side in base units on a tall screen (<see cref="IsTall"/>).</summary>
    public const float TallPlayLongSide = 1560f;

    /// <summary>The global scale of a <paramref name="width"/> × <paramref name="height"/> screen.</summary>
    public static float GlobalScale(int width, int height) => FitPlayArea(width, height, Math.Min(width, height) / BaseShortSide);

    /// <summary>
    /// <paramref name="shortSideScale"/> (pixels per base unit from the shorter side), lowered where the play area at
    /// that scale would be longer than the screen.
    /// </summary>
    public static float FitPlayArea(int width, int height, float shortSideScale)
    {
        if (width <= 0 || height <= 0) return shortSideScale;
        float fit = Math.Max(width, height) / PlayLongSideFor(width, height);
        return fit < shortSideScale ? fit : shortSideScale;
    }

    /// <summary>True when the screen is wider than it is tall.</summary>
    public static bool IsLandscape(int width, int height) => width > height;

    /// <summary>Long side / short side.</summary>
    public static float LongToShort(int width, int height)
        => IsLandscape(width, height) ? (float)width / height : (float)height / width;

    /// <summary>The screen's long side is more than 1.9 times its short side.</summary>
    public static bool IsTall(int width, int height) => LongToShort(width, height) > 1.9f;

    /// <summary>The play area's long side in base units for this screen.</summary>
    public static float PlayLongSideFor(int width, int height) => IsTall(width, height) ? TallPlayLongSide : PlayLongSide;
}
