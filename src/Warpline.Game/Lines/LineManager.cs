using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Warpline.Engine.Diagnostics;
using Warpline.Game.Play;

namespace Warpline.Game.Lines;

/// <summary>
/// The one renderer of glowing vector lines. Every frame, in its late tick, it empties its buffers and asks every
/// live <see cref="VectorDrawable"/> to submit its lines; each line is flickered, clipped to the play area,
/// lengthened a little (wobble), jittered (shake) and stored in buffers sized once at set-up. When the main camera
/// renders, the whole frame goes to the GPU in one batch by the path chosen at set-up (<see cref="activePath"/>).
/// It also owns the screen metrics the game scales by: <see cref="globalScale"/> and <see cref="isLandscape"/>.
/// </summary>
/// <remarks>
/// Set-up runs in the creation step, not the main set-up: every other object's main set-up may read
/// <see cref="globalScale"/>, and the options loaded there (flicker, wobble, line width) must not be overwritten
/// by the renderer's defaults afterwards. Designer values therefore belong in the scene build, before it loads.
/// </remarks>
public sealed class LineManager : Behaviour
{
    public const string MaxLinesMessage = "ERROR: MAX LINES REACHED";
    public const string MaxPointsMessage = "ERROR: MAX POINTS REACHED";

    /// <summary>Four-vertex lines that 16-bit mesh indices can address.</summary>
    public const int SixteenBitLineLimit = 16384;

    /// <summary>Name the GPU path's shader reads the line ends under.</summary>
    public const string PointsBufferName = "buf_Points";

    public const int INSIDE = 0;
    public const int LEFT = 1;
    public const int RIGHT = 2;
    public const int BOTTOM = 4;
    public const int TOP = 8;

    public bool useFlicker = true;
    public bool useExtend = true;
    public bool useGPU;
    public IMaterial? gpuMaterial;
    public IStructuredBuffer? outputBuffer { get; private set; }
    public VxData[]? points { get; private set; }
    public float shakeAmount;
    public bool useHybrid;
    public IMaterial? hybridMaterial;
    public IDynamicMesh? hybridMesh { get; private set; }
    public List<Vec3> hybridPos { get; private set; } = [];
    public List<Vec3> hybridNormals { get; private set; } = [];
    public List<ColorRGBA> hybridColor { get; private set; } = [];
    public List<Vec4> hybridUV { get; private set; } = [];
    public List<int> hybridTriangles { get; private set; } = [];
    public float baseWidth = 750f;
    public float globalScale { get; private set; } = 1f;
    public bool isLandscape { get; private set; }
    public int maxLines = 16250;
    public int maxPoints = 10000;
    public int numLines { get; private set; }
    public int numLinePoints { get; private set; }
    public int numPoints { get; private set; }
    public float clipMinX { get; private set; }
    public float clipMaxX { get; private set; }
    public float clipMinY { get; private set; }
    public float clipMaxY { get; private set; }
    public IMaterial? lineMaterial;
    public IMaterial? pointMaterial;
    public float lineWidth = 5f;
    public Vec3[] linePoints { get; private set; } = [];
    public Vec3[] pointPoints { get; private set; } = [];
    public ColorRGBA[] lineColors { get; private set; } = [];
    public ColorRGBA[] pointColors { get; private set; } = [];
    public float[] lineWidths { get; private set; } = [];
    public float[] pointWidths { get; private set; } = [];
    public Camera? mainCam { get; private set; }

    /// <summary>Side vector of the last line submitted (hybrid path) or drawn (immediate path).</summary>
    public Vec3 perpendicular { get; private set; }

    public List<VectorDrawable> drawables { get; } = new(512);

    /// <summary>
    /// Whether the lines drawn are kept for the picture. Off, every drawable still draws each frame (a draw may move
    /// its own state), but its lines are dropped at once: a replay verifier has no picture to make.
    /// </summary>
    public bool collectLines = true;
    public Vec2 screenSize { get; private set; }

    private LinePath path;
    private int lineCapacity;
    private int pointCapacity;
    private int hybridCapacity;
    private GameTime clock = null!;
    private RandomSource rng = null!;
    private Log log = null!;

    /// <summary>The path fixed at set-up; submission and drawing both follow it.</summary>
    public LinePath activePath => path;

