using Warpline.Engine.Core;
using Warpline.Engine.Mathematics;
using Warpline.Engine.Platform;

namespace Warpline.Engine.UI;

/// <summary>
/// The root of a screen-space UI. Every frame, in its overlay hook, it sizes its box to the screen, walks its
/// object's hierarchy (depth first, children in order, inactive objects skipped), resolves each
/// <see cref="UiRect"/>, lets every active <see cref="UiElement"/> add glowing bands, and draws all of them in
/// one additive quad batch with its own band material. Nothing is allocated per frame once the band buffer has
/// grown to the largest frame.
/// <para>Sizes scale with the screen's short side: one reference pixel is <see cref="scaleFactor"/> screen pixels,
/// so a layout made for a 720-pixel-high window looks the same, only sharper, at 1440. A layout that needs a
/// minimum area names it in <see cref="landscapeMinimum"/> and <see cref="portraitMinimum"/>: on a screen too
/// narrow or too short for it, everything is scaled down until it fits.</para>
/// <para>The canvas also holds the current selection for keyboard and controller navigation
/// (<see cref="selected"/>, moved by a <see cref="UiNavigation"/>).</para>
/// </summary>
public sealed class UiCanvas : Behaviour
{
    private const int MaxClipDepth = 16;
    private static readonly RectF Unclipped = new(-1e7f, -1e7f, 2e7f, 2e7f);

    private UiSegment[] segments = new UiSegment[4096];
    private readonly RectF[] clipRects = new RectF[MaxClipDepth + 1];
    private readonly float[] clipFades = new float[MaxClipDepth + 1];
    private int clipDepth;
    private int clipOverflow;
    private float currentAlpha = 1f;
    private bool drawing;
    private UiSelectable? selection;

    /// <summary>Screen short side (pixels) at which one reference pixel is one screen pixel.</summary>
    public float referenceShortSide = 720f;

    /// <summary>
    /// Reference area (width, height) that must fit on a screen wider than it is tall; zero components set no limit.
    /// </summary>
    public Vec2 landscapeMinimum;

    /// <summary>Reference area (width, height) that must fit on a screen at least as tall as it is wide.</summary>
    public Vec2 portraitMinimum;

    /// <summary>Thinnest band half-width in pixels, so small text stays legible on small windows.</summary>
    public float minHalfWidth = 2.5f;

    /// <summary>Screen pixels per reference pixel, from the screen's short side.</summary>
    public float scaleFactor { get; private set; } = 1f;

    /// <summary>The screen as of the last layout, in pixels (origin bottom left).</summary>
    public RectF screenRect { get; private set; }

    /// <summary>Bands added so far this frame (all of them after the overlay).</summary>
    public int segmentCount { get; private set; }

    /// <summary>Quad batches this canvas has submitted since it was created (one per frame with anything to draw).</summary>
    public int batchCount { get; private set; }

    /// <summary>The band material, created on the first frame that draws.</summary>
    public IMaterial? material { get; private set; }

    /// <summary>Counts layouts; a box laid out in the latest one carries the same stamp.</summary>
    public int layoutStamp { get; private set; }

    /// <summary>Where the current object's bands begin (valid inside <see cref="UiElement.OnDrawUiAfterChildren"/>).</summary>
    public int subtreeSegmentStart { get; private set; }

    /// <summary>Group opacity applied to bands added right now (the product of the boxes' and buttons' factors).</summary>
    public float groupAlpha => currentAlpha;

    /// <summary>The selected widget, or null; a destroyed or hidden selection reads as none.</summary>
    public UiSelectable? selected
    {
        get
        {
            if (selection == null) return null;
            if (selection.isDestroyed || !selection.isActiveAndEnabled) return null;
            return selection;
        }
    }

