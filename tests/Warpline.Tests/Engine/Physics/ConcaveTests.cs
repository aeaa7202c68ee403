/*
 * Checks that concave and self-crossing outlines act as the solid area they enclose. Overlaps and
 * casts must treat the notch of the L as empty, and the convex pieces cut from an outline must
 * cover it exactly. AssertPartition checks the pieces' shape and total area, while EvenOdd and
 * DistanceToOutline give an answer for random points that does not rely on the collider. LShape is
 * also used by other test classes, so changing its points shifts numbers they expect.
 */
using Warpline.Engine.Physics;
using static Warpline.Tests.Engine.Physics.PhysicsScene;

namespace Warpline.Tests.Engine.Physics;

public sealed class ConcaveTests
{
    private const int All = PhysicsLayers.AllLayers;

    /// <summary>An L: the square [0, 20]² without its upper right quarter, the notch [10, 20] × [10, 20].</summary>
    public static readonly Vec2[] LShape = [new(0f, 0f), new(20f, 0f), new(20f, 10f), new(10f, 10f), new(10f, 20f), new(0f, 20f)];

    /// <summary>A bow tie: the outline crosses itself at (5, 5), making a left and a right triangle.</summary>
    private static readonly Vec2[] BowTie = [new(0f, 0f), new(10f, 10f), new(10f, 0f), new(0f, 10f)];

    [Theory]
    [InlineData(15f, 15f, false)] // the notch
    [InlineData(19f, 19f, false)]
    [InlineData(5f, 15f, true)] // upright bar
    [InlineData(15f, 5f, true)] // bottom bar
    [InlineData(5f, 5f, true)]
    [InlineData(10f, 15f, true)] // on the notch's wall
    [InlineData(25f, 5f, false)]
    public void The_L_is_solid_everywhere_but_its_notch(float x, float y, bool inside)
    {
        using var s = new PhysicsScene();
        var l = s.Polygon("L", Vec2.Zero, LShape);
        // The exact count is left open, since an L can be cut in more than one way.
        Assert.True(l.convexPieceCount >= 2);
        Assert.Equal(inside, l.OverlapPoint(new Vec2(x, y)));
        var hits = new Collider2D[2];
        // A circle of radius 0 is a point query and must agree with OverlapPoint, on the boundary
        // too.
        Assert.Equal(inside ? 1 : 0, s.world.OverlapCircle(new Vec2(x, y), 0f, All, hits, out _));
    }

    // Casts into the L (placed at the origin). radius 0 means a line cast from (ox, oy) over distance along (dx, dy).
    [Theory]
    [InlineData(15f, 30f, 0f, -1f, 18f, 0f, false, 0f, 0f, 0f, 0f, 0f)] // stops inside the notch
    [InlineData(15f, 30f, 0f, -1f, 30f, 0f, true, 20f, 15f, 10f, 0f, 1f)] // reaches the notch's floor
    [InlineData(30f, 15f, -1f, 0f, 40f, 2f, true, 18f, 10f, 15f, 1f, 0f)] // sweeps into the notch up to its wall
    [InlineData(30f, 15f, -1f, 0f, 40f, 6f, true, 6.683375f, 20f, 10f, 0.552771f, 0.833333f)] // too wide: catches the bar's corner
    [InlineData(30f, 15f, -1f, 0f, 40f, 0f, true, 20f, 10f, 15f, 1f, 0f)]
    [InlineData(30f, 25f, -1f, 0f, 40f, 4f, false, 0f, 0f, 0f, 0f, 0f)] // passes above the upright bar
    public void Casts_enter_the_notch_of_the_L(float ox, float oy, float dx, float dy, float distance, float radius,
        bool hit, float hitDistance, float px, float py, float nx, float ny)
    {
        using var s = new PhysicsScene();
        s.Polygon("L", Vec2.Zero, LShape);
        var hits = new RaycastHit2D[4];
        Vec2 o = new(ox, oy), d = new(dx, dy);
        // A line cast takes an end point instead of a length; the directions in the rows are unit
        // vectors, so the segment is as long as the distance given.
        int n = radius == 0f
            ? s.world.Linecast(o, o + d * distance, All, hits, out _)
            : s.world.CircleCast(o, radius, d, distance, All, hits, out _);
        Assert.Equal(hit ? 1 : 0, n);
        if (!hit) return;
        // Worked for radius 6: the centre travels at y = 15, 5 above the corner (20, 10), so
        // contact comes √(36 - 25) = 3.3166 to the corner's right. That is 30 - 23.3166 = 6.6834
        // along the cast, with normal (3.3166, 5) / 6.
        Near(hitDistance, hits[0].distance);
        Near(new Vec2(px, py), hits[0].point);
        Near(new Vec2(nx, ny), hits[0].normal);
    }