    /// <summary>Lines one frame can hold on the active path (the hybrid mesh is also bounded by its index format).</summary>
    public int lineCapacityThisPath => path == LinePath.Hybrid ? hybridCapacity : lineCapacity;

    /// <summary>
    /// Sets the designer requests for a path (before the scene loads); the capability test at set-up may still
    /// fall back to a simpler one, and <see cref="activePath"/> tells which it took.
    /// </summary>
    public void RequestPath(LinePath wanted)
    {
        useGPU = wanted == LinePath.Gpu;
        useHybrid = wanted == LinePath.Hybrid;
    }

    /// <summary>
    /// The global scale of <paramref name="scene"/>: its renderer's when it has one, else the same number worked out
    /// from the screen (a scene without lines, such as the controller's own tests, still lays out).
    /// </summary>
    public static float GlobalScaleOf(Scene scene)
    {
        if (scene.TryGetService(out LineManager? lm)) return lm.globalScale;
        IDevice d = scene.platform.device;
        return PlayArea.GlobalScale(d.screenWidth, d.screenHeight);
    }

    /// <summary>Whether <paramref name="scene"/>'s screen is landscape, by its renderer when it has one.</summary>
    public static bool IsLandscapeOf(Scene scene)
    {
        if (scene.TryGetService(out LineManager? lm)) return lm.isLandscape;
        IDevice d = scene.platform.device;
        return PlayArea.IsLandscape(d.screenWidth, d.screenHeight);
    }

    protected override void OnCreate()
    {
        scene.AddService(this);
        clock = scene.time;
        rng = RenderRandom.For(scene);
        log = scene.log;

        useExtend = true;
        useFlicker = true;
        shakeAmount = 0f;
        mainCam = scene.mainCamera;
        ReadScreen();

        lineCapacity = Math.Max(0, maxLines);
        pointCapacity = Math.Max(0, maxPoints);
        linePoints = new Vec3[lineCapacity * 2];
        lineColors = new ColorRGBA[lineCapacity * 2];
        lineWidths = new float[lineCapacity * 2];
        pointPoints = new Vec3[pointCapacity];
        pointColors = new ColorRGBA[pointCapacity];
        pointWidths = new float[pointCapacity];
        numLines = numLinePoints = numPoints = 0;
        perpendicular = Vec3.Zero;

        IGraphics g = scene.platform.graphics;
        IMeshGraphics? mg = g as IMeshGraphics;
        // The storage-buffer probe comes first: a renderer may only learn its real shader level from the context.
        if (useGPU && (mg == null || !mg.supportsStructuredBuffers || g.shaderModel < 45
            || g.apiName.Contains("Metal", StringComparison.OrdinalIgnoreCase)))
        {
            useGPU = false;
        }
        if (useGPU)
        {
            points = new VxData[lineCapacity * 2];
            outputBuffer = mg!.CreateStructuredBuffer(Math.Max(2, lineCapacity * 2), Unsafe.SizeOf<VxData>());
            gpuMaterial ??= Additive(mg.CreateBufferMaterial("Lines (GPU)", LineShaders.GpuVertex, LineShaders.LineFragment430));
        }

        // Both flags set would fill the hybrid lists while the GPU buffer is drawn empty; the GPU path wins, so
        // submission and drawing agree on one path.
        if (useGPU) useHybrid = false;
        if (useHybrid && mg == null) useHybrid = false;
        if (useHybrid)
        {
            hybridMesh = mg!.CreateDynamicMesh(Math.Min(lineCapacity, SixteenBitLineLimit) * 4, Math.Min(lineCapacity, SixteenBitLineLimit) * 6);
            hybridCapacity = Math.Min(Math.Min(lineCapacity, SixteenBitLineLimit), hybridMesh.maxVertexCount / 4);
            hybridPos = new List<Vec3>(hybridCapacity * 4);
            hybridColor = new List<ColorRGBA>(hybridCapacity * 4);
            hybridNormals = new List<Vec3>(hybridCapacity * 4);
            hybridUV = new List<Vec4>(hybridCapacity * 4);
            hybridTriangles = new List<int>(hybridCapacity * 6);
            hybridMaterial ??= Additive(g.CreateMaterial("Lines (hybrid)", LineShaders.HybridVertex, LineShaders.LineFragment));
        }
        path = useGPU ? LinePath.Gpu : useHybrid ? LinePath.Hybrid : LinePath.Immediate;
        if (path == LinePath.Immediate)
        {
            lineMaterial ??= Additive(g.CreateMaterial("Lines", LineShaders.ImmediateVertex, LineShaders.LineFragment));
            pointMaterial ??= Additive(g.CreateMaterial("Points", LineShaders.ImmediateVertex, LineShaders.PointFragment));
        }

        log.Write("Using geometry shader: " + (useGPU ? "True" : "False"));
        log.Write("Using vertex shader: " + (useHybrid ? "True" : "False"));
        log.Write("Renderer: " + g.apiName);
        log.Write("Multithreaded: " + (g.isMultithreaded ? "True" : "False"));
    }

