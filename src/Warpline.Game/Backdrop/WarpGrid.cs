using Warpline.Game.Lines;

namespace Warpline.Game.Backdrop;

/// <summary>
/// The spring-mass lattice behind play. Hits, deaths, bullets and bombs push its nodes (mostly in depth) and the
/// springs pull them back. Physics runs in the fixed step; drawing projects depth as a shift towards or away from
/// the play area's centre, brightens lines by node speed and splits bent segments through a Catmull–Rom midpoint.
/// </summary>
public sealed class WarpGrid : VectorDrawable
{
    /// <summary>Squared node speed (pixels² per step²) drawn at full brightness.</summary>
    public const float MAXVEL = 1000f;

    /// <summary>Pixels added around the play area on every side, so the edges ripple like the middle.</summary>
    public const float Margin = 100f;

    /// <summary>Most nodes along either side; ordinary play areas need about 25.</summary>
    public const int MaxNodesPerSide = 64;

    private const float AnchorStiffness = 0.1f, AnchorDamping = 0.1f;
    private const float TetherStiffness = 0.002f, TetherDamping = 0.02f;
    private const float NeighbourStiffness = 0.28f, NeighbourDamping = 0.06f;
    private const float RestBrightness = 0.1f;
    private const float DepthScale = 2000f;

    /// <summary>All springs, in creation order.</summary>
    public Spring[] springs = [];

    /// <summary>The moving nodes, [column, row]; column 0 is the left edge, row 0 the bottom edge.</summary>
    public PointMass[,] points = new PointMass[0, 0];

    /// <summary>Size of <see cref="bounds"/>; its half is the centre of the depth projection.</summary>
    public Vec2 screenSize;

    /// <summary>Major lines (every third row and column).</summary>
    public ColorRGBA thickColor = new(0.20f, 0.35f, 1.00f, 0.45f);

    /// <summary>Minor lines.</summary>
    public ColorRGBA thinColor = new(0.20f, 0.35f, 1.00f, 0.20f);

    /// <summary>The cross-lines through each cell's middle.</summary>
    public ColorRGBA subColor = new(0.20f, 0.35f, 1.00f, 0.10f);

    /// <summary>While set the physics holds still; forces still gather and act on the first step after.</summary>
    public bool isPaused;

    /// <summary>The play area the grid covers, in pixels.</summary>
    public RectF bounds;

    private PointMass[,] anchors = new PointMass[0, 0];
    private int numColumns, numRows;

    // Flat, column-major views of the nodes and the per-draw projections, sized once per rebuild.
    private PointMass[] nodes = [];
    private Vec2[] projected = [];
    private float[] speedSquared = [];
    private float[] brightness = [];

    protected override void OnCreate() => scene.AddService(this);

    protected override void OnDestroyed() => scene.RemoveService(this);

    /// <summary>Columns of nodes, margin included.</summary>
    public int columnCount => numColumns;

    /// <summary>Rows of nodes, margin included.</summary>
    public int rowCount => numRows;

    /// <summary>The node at rest position [column, row] that never moves.</summary>
    public PointMass Anchor(int column, int row) => anchors[column, row];

    /// <summary>
    /// Rebuilds a flat, resting grid over <paramref name="inbounds"/> (plus the margin) with about 256 square cells
    /// over the play area. Any ripple in progress is lost and the pause is cleared.
    /// </summary>
    public void ResetGrid(RectF inbounds)
    {
        bounds = inbounds;
        float s = MathF.Sqrt(inbounds.width * inbounds.height * 0.00390625f);
        var grown = new RectF(inbounds.xMin - Margin, inbounds.yMin - Margin, inbounds.width + 2f * Margin, inbounds.height + 2f * Margin);
        // The margin does not shrink with the screen, so a tiny window would ask for millions of nodes at its tiny
        // spacing and stall the game; past MaxNodesPerSide the cells grow instead.
        if (s > 0f) s = MathF.Max(s, MathF.Max(grown.width, grown.height) / MaxNodesPerSide);
        InitGrid(grown, new Vec2(s, s));
    }