    /// <summary>
    /// Screen pixels per reference pixel on a <paramref name="width"/> × <paramref name="height"/> screen: the short
    /// side over <see cref="referenceShortSide"/>, lowered where the minimum area of the screen's orientation would
    /// not fit.
    /// </summary>
    public float ScaleFor(int width, int height)
    {
        float shortSide = ShortSideScale(width, height);
        return shortSide * FitFor(width, height);
    }

    /// <summary>
    /// How much the minimum area lowers the short-side scale on a <paramref name="width"/> × <paramref name="height"/>
    /// screen: exactly 1 where it fits, less where the screen is too narrow or too short for it.
    /// </summary>
    public float FitFor(int width, int height)
    {
        if (width <= 0 || height <= 0) return 1f;
        float shortSide = ShortSideScale(width, height);
        Vec2 min = width > height ? landscapeMinimum : portraitMinimum;
        float s = shortSide;
        if (min.X > 0f) s = MathF.Min(s, width / min.X);
        if (min.Y > 0f) s = MathF.Min(s, height / min.Y);
        return s < shortSide ? s / shortSide : 1f;
    }

    private float ShortSideScale(int width, int height)
        => referenceShortSide > 0f ? Math.Min(width, height) / referenceShortSide : 1f;

    /// <summary>Makes <paramref name="selectable"/> the selection (null clears it).</summary>
    public void Select(UiSelectable? selectable) => selection = selectable;

    /// <summary>The first canvas of the scene, or null.</summary>
    public static UiCanvas? Find(Scene scene) => scene.FindFirst<UiCanvas>();

    /// <summary>A band of the current frame, for inspection.</summary>
    public UiSegment GetSegment(int index)
    {
        if ((uint)index >= (uint)segmentCount) throw new ArgumentOutOfRangeException(nameof(index));
        return segments[index];
    }

    /// <summary>Resolves every box without drawing (so code can read boxes of a layout it just changed).</summary>
    public void Layout()
    {
        drawing = false;
        Run();
    }

    /// <inheritdoc />
    protected internal override void OnOverlay()
    {
        drawing = true;
        try
        {
            Run();
            Flush();
        }
        finally
        {
            drawing = false;
        }
    }

    private void Run()
    {
        IDevice device = scene.platform.device;
        int w = device.screenWidth, h = device.screenHeight;
        segmentCount = 0;
        clipDepth = 0;
        clipOverflow = 0;
        clipRects[0] = Unclipped;
        clipFades[0] = 0f;
        currentAlpha = 1f;
        if (w <= 0 || h <= 0) return;
        scaleFactor = ScaleFor(w, h);
        screenRect = new RectF(0f, 0f, w, h);
        layoutStamp++;
        Visit(gameObject, screenRect, new Vec2(scaleFactor), 1f);
    }