    private static IMaterial Additive(IMaterial m)
    {
        m.blend = BlendMode.Additive;
        return m;
    }

    private bool ReadScreen()
    {
        IDevice d = scene.platform.device;
        int w = d.screenWidth, h = d.screenHeight;
        // A minimised window reports 0; scaling everything to nothing would outlive the restore.
        if (w <= 0 || h <= 0) return false;
        screenSize = new Vec2(w, h);
        isLandscape = h < w;
        globalScale = PlayArea.FitPlayArea(w, h, Math.Min(w, h) / baseWidth);
        return true;
    }

    /// <summary>Re-reads the screen size, recomputes the metrics and clips to the whole screen.</summary>
    public void Reset()
    {
        if (!ReadScreen()) return;
        clipMinX = 0f;
        clipMaxX = screenSize.X;
        clipMinY = 0f;
        clipMaxY = screenSize.Y;
    }

    /// <summary>Clips every later line to <paramref name="clipBounds"/> (in pixels).</summary>
    public void SetClipBounds(RectF clipBounds)
    {
        clipMinX = clipBounds.xMin;
        clipMaxX = clipBounds.xMax;
        clipMinY = clipBounds.yMin;
        clipMaxY = clipBounds.yMax;
    }

    /// <summary>Moves a point away from the screen centre with depth: 0 leaves it, −2000 collapses it onto the centre.</summary>
    public Vec2 PerspectiveProject(Vec3 v)
    {
        Vec2 c = screenSize * 0.5f;
        return c + (new Vec2(v.X, v.Y) - c) * ((v.Z + 2000f) / 2000f);
    }

    public void DrawLine(Vec2 ptA, Vec2 ptB, ColorRGBA8 col) => DrawLine(ptA, ptB, col, col, lineWidth, lineWidth);

    public void DrawLine(Vec2 ptA, Vec2 ptB, ColorRGBA8 col, float width) => DrawLine(ptA, ptB, col, col, width, width);

    public void DrawLine(Vec2 ptA, Vec2 ptB, ColorRGBA8 cola, ColorRGBA8 colb) => DrawLine(ptA, ptB, cola, colb, lineWidth, lineWidth);

    public void Draw3DLine(Vec3 ptA, Vec3 ptB, ColorRGBA8 col) => Draw3DLine(ptA, ptB, col, col);

    /// <summary>Draws flat: the depths are dropped.</summary>
    public void Draw3DLine(Vec3 ptA, Vec3 ptB, ColorRGBA8 cola, ColorRGBA8 colb)
        => Draw3DLine(new Vec2(ptA.X, ptA.Y), new Vec2(ptB.X, ptB.Y), cola, colb, lineWidth, lineWidth);

    public void Draw3DLine(Vec2 ptA, Vec2 ptB, ColorRGBA8 cola, ColorRGBA8 colb, float widthA, float widthB)
        => DrawLine(PerspectiveProject(new Vec3(ptA, 0f)), PerspectiveProject(new Vec3(ptB, 0f)), cola, colb, widthA, widthB);

