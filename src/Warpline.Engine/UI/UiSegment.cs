using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// One glowing band the canvas will draw: end points in screen pixels, half its width, and a colour at each end
/// (they differ where a scroll view fades its content out at the edge). An end that joins the next band of a
/// polyline is cut along the miter between them instead of being capped, so corners neither gap nor overlap.
/// </summary>
public struct UiSegment
{
    /// <summary>First end, screen pixels.</summary>
    public Vec2 a;
    /// <summary>Second end, screen pixels.</summary>
    public Vec2 b;
    /// <summary>Half the band's width in pixels (the core is about a third of it; the rest is glow).</summary>
    public float halfWidth;
    /// <summary>Colour at <see cref="a"/>; alpha is the band's strength.</summary>
    public ColorRGBA colorA;
    /// <summary>Colour at <see cref="b"/>.</summary>
    public ColorRGBA colorB;
    /// <summary>When true, <see cref="a"/> is a polyline corner cut along <see cref="miterA"/> (no round cap).</summary>
    public bool joinA;
    /// <summary>When true, <see cref="b"/> is a polyline corner cut along <see cref="miterB"/>.</summary>
    public bool joinB;
    /// <summary>Offset from <see cref="a"/> to the band's corner on its left side (the right corner is the negation).</summary>
    public Vec2 miterA;
    /// <summary>Offset from <see cref="b"/> to the band's corner on its left side.</summary>
    public Vec2 miterB;
}