    /// <summary>Builds nodes, anchors and springs over <paramref name="size"/> at <paramref name="spacing"/>.</summary>
    public void InitGrid(RectF size, Vec2 spacing)
    {
        isPaused = false;
        screenSize = new Vec2(bounds.width, bounds.height);

        // An empty or broken area would divide by zero and never end its loops: it gets an empty grid instead.
        bool usable = spacing.X > 0f && spacing.Y > 0f && size.width >= 0f && size.height >= 0f
            && float.IsFinite(size.width / spacing.X) && float.IsFinite(size.height / spacing.Y);
        numColumns = usable ? (int)MathF.Floor(size.width / spacing.X) + 1 : 0;
        numRows = usable ? (int)MathF.Floor(size.height / spacing.Y) + 1 : 0;

        points = new PointMass[numColumns, numRows];
        anchors = new PointMass[numColumns, numRows];
        int n = numColumns * numRows;
        nodes = new PointMass[n];
        projected = new Vec2[n];
        speedSquared = new float[n];
        brightness = new float[n];

        // Positions come from the indices rather than a running sum, so rounding can never add a row or column
        // beyond what the arrays hold.
        for (int c = 0; c < numColumns; c++)
        {
            for (int r = 0; r < numRows; r++)
            {
                var p = new Vec3(size.xMin + c * spacing.X, size.yMin + r * spacing.Y, 0f);
                var node = new PointMass(p, 1f);
                points[c, r] = node;
                anchors[c, r] = new PointMass(p, 0f);
                nodes[c * numRows + r] = node;
            }
        }

        int count = 0;
        for (int r = 0; r < numRows; r++)
        {
            for (int c = 0; c < numColumns; c++)
            {
                bool border = c == 0 || r == 0 || c == numColumns - 1 || r == numRows - 1;
                if (border || (c % 3 == 0 && r % 3 == 0)) count++;
                if (c > 0) count++;
                if (r > 0) count++;
            }
        }
        springs = new Spring[count];
        int i = 0;
        for (int r = 0; r < numRows; r++)
        {
            for (int c = 0; c < numColumns; c++)
            {
                if (c == 0 || r == 0 || c == numColumns - 1 || r == numRows - 1)
                    springs[i++] = Spring.Between(anchors[c, r], points[c, r], AnchorStiffness, AnchorDamping);
                else if (c % 3 == 0 && r % 3 == 0)
                    springs[i++] = Spring.Between(anchors[c, r], points[c, r], TetherStiffness, TetherDamping);
                if (c > 0) springs[i++] = Spring.Between(points[c - 1, r], points[c, r], NeighbourStiffness, NeighbourDamping);
                if (r > 0) springs[i++] = Spring.Between(points[c, r - 1], points[c, r], NeighbourStiffness, NeighbourDamping);
            }
        }
    }

    /// <summary>
    /// Pushes every node strictly within <paramref name="radius"/> of <paramref name="position"/> along
    /// <paramref name="force"/>: in full at the centre, falling to about 10 / (10 + radius) at the edge.
    /// </summary>
    public void ApplyDirectedForce(Vec3 force, Vec3 position, float radius)
    {
        float r2 = radius * radius;
        PointMass[] ns = nodes;
        for (int i = 0; i < ns.Length; i++)
        {
            PointMass p = ns[i];
            float q = MathX.DistanceSquared(position, p.Position);
            if (q < r2) p.ApplyForce(10f * force / (10f + MathF.Sqrt(q)));
        }
    }

    /// <summary>Pulls every node within <paramref name="radius"/> towards <paramref name="position"/> and damps it for a step.</summary>
    public void ApplyImplosiveForce(float force, Vec3 position, float radius)
    {
        float r2 = radius * radius;
        PointMass[] ns = nodes;
        for (int i = 0; i < ns.Length; i++)
        {
            PointMass p = ns[i];
            float q = MathX.DistanceSquared(position, p.Position);
            if (q < r2)
            {
                p.ApplyForce(10f * force * (position - p.Position) / (100f + q));
                p.IncreaseDamping(0.6f);
            }
        }
    }

    /// <summary>Pushes every node within <paramref name="radius"/> away from <paramref name="position"/> and damps it for a step.</summary>
    public void ApplyExplosiveForce(float force, Vec3 position, float radius)
    {
        float r2 = radius * radius;
        PointMass[] ns = nodes;
        for (int i = 0; i < ns.Length; i++)
        {
            PointMass p = ns[i];
            float q = MathX.DistanceSquared(position, p.Position);
            if (q < r2)
            {
                p.ApplyForce(100f * force * (p.Position - position) / (10000f + q));
                p.IncreaseDamping(0.6f);
            }
        }
    }

    /// <summary>
    /// The drawn position of a grid point: depth moves it away from (positive) or towards (negative) the play
    /// area's centre, reaching the centre at −2000.
    /// </summary>
    public Vec2 ToVec2(Vec3 v)
    {
        Vec2 c = screenSize * 0.5f;
        return c + (new Vec2(v.X, v.Y) - c) * ((v.Z + DepthScale) / DepthScale);
    }

    protected override void OnFixedStep() => FixedStep(scene.time.fixedDeltaTime);