    /// <summary>
    /// Submits one line with a colour and a width (base units) per end; both are interpolated along it on the GPU.
    /// A line clipped away entirely is dropped silently and does not count.
    /// </summary>
    public void DrawLine(Vec2 inA, Vec2 inB, ColorRGBA8 incola, ColorRGBA8 incolb, float widthA, float widthB)
    {
        if (!collectLines) return;
        ColorRGBA ca = incola;
        ColorRGBA cb = incolb;
        if (useFlicker)
        {
            // The line count in the phase puts consecutive lines out of step with each other.
            float f = MathX.Map(MathF.Abs(DetMath.Sin(80f * (clock.time + numLines))), 0f, 1f, 0.5f, 1.1f, true);
            ca.a *= f;
            cb.a *= f;
        }

        float x1 = inA.X, y1 = inA.Y, x2 = inB.X, y2 = inB.Y;
        if (!cohenSutherlandClip(ref x1, ref y1, ref x2, ref y2)) return;

        float gs = globalScale;
        if (useExtend)
        {
            float r = rng.Range(0.5f, 1.5f) * gs;
            float dx = x1 - x2, dy = y1 - y2;
            float len = MathF.Sqrt(dx * dx + dy * dy);
            if (len > 0f)
            {
                float k = r / len;
                dx *= k;
                dy *= k;
                x1 += dx;
                y1 += dy;
                x2 -= dx;
                y2 -= dy;
            }
        }

        if (shakeAmount != 0f)
        {
            float s = gs * shakeAmount;
            x1 += rng.Range(-5f, 5f) * s;
            y1 += rng.Range(-5f, 5f) * s;
            x2 += rng.Range(-5f, 5f) * s;
            y2 += rng.Range(-5f, 5f) * s;
        }

        if (path == LinePath.Hybrid)
        {
            if (numLines >= hybridCapacity)
            {
                log.Write(MaxLinesMessage);
                return;
            }
            var p = new Vec3(y2 - y1, x1 - x2, 0f);
            perpendicular = p;
            int i = hybridPos.Count;
            int t = hybridTriangles.Count;
            // Grow each list by one line in place: the capacity was reserved at set-up, so nothing allocates.
            CollectionsMarshal.SetCount(hybridPos, i + 4);
            CollectionsMarshal.SetCount(hybridNormals, i + 4);
            CollectionsMarshal.SetCount(hybridColor, i + 4);
            CollectionsMarshal.SetCount(hybridUV, i + 4);
            CollectionsMarshal.SetCount(hybridTriangles, t + 6);
            Span<Vec3> pos = CollectionsMarshal.AsSpan(hybridPos).Slice(i, 4);
            var a = new Vec3(x1, y1, 0f);
            var b = new Vec3(x2, y2, 0f);
            pos[0] = a;
            pos[1] = a;
            pos[2] = b;
            pos[3] = b;
            Span<Vec3> nrm = CollectionsMarshal.AsSpan(hybridNormals).Slice(i, 4);
            nrm[0] = p;
            nrm[1] = -p;
            nrm[2] = p;
            nrm[3] = -p;
            Span<ColorRGBA> col = CollectionsMarshal.AsSpan(hybridColor).Slice(i, 4);
            col[0] = ca;
            col[1] = ca;
            col[2] = cb;
            col[3] = cb;
            float pa = gs * widthA, pb = gs * widthB;
            Span<Vec4> uv = CollectionsMarshal.AsSpan(hybridUV).Slice(i, 4);
            uv[0] = new Vec4(0f, widthA, widthA, pa);
            uv[1] = new Vec4(0f, 0f, widthA, pa);
            uv[2] = new Vec4(widthB, widthB, widthB, pb);
            uv[3] = new Vec4(widthB, 0f, widthB, pb);
            Span<int> tri = CollectionsMarshal.AsSpan(hybridTriangles).Slice(t, 6);
            tri[0] = i;
            tri[1] = i + 1;
            tri[2] = i + 2;
            tri[3] = i + 1;
            tri[4] = i + 3;
            tri[5] = i + 2;
        }
        else
        {
            if (numLines >= lineCapacity)
            {
                log.Write(MaxLinesMessage);
                return;
            }
            int k = numLinePoints;
            float wa = gs * widthA, wb = gs * widthB;
            var a = new Vec3(x1, y1, 0f);
            var b = new Vec3(x2, y2, 0f);
            linePoints[k] = a;
            lineColors[k] = ca;
            lineWidths[k] = wa;
            linePoints[k + 1] = b;
            lineColors[k + 1] = cb;
            lineWidths[k + 1] = wb;
            if (path == LinePath.Gpu)
            {
                VxData[] pts = points!;
                pts[k] = new VxData(a, ca, wa);
                pts[k + 1] = new VxData(b, cb, wb);
            }
            numLinePoints = k + 2;
        }
        numLines++;
    }

