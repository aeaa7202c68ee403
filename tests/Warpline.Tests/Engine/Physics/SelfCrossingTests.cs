/*
 * Compares polygon colliders with an independent winding-number calculation on random outlines,
 * many of which cross themselves. For each shape the test builds an outline with Rock, gives it to
 * a collider and samples points around it. Winding says whether a point should be solid, and
 * DistanceToOutline filters out points too close to an edge to judge. SelfCrosses counts the
 * crossing outlines, so the test fails if the random shapes become too tame to prove anything.
 */
using Warpline.Engine.Physics;

namespace Warpline.Tests.Engine.Physics;

public sealed class SelfCrossingTests
{
    /// <summary>
    /// Rock-like outlines: n vertices around the centre whose x and y are stretched by independent random factors,
    /// so neighbouring vertices can swap places and the outline cross itself; half of them are twisted on purpose.
    /// </summary>
    private static Vec2[] Rock(Random rng, int n, float radius)
    {
        var pts = new Vec2[n];
        float theta = (float)(rng.NextDouble() * 2 * Math.PI);
        for (int i = 0; i < n; i++)
        {
            float c = MathF.Cos(theta), s = MathF.Sin(theta);
            // Both factors lie between 0.2 and 1, so no coordinate exceeds the radius in size.
            pts[i] = new Vec2(-c * (0.2f + 0.8f * (float)rng.NextDouble()) * radius, -s * (0.2f + 0.8f * (float)rng.NextDouble()) * radius);
            theta += 2f * MathF.PI / n;
        }
        // Every other rock gets a pair of neighbours swapped: a twist that makes the outline cross itself.
        if (rng.Next(2) == 0)
        {
            int i = rng.Next(n);
            (pts[i], pts[(i + 1) % n]) = (pts[(i + 1) % n], pts[i]);
        }
        return pts;
    }

    /// <summary>
    /// Counts +1 for an edge that passes upwards with p on its left and -1 for one that passes
    /// downwards with p on its right. One end of each edge is inclusive and the other exclusive, so
    /// a vertex level with p is not counted twice. Twisted outlines can give -1 or 2, which is why
    /// the caller tests for non-zero.
    /// </summary>
    private static int Winding(Vec2[] poly, Vec2 p)
    {
        int w = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vec2 a = poly[i], b = poly[(i + 1) % poly.Length];
            float cross = (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);
            if (a.Y <= p.Y)
            {
                if (b.Y > p.Y && cross > 0) w++;
            }
            else if (b.Y <= p.Y && cross < 0)
            {
                w--;
            }
        }
        return w;
    }

    private static float DistanceToOutline(Vec2[] poly, Vec2 p)
    {
        float best = float.PositiveInfinity;
        for (int i = 0; i < poly.Length; i++)
        {
            Vec2 a = poly[i], b = poly[(i + 1) % poly.Length], e = b - a;
            // Clamping t keeps the nearest point on the edge itself. An edge of zero length uses
            // its start point, which avoids dividing by zero.
            float t = e.LengthSquared() > 0f ? Math.Clamp(Vec2.Dot(p - a, e) / e.LengthSquared(), 0f, 1f) : 0f;
            best = MathF.Min(best, Vec2.Distance(p, a + e * t));
        }
        return best;
    }

    /// <summary>
    /// Two edges cross when the ends of each lie strictly on opposite sides of the other, so edges
    /// that only touch do not count.
    /// </summary>
    private static bool SelfCrosses(Vec2[] p)
    {
        int n = p.Length;
        for (int i = 0; i < n; i++)
        {
            for (int j = i + 2; j < n; j++)
            {
                // The first and last edges share vertex 0, so they are neighbours just like edges
                // i and i + 1.
                if (i == 0 && j == n - 1) continue;
                Vec2 a = p[i], b = p[(i + 1) % n], c = p[j], d = p[(j + 1) % n];
                float d1 = Cross(b - a, c - a), d2 = Cross(b - a, d - a), d3 = Cross(d - c, a - c), d4 = Cross(d - c, b - c);
                if (d1 * d2 < 0 && d3 * d4 < 0) return true;
            }
        }
        return false;
    }

    private static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(12)]
    public void Rock_outlines_are_solid_wherever_the_outline_winds_round(int vertices)
    {
        // The seed depends only on the vertex count, so a failing shape comes back on the next
        // run.
        var rng = new Random(vertices * 31);
        using var s = new PhysicsScene();
        int crossing = 0;
        for (int shape = 0; shape < 60; shape++)
        {
            Vec2[] outline = Rock(rng, vertices, 100f);
            var p = s.Polygon($"rock{shape}", Vec2.Zero, outline);
            Assert.True(p.convexPieceCount >= 1);
            for (int k = 0; k < 300; k++)
            {
                // Samples reach 110 while outlines stay within 100, so points outside the shape
                // are tried as well.
                var q = new Vec2((float)rng.NextDouble() * 220f - 110f, (float)rng.NextDouble() * 220f - 110f);
                // This close to an edge, rounding could put the point on either side, so the two
                // methods may rightly disagree.
                if (DistanceToOutline(outline, q) < 1e-2f) continue;
                int w = Winding(outline, q);
                Assert.True((w != 0) == p.OverlapPoint(q), $"shape {shape} point ({q.X}, {q.Y}) winding {w}");
            }
            if (SelfCrosses(outline)) crossing++;
            s.scene.DestroyImmediate(p.gameObject);
        }
        // The table is only worth something if a fair share of the outlines really cross themselves.
        Assert.True(crossing >= 5, $"only {crossing} of 60 outlines cross themselves");
    }
}
