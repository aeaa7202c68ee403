using System.Runtime.InteropServices;
using Raylib_cs;
using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Color = Raylib_cs.Color;

namespace Warpline.Bench;

/// <summary>
/// The baseline renderer for comparison: while <see cref="on"/>, the frame's lines (already flickered, clipped,
/// wobbled and shaken by the line renderer in the late tick) are drawn with one raylib DrawLineEx call each, in
/// the game camera, instead of the line renderer's own batch. The line renderer is switched off for the camera
/// pass only, so it still gathers the next frame's lines.
/// </summary>
internal sealed class NaiveLines : Behaviour
{
    public bool on;
    private bool suppressed;

    protected override void OnPreRender(Camera camera)
    {
        if (!on || camera != scene.mainCamera) return;
        scene.GetService<LineManager>().enabledSelf = false;
        suppressed = true;
    }

    protected override void OnRender(Camera camera)
    {
        if (!suppressed || camera != scene.mainCamera) return;
        LineManager lm = scene.GetService<LineManager>();
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.Additive);
        if (lm.activePath == LinePath.Hybrid)
        {
            // Each hybrid line is four vertices: both ends twice, the end's colour, and its width in pixels in uv.w.
            Span<Vec3> pos = CollectionsMarshal.AsSpan(lm.hybridPos);
            Span<ColorRGBA> col = CollectionsMarshal.AsSpan(lm.hybridColor);
            Span<Vec4> uv = CollectionsMarshal.AsSpan(lm.hybridUV);
            for (int v = 0; v + 3 < pos.Length; v += 4)
            {
                Vec3 a = pos[v], b = pos[v + 2];
                Raylib.DrawLineEx(new Vec2(a.X, a.Y), new Vec2(b.X, b.Y), uv[v].W, ToColor(col[v]));
            }
        }
        else
        {
            for (int j = 0; j < lm.numLines; j++)
            {
                Vec3 a = lm.linePoints[2 * j], b = lm.linePoints[2 * j + 1];
                Raylib.DrawLineEx(new Vec2(a.X, a.Y), new Vec2(b.X, b.Y), lm.lineWidths[2 * j], ToColor(lm.lineColors[2 * j]));
            }
        }
        Raylib.EndBlendMode();
        lm.enabledSelf = true;
        suppressed = false;
    }

    private static Color ToColor(ColorRGBA c) => new(
        (byte)Math.Clamp(c.r * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.g * 255f + 0.5f, 0f, 255f),
        (byte)Math.Clamp(c.b * 255f + 0.5f, 0f, 255f), (byte)Math.Clamp(c.a * 255f + 0.5f, 0f, 255f));
}
