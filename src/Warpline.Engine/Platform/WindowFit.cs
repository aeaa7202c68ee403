using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Platform;

/// <summary>Whether a remembered window still belongs on the monitors there are now.</summary>
public static class WindowFit
{
    /// <summary>Smallest remembered window worth restoring, in pixels; anything smaller is a damaged value.</summary>
    public const int MinSide = 160;

    /// <summary>
    /// True when a window at (<paramref name="x"/>, <paramref name="y"/>) of <paramref name="width"/> ×
    /// <paramref name="height"/> lies wholly on one of <paramref name="monitors"/> (desktop coordinates, y down) and is
    /// not smaller than <see cref="MinSide"/>: a size or place from a monitor that has since gone, or shrunk, does not.
    /// </summary>
    public static bool Fits(int x, int y, int width, int height, ReadOnlySpan<RectF> monitors)
    {
        if (width < MinSide || height < MinSide) return false;
        foreach (RectF m in monitors)
        {
            if (x >= m.xMin && y >= m.yMin && x + (long)width <= m.xMax && y + (long)height <= m.yMax) return true;
        }
        return false;
    }
}