    [Theory]
    [InlineData(16f, 16f, 5.9f, false)] // the notch's walls are 6 away
    [InlineData(16f, 16f, 6.1f, true)]
    [InlineData(25f, 25f, 7f, false)] // the corner (10, 10) is 21.2 away; (20, 10) is 15.8
    public void Circle_overlaps_respect_the_notch(float x, float y, float r, bool expected)
    {
        // If the notch were filled to the convex hull, its slanted edge x + y = 30 would lie about
        // 1.4 from (16, 16), and the radius of 5.9 would hit.
        using var s = new PhysicsScene();
        s.Polygon("L", Vec2.Zero, LShape);
        var hits = new Collider2D[2];
        Assert.Equal(expected ? 1 : 0, s.world.OverlapCircle(new Vec2(x, y), r, All, hits, out _));
    }

    [Theory]
    [InlineData(2f, 5f, true)]
    [InlineData(8f, 5f, true)]
    [InlineData(5f, 2f, false)]
    [InlineData(5f, 8f, false)]
    [InlineData(11f, 5f, false)]
    public void A_self_crossing_outline_fills_both_of_its_loops(float x, float y, bool inside)
    {
        using var s = new PhysicsScene();
        var tie = s.Polygon("tie", Vec2.Zero, BowTie);
        // The crossing at (5, 5) is not a listed point, so the split has to find it. The two loops
        // wind opposite ways and their signed areas cancel to 0, so the outline's total area
        // cannot be used to check this shape.
        Assert.Equal(2, tie.convexPieceCount);
        Assert.Equal(inside, tie.OverlapPoint(new Vec2(x, y)));
    }

    [Fact]
    public void A_pentagram_drawn_in_one_stroke_is_solid_in_its_centre_and_its_points()
    {
        var star = new Vec2[5];
        for (int i = 0; i < 5; i++)
        {
            // Each step is 144°, two fifths of a turn, so every stroke skips a point and crosses
            // others. The first point is at the top, (0, 10).
            float a = MathF.PI / 2f + i * 2f * (2f * MathF.PI / 5f);
            star[i] = new Vec2(MathF.Cos(a), MathF.Sin(a)) * 10f;
        }
        using var s = new PhysicsScene();
        var p = s.Polygon("star", Vec2.Zero, star);
        // The outline winds twice round the centre, so an even-odd rule would call it empty; it
        // must count as solid.
        Assert.True(p.OverlapPoint(Vec2.Zero));
        Assert.True(p.OverlapPoint(new Vec2(0f, 8f))); // inside the top point
        Assert.False(p.OverlapPoint(new Vec2(0f, -8f))); // between the two lower points
    }