    /// <summary>Stores one square point of <paramref name="ptWidth"/> base units; points are never clipped, flickered or moved.</summary>
    public void DrawPoint(Vec2 ptA, ColorRGBA8 col, float ptWidth)
    {
        if (!collectLines) return;
        if (numPoints >= pointCapacity)
        {
            log.Write(MaxPointsMessage);
            return;
        }
        int i = numPoints;
        pointPoints[i] = new Vec3(ptA.X, ptA.Y, 0f);
        pointColors[i] = col;
        pointWidths[i] = ptWidth;
        numPoints = i + 1;
    }

    /// <summary>The clip outcode of a point; points on the boundary are inside.</summary>
    public int computeCode(float x, float y)
    {
        int code = INSIDE;
        if (x < clipMinX) code |= LEFT;
        else if (x > clipMaxX) code |= RIGHT;
        if (y < clipMinY) code |= BOTTOM;
        else if (y > clipMaxY) code |= TOP;
        return code;
    }

    /// <summary>
    /// Cohen–Sutherland: clips the segment to the clip rectangle in place and returns true when some of it is
    /// inside. The end being moved is tested against the top edge first, then bottom, right and left.
    /// </summary>
    public bool cohenSutherlandClip(ref float x1, ref float y1, ref float x2, ref float y2)
    {
        int code1 = computeCode(x1, y1);
        int code2 = computeCode(x2, y2);
        // Each pass puts one coordinate exactly on an edge, so a handful suffice; the cap only guards against
        // rounding at a corner sending an end back and forth.
        for (int pass = 0; pass < 16; pass++)
        {
            if ((code1 | code2) == 0) return true;
            if ((code1 & code2) != 0) return false;
            int codeOut = code1 != 0 ? code1 : code2;
            float x, y;
            if ((codeOut & TOP) != 0)
            {
                x = x1 + (x2 - x1) * (clipMaxY - y1) / (y2 - y1);
                y = clipMaxY;
            }
            else if ((codeOut & BOTTOM) != 0)
            {
                x = x1 + (x2 - x1) * (clipMinY - y1) / (y2 - y1);
                y = clipMinY;
            }
            else if ((codeOut & RIGHT) != 0)
            {
                y = y1 + (y2 - y1) * (clipMaxX - x1) / (x2 - x1);
                x = clipMaxX;
            }
            else
            {
                y = y1 + (y2 - y1) * (clipMinX - x1) / (x2 - x1);
                x = clipMinX;
            }
            if (codeOut == code1)
            {
                x1 = x;
                y1 = y;
                code1 = computeCode(x1, y1);
            }
            else
            {
                x2 = x;
                y2 = y;
                code2 = computeCode(x2, y2);
            }
        }
        return false;
    }

    protected override void OnLateTick()
    {
        numLines = 0;
        numLinePoints = 0;
        numPoints = 0;
        if (path == LinePath.Hybrid)
        {
            hybridPos.Clear();
            hybridNormals.Clear();
            hybridColor.Clear();
            hybridUV.Clear();
            hybridTriangles.Clear();
        }
        scene.FindAll(drawables);
        for (int i = 0; i < drawables.Count; i++)
        {
            VectorDrawable d = drawables[i];
            // An earlier Draw may have destroyed or switched off a later drawable.
            if (!d.isActiveAndEnabled) continue;
            try
            {
                d.Draw();
            }
            catch (Exception e)
            {
                log.Exception($"{d.GetType().Name}.Draw on '{d.gameObject.name}'", e);
            }
        }
    }

    protected override void OnRender(Camera camera)
    {
        if (mainCam == null || mainCam.isDestroyed) mainCam = scene.mainCamera;
        if (camera != mainCam) return;
        switch (path)
        {
            case LinePath.Gpu:
                RenderGpu();
                break;
            case LinePath.Hybrid:
                RenderHybrid();
                break;
            default:
                RenderImmediate();
                break;
        }
    }

    private void RenderGpu()
    {
        if (numLinePoints == 0) return;
        var mg = (IMeshGraphics)scene.platform.graphics;
        // Only the ends written this frame are read by the draw, so only those travel.
        outputBuffer!.SetData<VxData>(points.AsSpan(0, numLinePoints));
        mg.DrawProceduralLines(gpuMaterial!, PointsBufferName, outputBuffer, numLinePoints);
    }