    /// <summary>One physics step: every spring, then every node. Skipped while paused.</summary>
    internal void FixedStep(float deltaTime)
    {
        if (isPaused) return;
        Spring[] ss = springs;
        for (int i = 0; i < ss.Length; i++) ss[i].Update(deltaTime);
        PointMass[] ns = nodes;
        for (int i = 0; i < ns.Length; i++) ns[i].Update(deltaTime);
    }

    public override void Draw()
    {
        int nc = numColumns, nr = numRows;
        if (nc < 2 || nr < 2) return;
        LineManager lm = lines;

        PointMass[] ns = nodes;
        for (int i = 0; i < ns.Length; i++)
        {
            PointMass p = ns[i];
            projected[i] = ToVec2(p.Position);
            float v2 = p.Velocity.LengthSquared();
            speedSquared[i] = v2;
            brightness[i] = Brightness(v2);
        }

        float thickA = thickColor.a, thinA = thinColor.a, subA = subColor.a;
        for (int r = 1; r < nr; r++)
        {
            for (int c = 1; c < nc; c++)
            {
                int here = c * nr + r;
                if (c >= 2)
                {
                    bool thick = r % 3 == 1;
                    int right = Math.Min(c + 1, nc - 1) * nr + r;
                    Segment(lm, thick ? thickColor : thinColor, thick ? thickA : thinA, here - 2 * nr, here - nr, here, right);
                }
                if (r >= 2)
                {
                    bool thick = c % 3 == 1;
                    int up = c * nr + Math.Min(r + 1, nr - 1);
                    Segment(lm, thick ? thickColor : thinColor, thick ? thickA : thinA, here - 2, here - 1, here, up);
                }
                if (c >= 2 && r >= 2)
                {
                    int ul = here - nr - 1, u = here - 1, l = here - nr, b = here;
                    Vec2 pUL = projected[ul], pU = projected[u], pL = projected[l], pB = projected[b];
                    float kUL = brightness[ul], kU = brightness[u], kL = brightness[l], kB = brightness[b];
                    lm.DrawLine((pUL + pU) * 0.5f, (pL + pB) * 0.5f,
                        WithAlpha(subColor, subA * (kU + kUL) * 0.5f), WithAlpha(subColor, subA * (kB + kL) * 0.5f));
                    lm.DrawLine((pUL + pL) * 0.5f, (pU + pB) * 0.5f,
                        WithAlpha(subColor, subA * (kUL + kL) * 0.5f), WithAlpha(subColor, subA * (kU + kB) * 0.5f));
                }
            }
        }

        var frame = new ColorRGBA8(255, 255, 255, 51);
        float x0 = bounds.xMin + 1f, y0 = bounds.yMin + 1f, x1 = bounds.xMax - 1f, y1 = bounds.yMax - 1f;
        lm.DrawLine(new Vec2(x0, y0), new Vec2(x1, y0), frame, frame);
        lm.DrawLine(new Vec2(x1, y0), new Vec2(x1, y1), frame, frame);
        lm.DrawLine(new Vec2(x1, y1), new Vec2(x0, y1), frame, frame);
        lm.DrawLine(new Vec2(x0, y1), new Vec2(x0, y0), frame, frame);
    }

    // One lattice segment from node a to node b, with p0 before a and p3 after b along the same line. Where the
    // curve through the four bends more than a pixel away from the chord, it is drawn as two pieces through the
    // curve's midpoint, lit by the speed interpolated the same way.
    private void Segment(LineManager lm, ColorRGBA color, float alpha, int p0, int a, int b, int p3)
    {
        Vec2 pa = projected[a], pb = projected[b];
        Vec2 m = MathX.CatmullRom(projected[p0], pa, pb, projected[p3], 0.5);
        float ka = brightness[a] * alpha, kb = brightness[b] * alpha;
        if (Vec2.DistanceSquared(m, (pa + pb) * 0.5f) > 1f)
        {
            float km = Brightness((float)MathX.CatmullRom(speedSquared[p0], speedSquared[a], speedSquared[b], speedSquared[p3], 0.5)) * alpha;
            ColorRGBA8 cm = WithAlpha(color, km);
            lm.DrawLine(pa, m, WithAlpha(color, ka), cm);
            lm.DrawLine(m, pb, cm, WithAlpha(color, kb));
        }
        else
        {
            lm.DrawLine(pa, pb, WithAlpha(color, ka), WithAlpha(color, kb));
        }
    }

    private static float Brightness(float speedSquared) => MathX.Map(speedSquared, 0f, MAXVEL, RestBrightness, 1f, true);

    private static ColorRGBA8 WithAlpha(ColorRGBA c, float alpha) => new ColorRGBA(c.r, c.g, c.b, alpha);
}