    private void Visit(GameObject go, RectF parentBox, Vec2 parentScale, float parentAlpha)
    {
        if (!go.activeSelf || go.isDestroyed) return;
        // A canvas below this one draws its own hierarchy.
        if (go != gameObject && go.GetBehaviour<UiCanvas>() != null) return;
        IReadOnlyList<Behaviour> list = go.Behaviours;
        UiRect? r = go.GetBehaviour<UiRect>();
        if (r == null)
        {
            UiElement? any = go.GetBehaviour<UiElement>();
            if (any != null) r = any.rect;
        }
        RectF box = parentBox;
        Vec2 scale = parentScale;
        float alpha = parentAlpha;
        if (r != null)
        {
            Place(r, go, parentBox, parentScale);
            bool again = false;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is UiElement e && e.isActiveAndEnabled) again |= Call(e, 0);
            }
            if (again) Place(r, go, parentBox, parentScale);
            box = r.worldRect;
            scale = r.worldScale;
            alpha *= r.alpha;
        }

        int start = segmentCount;
        UiElement? clipper = null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is UiElement e && e.isActiveAndEnabled)
            {
                alpha *= e.subtreeBrightness;
                if (e.clipsChildren) clipper ??= e;
            }
        }
        currentAlpha = alpha;
        if (drawing)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is UiElement e && e.isActiveAndEnabled) Call(e, 1);
            }
        }
        // The clip holds the children only: a scroll view's own bar sits at its edge, unfaded.
        bool clips = clipper != null;
        if (clips) PushClip(box, clipper!.clipFade * scale.Y);

        IReadOnlyList<GameObject> children = go.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], box, scale, alpha);

        if (clips) PopClip();
        currentAlpha = alpha;
        if (drawing)
        {
            subtreeSegmentStart = start;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is UiElement e && e.isActiveAndEnabled) Call(e, 2);
            }
        }
        currentAlpha = parentAlpha;
    }

    private void Place(UiRect r, GameObject go, RectF parentBox, Vec2 parentScale)
    {
        if (go == gameObject)
        {
            r.worldRect = screenRect;
            r.worldScale = new Vec2(scaleFactor);
        }
        else
        {
            r.Resolve(parentBox, parentScale);
        }
        r.layoutStamp = layoutStamp;
        r.layoutCanvas = this;
        r.clipRect = clipRects[clipDepth];
    }

    private bool Call(UiElement e, int phase)
    {
        // One faulty widget must not take the rest of the UI down with it.
        try
        {
            switch (phase)
            {
                case 0: return e.OnLayoutUi(this);
                case 1: e.OnDrawUi(this); break;
                default: e.OnDrawUiAfterChildren(this); break;
            }
        }
        catch (Exception ex)
        {
            scene.log.Exception($"{e.GetType().Name} UI on '{e.gameObject.name}'", ex);
        }
        return false;
    }

    private void Flush()
    {
        if (segmentCount == 0) return;
        IGraphics g = scene.platform.graphics;
        if (material == null)
        {
            material = g.CreateMaterial(UiShader.Name, UiShader.Vertex, UiShader.Fragment);
            material.blend = BlendMode.Additive;
        }
        g.BeginQuads(material);
        for (int i = 0; i < segmentCount; i++) Emit(g, in segments[i]);
        g.EndQuads();
        batchCount++;
    }

    private static void Emit(IGraphics g, in UiSegment s)
    {
        // Up to three quads: a half-disc cap, the body, a half-disc cap (joined ends have no cap: the body is cut
        // along the miter). Each carries only its own 2D band coordinates (distance from the stroke = length of the
        // coordinate), so the shader needs no stroke length and the third texture coordinate stays unused: it does
        // not survive every backend's batch intact.
        Vec2 d = s.b - s.a;
        float len = d.Length();
        Vec2 dir = len > 1e-4f ? d / len : Vec2.UnitX;
        float h = s.halfWidth;
        Vec2 along = dir * h;
        Vec2 n = new(-dir.Y * h, dir.X * h);
        Vec2 ma = s.joinA ? s.miterA : n;
        Vec2 mb = s.joinB ? s.miterB : n;
        if (!s.joinA) Quad(g, s.a - along, s.a, n, n, s.colorA, s.colorA, -1f, 0f);
        Quad(g, s.a, s.b, ma, mb, s.colorA, s.colorB, 0f, 0f);
        if (!s.joinB) Quad(g, s.b, s.b + along, n, n, s.colorB, s.colorB, 0f, 1f);
    }

    private static void Quad(IGraphics g, Vec2 p, Vec2 q, Vec2 np, Vec2 nq, ColorRGBA cp, ColorRGBA cq, float up, float uq)
    {
        g.Color(cp);
        g.TexCoord(up, -1f, 0f);
        g.Vertex(p.X - np.X, p.Y - np.Y, 0f);
        g.Color(cq);
        g.TexCoord(uq, -1f, 0f);
        g.Vertex(q.X - nq.X, q.Y - nq.Y, 0f);
        g.TexCoord(uq, 1f, 0f);
        g.Vertex(q.X + nq.X, q.Y + nq.Y, 0f);
        g.Color(cp);
        g.TexCoord(up, 1f, 0f);
        g.Vertex(p.X + np.X, p.Y + np.Y, 0f);
    }

    /// <summary>
    /// Restricts the bands added from now on to <paramref name="rect"/> (intersected with the current clip);
    /// within <paramref name="fade"/> pixels of its top and bottom edges they fade out. Pair with <see cref="PopClip"/>.
    /// </summary>
    public void PushClip(RectF rect, float fade)
    {
        if (clipDepth >= MaxClipDepth)
        {
            // Deeper clips than anyone needs: keep the innermost one that fits rather than failing the frame.
            clipOverflow++;
            return;
        }
        RectF c = clipRects[clipDepth];
        float x0 = MathF.Max(c.xMin, rect.xMin), y0 = MathF.Max(c.yMin, rect.yMin);
        float x1 = MathF.Min(c.xMax, rect.xMax), y1 = MathF.Min(c.yMax, rect.yMax);
        clipDepth++;
        clipRects[clipDepth] = new RectF(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        clipFades[clipDepth] = MathF.Max(fade, clipFades[clipDepth - 1]);
    }

    /// <summary>Ends the innermost clip.</summary>
    public void PopClip()
    {
        if (clipOverflow > 0) clipOverflow--;
        else if (clipDepth > 0) clipDepth--;
    }

    /// <summary>The clip bands are restricted to right now.</summary>
    public RectF currentClip => clipRects[clipDepth];

    /// <summary>Half-width in pixels of the strokes of text of <paramref name="size"/> pixels (bold at weight 1).</summary>
    public float TextHalfWidth(float size, float weight = 1f)
        => MathF.Max(size / StrokeFont.CapHeight * 1.3f * weight, minHalfWidth);

    /// <summary>
    /// Adds one band from <paramref name="a"/> to <paramref name="b"/> (screen pixels) with round ends; equal ends
    /// make a dot. The colour's alpha is its strength; the current group opacity and clip apply.
    /// </summary>
    public void AddSegment(Vec2 a, Vec2 b, float halfWidth, ColorRGBA color)
        => Add(a, b, halfWidth, color, false, default, false, default);

    /// <summary>Adds a copy of <paramref name="segment"/> moved by <paramref name="offset"/> pixels, in <paramref name="color"/> (corners kept).</summary>
    public void AddSegment(in UiSegment segment, Vec2 offset, ColorRGBA color)
        => Add(segment.a + offset, segment.b + offset, segment.halfWidth, color, segment.joinA, segment.miterA, segment.joinB, segment.miterB);

    private void Add(Vec2 a, Vec2 b, float halfWidth, ColorRGBA color, bool joinA, Vec2 miterA, bool joinB, Vec2 miterB)
    {
        if (!drawing) return;
        color.a *= currentAlpha;
        if (color.a <= 0.002f || !(halfWidth > 0f)) return;
        ColorRGBA ca = color, cb = color;
        if (clipDepth > 0)
        {
            RectF c = clipRects[clipDepth];
            Vec2 a0 = a, b0 = b;
            if (!ClipToRect(ref a, ref b, c)) return;
            // A cut end is no longer a corner.
            if (a != a0) joinA = false;
            if (b != b0) joinB = false;
            float fade = clipFades[clipDepth];
            if (fade > 0f)
            {
                ca.a *= EdgeFade(a, c, fade);
                cb.a *= EdgeFade(b, c, fade);
                if (ca.a <= 0.002f && cb.a <= 0.002f) return;
            }
        }
        if (segmentCount == segments.Length) Array.Resize(ref segments, segments.Length * 2);
        ref UiSegment s = ref segments[segmentCount++];
        s.a = a;
        s.b = b;
        s.halfWidth = halfWidth;
        s.colorA = ca;
        s.colorB = cb;
        s.joinA = joinA;
        s.joinB = joinB;
        s.miterA = miterA;
        s.miterB = miterB;
    }

    /// <summary>
    /// Adds the bands of a polyline; <paramref name="closed"/> joins the last point to the first. Corners no
    /// sharper than 60 degrees inside are mitred (no overlap, so no bright beads where strokes meet); sharper ones
    /// get round caps. One point makes a dot.
    /// </summary>
    public void AddPolyline(ReadOnlySpan<Vec2> points, bool closed, float halfWidth, ColorRGBA color)
        => AddPolyline(points, closed, halfWidth, color, false, false);

    private void AddPolyline(ReadOnlySpan<Vec2> points, bool closed, float halfWidth, ColorRGBA color, bool squareStart, bool squareEnd)
    {
        int n = points.Length;
        if (n == 0) return;
        if (n == 1)
        {
            AddSegment(points[0], points[0], halfWidth, color);
            return;
        }
        if (n == 2) closed = false;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            Vec2 a = points[i], b = points[(i + 1) % n];
            bool hasPrev = closed || i > 0, hasNext = closed || i < segs - 1;
            Vec2 ma = default, mb = default;
            bool ja = hasPrev && Miter(points[(i - 1 + n) % n], a, b, halfWidth, out ma);
            bool jb = hasNext && Miter(a, b, points[(i + 2) % n], halfWidth, out mb);
            if (!closed && ((i == 0 && squareStart) || (i == segs - 1 && squareEnd)))
            {
                // An end that lands on another stroke: square, and pulled back to where that stroke's core begins.
                Vec2 d = b - a;
                float len = d.Length();
                if (len > halfWidth)
                {
                    Vec2 dir = d / len;
                    Vec2 side = new(-dir.Y * halfWidth, dir.X * halfWidth);
                    float pull = halfWidth * 0.3f;
                    if (i == 0 && squareStart)
                    {
                        a += dir * pull;
                        ja = true;
                        ma = side;
                    }
                    if (i == segs - 1 && squareEnd)
                    {
                        b -= dir * pull;
                        jb = true;
                        mb = side;
                    }
                }
            }
            Add(a, b, halfWidth, color, ja, ma, jb, mb);
        }
    }

    private static bool Miter(Vec2 p0, Vec2 p1, Vec2 p2, float h, out Vec2 miter)
    {
        miter = default;
        Vec2 d1 = p1 - p0, d2 = p2 - p1;
        float l1 = d1.Length(), l2 = d2.Length();
        if (l1 < 1e-4f || l2 < 1e-4f) return false;
        d1 /= l1;
        d2 /= l2;
        Vec2 n1 = new(-d1.Y, d1.X), n2 = new(-d2.Y, d2.X);
        Vec2 m = n1 + n2;
        float ml = m.Length();
        if (ml < 1e-4f) return false;
        m /= ml;
        float cos = Vec2.Dot(m, n1);
        // A miter longer than twice the half-width (a corner sharper than 60 degrees) would spike, and one whose
        // inner point reaches past the middle of a short segment would fold the band over: cap those instead.
        if (cos < 0.5f) return false;
        float inner = h * MathF.Sqrt(MathF.Max(0f, 1f - cos * cos)) / cos;
        if (inner > 0.5f * MathF.Min(l1, l2)) return false;
        miter = m * (h / cos);
        return true;
    }

    /// <summary>Adds a rectangular frame with corners cut by <paramref name="chamfer"/> pixels (0 for square corners).</summary>
    public void AddFrame(RectF r, float chamfer, float halfWidth, ColorRGBA color)
    {
        float c = MathF.Min(MathF.Max(chamfer, 0f), MathF.Min(r.width, r.height) * 0.5f);
        Span<Vec2> p = stackalloc Vec2[8];
        int n;
        if (c <= 0f)
        {
            p[0] = new Vec2(r.xMin, r.yMin);
            p[1] = new Vec2(r.xMax, r.yMin);
            p[2] = new Vec2(r.xMax, r.yMax);
            p[3] = new Vec2(r.xMin, r.yMax);
            n = 4;
        }
        else
        {
            p[0] = new Vec2(r.xMin + c, r.yMin);
            p[1] = new Vec2(r.xMax - c, r.yMin);
            p[2] = new Vec2(r.xMax, r.yMin + c);
            p[3] = new Vec2(r.xMax, r.yMax - c);
            p[4] = new Vec2(r.xMax - c, r.yMax);
            p[5] = new Vec2(r.xMin + c, r.yMax);
            p[6] = new Vec2(r.xMin, r.yMax - c);
            p[7] = new Vec2(r.xMin, r.yMin + c);
            n = 8;
        }
        AddPolyline(p[..n], true, halfWidth, color);
    }

    /// <summary>
    /// Adds one glyph with its baseline-left corner at <paramref name="origin"/>; <paramref name="unit"/> is the
    /// size of a design unit in pixels along x and y.
    /// </summary>
    public void AddGlyph(StrokeGlyph glyph, Vec2 origin, Vec2 unit, float halfWidth, ColorRGBA color)
    {
        Span<Vec2> buffer = stackalloc Vec2[32];
        for (int p = 0; p < glyph.polylineCount; p++)
        {
            ReadOnlySpan<Vec2> src = glyph.GetPolyline(p);
            int n = Math.Min(src.Length, buffer.Length);
            for (int i = 0; i < n; i++) buffer[i] = origin + src[i] * unit;
            AddPolyline(buffer[..n], glyph.IsClosed(p), halfWidth, color, glyph.MeetsAtStart(p), glyph.MeetsAtEnd(p));
        }
    }

    /// <summary>
    /// Adds one line of plain text (no tags, no line breaks) in the stroke font with its baseline-left corner at
    /// <paramref name="origin"/>, <paramref name="size"/> pixels tall; returns its width in pixels.
    /// </summary>
    public float AddText(ReadOnlySpan<char> text, Vec2 origin, float size, ColorRGBA color, float weight = 1f)
    {
        StrokeFont font = StrokeFont.Default;
        float u = size / StrokeFont.CapHeight;
        float hw = TextHalfWidth(size, weight);
        float x = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            StrokeGlyph g = font.GetGlyph(text[i]);
            if (i > 0) x += font.letterSpacing * u;
            AddGlyph(g, origin + new Vec2(x, 0f), new Vec2(u), hw, color);
            x += g.width * u;
        }
        return x;
    }

    private static float EdgeFade(Vec2 p, RectF c, float fade)
    {
        // Only the top and bottom edges fade: content scrolls vertically, and text starting at a side must not dim.
        float d = MathF.Min(p.Y - c.yMin, c.yMax - p.Y);
        return Math.Clamp(d / fade, 0f, 1f);
    }

    private static bool ClipToRect(ref Vec2 a, ref Vec2 b, RectF c)
    {
        // Liang-Barsky: keep the part of a..b inside the rectangle.
        float t0 = 0f, t1 = 1f;
        float dx = b.X - a.X, dy = b.Y - a.Y;
        if (!ClipEdge(-dx, a.X - c.xMin, ref t0, ref t1)) return false;
        if (!ClipEdge(dx, c.xMax - a.X, ref t0, ref t1)) return false;
        if (!ClipEdge(-dy, a.Y - c.yMin, ref t0, ref t1)) return false;
        if (!ClipEdge(dy, c.yMax - a.Y, ref t0, ref t1)) return false;
        Vec2 start = a;
        if (t1 < 1f) b = start + new Vec2(dx, dy) * t1;
        if (t0 > 0f) a = start + new Vec2(dx, dy) * t0;
        return true;
    }

    private static bool ClipEdge(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        float t = q / p;
        if (p < 0f)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }
}
