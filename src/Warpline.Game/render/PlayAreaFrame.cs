namespace Warpline.Game.Render;

/// <summary>
/// Outlines the play area: the renderer's clip rectangle, which the controller sets to the play area at every
/// layout. The edges sit half a line inside so the whole band survives clipping.
/// </summary>
public sealed class PlayAreaFrame : VectorDrawable
{
    /// <summary>Colour of the frame.</summary>
    public ColorRGBA color = new(0.30f, 0.40f, 1.00f, 0.6f);

    /// <summary>Line width in base units.</summary>
    public float width = 4f;

    public override void Draw()
    {
        LineManager lm = LineManager.instance;
        if (lm.clipMaxX <= lm.clipMinX || lm.clipMaxY <= lm.clipMinY) return;
        float inset = width * 0.5f * lm.globalScale;
        float x0 = lm.clipMinX + inset, x1 = lm.clipMaxX - inset;
        float y0 = lm.clipMinY + inset, y1 = lm.clipMaxY - inset;
        ColorRGBA8 c = color;
        lm.DrawLine(new Vec2(x0, y0), new Vec2(x1, y0), c, width);
        lm.DrawLine(new Vec2(x1, y0), new Vec2(x1, y1), c, width);
        lm.DrawLine(new Vec2(x1, y1), new Vec2(x0, y1), c, width);
        lm.DrawLine(new Vec2(x0, y1), new Vec2(x0, y0), c, width);
    }
}
