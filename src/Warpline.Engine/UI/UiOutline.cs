using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// An outline around the widget on the same object (and its children): by default copies of their lines shifted
/// by <see cref="effectDistance"/> to each diagonal, in <see cref="effectColor"/>. Both fields are meant to be
/// animated (the menu cycles the title's outline through the hues while it widens and fades).
/// </summary>
public sealed class UiOutline : UiElement
{
    /// <summary>Colour of the outline; alpha is its strength.</summary>
    public ColorRGBA effectColor = new(0.2f, 0.9f, 1f, 0.6f);

    /// <summary>Offset of the copies (or the frame's distance outside the box), in reference pixels.</summary>
    public Vec2 effectDistance = new(3f, 3f);

    /// <summary>What is drawn.</summary>
    public UiOutlineMode mode = UiOutlineMode.Shape;

    /// <summary>Corner cut of the frame (frame mode), in reference pixels.</summary>
    public float chamfer = 12f;

    /// <summary>Half the frame's band width (frame mode), in reference pixels.</summary>
    public float frameHalfWidth = 2f;

    /// <inheritdoc />
    protected internal override void OnDrawUiAfterChildren(UiCanvas canvas)
    {
        if (effectColor.a <= 0f) return;
        UiRect r = rect;
        Vec2 d = effectDistance * r.worldScale;
        if (mode == UiOutlineMode.Frame)
        {
            RectF b = r.worldRect;
            float s = MathF.Min(r.worldScale.X, r.worldScale.Y);
            var outer = new RectF(b.x - d.X, b.y - d.Y, b.width + 2f * d.X, b.height + 2f * d.Y);
            canvas.AddFrame(outer, chamfer * s, MathF.Max(frameHalfWidth * s, canvas.minHalfWidth), effectColor);
            return;
        }
        int start = canvas.subtreeSegmentStart, end = canvas.segmentCount;
        for (int i = start; i < end; i++)
        {
            UiSegment seg = canvas.GetSegment(i);
            canvas.AddSegment(seg, new Vec2(d.X, d.Y), effectColor);
            canvas.AddSegment(seg, new Vec2(-d.X, d.Y), effectColor);
            canvas.AddSegment(seg, new Vec2(d.X, -d.Y), effectColor);
            canvas.AddSegment(seg, new Vec2(-d.X, -d.Y), effectColor);
        }
    }
}