    [Fact]
    public void The_turret_plus_splits_into_pieces_covering_exactly_its_cross()
    {
        Vec2[] plus =
        [
            new(-0.2f, 1.056016f), new(0.2f, 1.056016f), new(0.2f, 0.2f), new(1.060414f, 0.2f), new(1.060414f, -0.2f),
            new(0.2f, -0.2f), new(0.2f, -1.064813f), new(-0.2f, -1.064813f), new(-0.2f, -0.2f), new(-1.060414f, -0.2f),
            new(-1.060414f, 0.2f), new(-0.2f, 0.2f),
        ];
        // Scaling in place gives arms 16 wide that reach a little over 42, so (40, 0) lies just
        // inside a tip and (20, 20) between two arms. AssertPartition then compares against the
        // scaled points.
        for (int i = 0; i < plus.Length; i++) plus[i] *= 40f;
        using var s = new PhysicsScene();
        var p = s.Polygon("turret", Vec2.Zero, plus);
        Assert.True(p.convexPieceCount >= 3);
        AssertPartition(p, plus);
        Assert.True(p.OverlapPoint(Vec2.Zero));
        Assert.False(p.OverlapPoint(new Vec2(20f, 20f)));
        Assert.True(p.OverlapPoint(new Vec2(40f, 0f)));
        Assert.True(p.OverlapPoint(new Vec2(0f, -40f)));
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void Random_simple_outlines_split_into_convex_pieces_that_cover_them_exactly(int seed, bool clockwise)
    {
        // One generator supplies both outlines and sample points, so an added or removed draw
        // changes every shape after it.
        var rng = new Random(seed);
        using var s = new PhysicsScene();
        for (int shape = 0; shape < 40; shape++)
        {
            // Star-shaped about the origin (every angular gap under 180°), so always simple; often very concave.
            int n = rng.Next(4, 17);
            var angles = new float[n];
            // Each point stays in the first 0.9 of its own slot, so the angles always rise. The
            // widest gap is under 1.9 slots, which is 171° for the smallest count, 4.
            for (int i = 0; i < n; i++) angles[i] = (i + (float)rng.NextDouble() * 0.9f) * 2f * MathF.PI / n;
            var outline = new Vec2[n];
            for (int i = 0; i < n; i++)
            {
                float r = 10f + (float)rng.NextDouble() * 90f;
                outline[i] = new Vec2(MathF.Cos(angles[i]), MathF.Sin(angles[i])) * r;
            }
            // Reversing the points makes the outline clockwise without changing its area; the
            // pieces must still come out counter-clockwise.
            if (clockwise) Array.Reverse(outline);
            var p = s.Polygon($"shape{shape}", Vec2.Zero, outline);
            AssertPartition(p, outline);
            for (int k = 0; k < 200; k++)
            {
                // The outlines reach at most 100 from the origin, so the ±110 square also samples
                // points outside them.
                var q = new Vec2((float)rng.NextDouble() * 220f - 110f, (float)rng.NextDouble() * 220f - 110f);
                // This close to an edge, rounding can tip either test, so the point is skipped.
                if (DistanceToOutline(outline, q) < 1e-2f) continue;
                Assert.True(EvenOdd(outline, q) == p.OverlapPoint(q), $"seed {seed} shape {shape} point ({q.X}, {q.Y})");
            }
            s.scene.DestroyImmediate(p.gameObject);
        }
    }

    /// <summary>
    /// Requires each piece to be convex and counter-clockwise, and the areas of the pieces to add
    /// up to that of the outline. An overlap could balance an equal gap in that sum, so callers
    /// also check single points.
    /// </summary>
    private static void AssertPartition(PolygonCollider p, Vec2[] outline)
    {
        float sum = 0f;
        for (int i = 0; i < p.convexPieceCount; i++)
        {
            ReadOnlySpan<Vec2> piece = p.GetConvexPiece(i);
            float a2 = 0f;
            for (int k = 0; k < piece.Length; k++)
            {
                Vec2 a = piece[k], b = piece[(k + 1) % piece.Length], c = piece[(k + 2) % piece.Length];
                // Scaling by both edge lengths makes this a limit on the sine of the turn, the
                // same for small and large pieces; collinear points pass.
                Assert.True(Cross(b - a, c - b) >= -1e-5f * (b - a).Length() * (c - b).Length(), "piece is not convex and counter-clockwise");
                // Summed over the piece, these cross products give twice its signed area.
                a2 += Cross(a, b);
            }
            sum += a2 * 0.5f;
        }
        float area = 0f;
        for (int k = 0; k < outline.Length; k++) area += Cross(outline[k], outline[(k + 1) % outline.Length]);
        // The absolute value lets outlines of either winding be compared with the
        // counter-clockwise pieces.
        area = MathF.Abs(area) * 0.5f;
        Near(area, sum, area * 1e-3f);
    }

    /// <summary>
    /// Positive when b lies counter-clockwise of a: (1, 0) and (0, 1) give 1.
    /// </summary>
    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    private static bool EvenOdd(Vec2[] poly, Vec2 p)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Counts the edges crossed by a ray going right from p. The strict comparison on both
            // ends counts a vertex at the ray's height once, and it skips horizontal edges before
            // the division by their zero height.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    private static float DistanceToOutline(Vec2[] poly, Vec2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < poly.Length; i++)
        {
            Vec2 a = poly[i], b = poly[(i + 1) % poly.Length], e = b - a;
            // Places p along the edge, 0 at a and 1 at b; the clamp makes a point beyond either
            // end measure to that end.
            float t = Math.Clamp(Vec2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vec2.Distance(p, a + e * t));
        }
        return best;
    }
}