    private void RenderHybrid()
    {
        if (hybridTriangles.Count == 0) return;
        var mg = (IMeshGraphics)scene.platform.graphics;
        IDynamicMesh mesh = hybridMesh!;
        mesh.Clear();
        mesh.SetPositions(CollectionsMarshal.AsSpan(hybridPos));
        mesh.SetNormals(CollectionsMarshal.AsSpan(hybridNormals));
        mesh.SetColors(CollectionsMarshal.AsSpan(hybridColor));
        mesh.SetUV0(CollectionsMarshal.AsSpan(hybridUV));
        mesh.SetTriangles(CollectionsMarshal.AsSpan(hybridTriangles));
        mg.DrawMesh(mesh, hybridMaterial!);
    }

    private void RenderImmediate()
    {
        IGraphics g = scene.platform.graphics;
        // The renderer object's own placement, as a 2-D affine map (identity when it sits at the origin).
        Transform t = transform;
        Vec3 o = t.position;
        Vec3 sc = t.lossyScale;
        float rad = t.rotation * (MathF.PI / 180f);
        float cos = DetMath.Cos(rad), sin = DetMath.Sin(rad);
        float m00 = sc.X * cos, m01 = -sc.Y * sin, m10 = sc.X * sin, m11 = sc.Y * cos;
        float ox = o.X, oy = o.Y, oz = o.Z;

        if (numLines > 0)
        {
            g.BeginQuads(lineMaterial);
            Vec3[] lp = linePoints;
            ColorRGBA[] lc = lineColors;
            float[] lw = lineWidths;
            Vec3 u = Vec3.Zero;
            for (int j = 0; j < numLines; j++)
            {
                int ia = 2 * j, ib = ia + 1;
                Vec3 a = lp[ia], b = lp[ib];
                float wa = lw[ia], wb = lw[ib];
                float ux = b.Y - a.Y, uy = a.X - b.X;
                float len = MathF.Sqrt(ux * ux + uy * uy);
                if (len > 0f)
                {
                    ux /= len;
                    uy /= len;
                }
                else
                {
                    // A zero-length line collapses to a zero-area band rather than spreading NaNs.
                    ux = 0f;
                    uy = 0f;
                }
                float hax = ux * wa * 0.5f, hay = uy * wa * 0.5f;
                float hbx = ux * wb * 0.5f, hby = uy * wb * 0.5f;
                g.Color(lc[ia]);
                g.TexCoord(0f, 0f, wa);
                Emit(g, a.X - hax, a.Y - hay, m00, m01, m10, m11, ox, oy, oz);
                g.TexCoord(0f, wa, wa);
                Emit(g, a.X + hax, a.Y + hay, m00, m01, m10, m11, ox, oy, oz);
                g.Color(lc[ib]);
                g.TexCoord(wb, wb, wb);
                Emit(g, b.X + hbx, b.Y + hby, m00, m01, m10, m11, ox, oy, oz);
                g.TexCoord(wb, 0f, wb);
                Emit(g, b.X - hbx, b.Y - hby, m00, m01, m10, m11, ox, oy, oz);
                u = new Vec3(ux, uy, 0f);
            }
            perpendicular = u;
            g.EndQuads();
        }

        if (numPoints > 0)
        {
            g.BeginQuads(pointMaterial);
            float half = globalScale * 0.5f;
            for (int i = 0; i < numPoints; i++)
            {
                Vec3 c = pointPoints[i];
                float h = pointWidths[i] * half;
                g.Color(pointColors[i]);
                g.TexCoord(0f, 1f, 0f);
                Emit(g, c.X - h, c.Y - h, m00, m01, m10, m11, ox, oy, oz);
                g.TexCoord(0f, 0f, 0f);
                Emit(g, c.X + h, c.Y - h, m00, m01, m10, m11, ox, oy, oz);
                g.TexCoord(1f, 0f, 0f);
                Emit(g, c.X + h, c.Y + h, m00, m01, m10, m11, ox, oy, oz);
                g.TexCoord(1f, 1f, 0f);
                Emit(g, c.X - h, c.Y + h, m00, m01, m10, m11, ox, oy, oz);
            }
            g.EndQuads();
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Emit(IGraphics g, float x, float y, float m00, float m01, float m10, float m11, float ox, float oy, float oz)
        => g.Vertex(ox + m00 * x + m01 * y, oy + m10 * x + m11 * y, oz);

    protected override void OnDestroyed()
    {
        if (useGPU) outputBuffer?.Dispose();
        hybridMesh?.Dispose();
        scene.RemoveService(this);
    }
}
