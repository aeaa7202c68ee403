using Warpline.Game.Lines;

namespace Warpline.Game.Input;

/// <summary>
/// The on-screen cursor shown at the mouse during play: a small glowing reticle, drawn with the game's lines so it
/// sits in the same light as everything it points at.
/// </summary>
public sealed class CursorImage : VectorDrawable
{
    /// <summary>Shown this frame.</summary>
    public bool visible;

    /// <summary>Mouse position in screen pixels, origin bottom left.</summary>
    public Vec2 screenPosition;

    /// <summary>Reticle radius in base units.</summary>
    public float radius = 12f;

    public ColorRGBA color = new(1f, 1f, 1f, 0.7f);

    public override void Draw()
    {
        if (!visible) return;
        Camera? cam = scene.mainCamera;
        if (cam == null) return;
        LineManager lm = lines;
        float r = radius * lm.globalScale;
        Vec2 c = TouchStickControl.ScreenToWorld(cam, screenPosition);
        ColorRGBA8 col = color;
        const int Segments = 12;
        for (int i = 0; i < Segments; i++)
        {
            lm.DrawLine(c + MathX.PointOnCircle(r, 360f * i / Segments), c + MathX.PointOnCircle(r, 360f * (i + 1) / Segments), col, 3f);
        }
        // Four ticks pointing in at the centre, leaving it open so the target stays visible.
        for (int i = 0; i < 4; i++)
        {
            float a = 90f * i;
            lm.DrawLine(c + MathX.PointOnCircle(r * 1.6f, a), c + MathX.PointOnCircle(r * 0.6f, a), col, 3f);
        }
    }
}
