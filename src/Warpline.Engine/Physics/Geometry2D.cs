namespace Warpline.Engine.Physics;

/// <summary>
/// Exact narrow-phase geometry on circles and convex polygons in world space. A convex polygon is given by its
/// vertices in counter-clockwise order and the outward unit normal of each edge (edge i runs from vertex i to
/// vertex i + 1). Every routine is closed-form and allocation-free.
/// </summary>
internal static class Geometry2D
{
    public static float Cross(Vec2 a, Vec2 b) => a.X * b.Y - a.Y * b.X;

    public static Vec2 ClosestOnSegment(Vec2 a, Vec2 b, Vec2 p)
    {
        Vec2 e = b - a;
        float len2 = e.LengthSquared();
        if (len2 <= 0f) return a;
        float s = Math.Clamp(Vec2.Dot(p - a, e) / len2, 0f, 1f);
        return a + e * s;
    }

    /// <summary>
    /// Signed distance from <paramref name="p"/> to the polygon: positive outside (the distance to the nearest
    /// boundary point), zero or negative inside (minus the distance to the nearest edge).
    /// <paramref name="closest"/> is the nearest boundary point and <paramref name="normal"/> the unit direction
    /// out of the polygon there (from the boundary towards p when outside, the nearest edge's normal inside).
    /// </summary>
    public static float PointConvex(ReadOnlySpan<Vec2> v, ReadOnlySpan<Vec2> n, Vec2 p, out Vec2 closest, out Vec2 normal)
    {
        int count = v.Length;
        float maxSep = float.NegativeInfinity;
        int face = 0;
        for (int i = 0; i < count; i++)
        {
            float s = Vec2.Dot(n[i], p - v[i]);
            if (s > maxSep)
            {
                maxSep = s;
                face = i;
            }
        }
        if (maxSep <= 0f)
        {
            // Inside a convex polygon the nearest boundary point is the projection on the nearest edge's line.
            normal = n[face];
            closest = p - normal * maxSep;
            return maxSep;
        }
        float best = float.PositiveInfinity;
        closest = p;
        for (int i = 0; i < count; i++)
        {
            Vec2 q = ClosestOnSegment(v[i], v[i + 1 == count ? 0 : i + 1], p);
            float d2 = Vec2.DistanceSquared(p, q);
            if (d2 < best)
            {
                best = d2;
                closest = q;
            }
        }
        float d = MathF.Sqrt(best);
        normal = d > 0f ? (p - closest) / d : n[face];
        return d;
    }

    /// <summary>
    /// First time t in [0, <paramref name="maxT"/>] at which a circle of radius <paramref name="r"/> (0 for a
    /// point) whose centre moves from <paramref name="o"/> along the unit direction <paramref name="u"/> touches the
    /// polygon, for a start that does not already touch it. This is a ray cast against the polygon grown by r: its
    /// edges pushed out along their normals, joined by arcs of radius r around the vertices.
    /// </summary>
    public static bool SweepConvex(ReadOnlySpan<Vec2> v, ReadOnlySpan<Vec2> n, Vec2 o, Vec2 u, float maxT, float r,
        out float t, out Vec2 normal)
    {
        int count = v.Length;
        float best = float.PositiveInfinity;
        normal = default;
        for (int i = 0; i < count; i++)
        {
            Vec2 ni = n[i];
            float approach = Vec2.Dot(u, ni);
            if (approach >= 0f) continue;
            Vec2 a = v[i];
            float gap = Vec2.Dot(ni, o - a) - r;
            if (gap < 0f) continue;
            float ti = -gap / approach;
            if (ti >= best) continue;
            Vec2 e = v[i + 1 == count ? 0 : i + 1] - a;
            float s = Vec2.Dot(o + u * ti - ni * r - a, e);
            float len2 = e.LengthSquared();
            // A little slack at the ends: a cast through a corner must not slip between the two edges' rounding.
            if (s < -1e-5f * len2 || s > len2 * (1f + 1e-5f)) continue;
            best = ti;
            normal = ni;
        }
        if (r > 0f)
        {
            float r2 = r * r;
            for (int i = 0; i < count; i++)
            {
                Vec2 m = o - v[i];
                float b = Vec2.Dot(m, u);
                if (b >= 0f) continue;
                float disc = b * b - (m.LengthSquared() - r2);
                if (disc < 0f) continue;
                float ti = -b - MathF.Sqrt(disc);
                if (ti < 0f) ti = 0f;
                if (ti >= best) continue;
                best = ti;
                normal = Vec2.Normalize(o + u * ti - v[i]);
            }
        }
        t = best;
        return best <= maxT;
    }

    /// <summary>First time t in [0, maxT] at which a moving circle of radius r touches a circle (c, rc); start apart.</summary>
    public static bool SweepCircle(Vec2 c, float rc, Vec2 o, Vec2 u, float maxT, float r, out float t)
    {
        float rr = rc + r;
        Vec2 m = o - c;
        float b = Vec2.Dot(m, u);
        t = float.PositiveInfinity;
        if (b >= 0f) return false;
        float disc = b * b - (m.LengthSquared() - rr * rr);
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return t <= maxT;
    }

    /// <summary>True when two convex polygons overlap or touch (separating-axis test).</summary>
    public static bool ConvexConvexOverlap(ReadOnlySpan<Vec2> va, ReadOnlySpan<Vec2> na, ReadOnlySpan<Vec2> vb, ReadOnlySpan<Vec2> nb)
        => !HasSeparatingFace(va, na, vb) && !HasSeparatingFace(vb, nb, va);

    private static bool HasSeparatingFace(ReadOnlySpan<Vec2> va, ReadOnlySpan<Vec2> na, ReadOnlySpan<Vec2> vb)
    {
        for (int i = 0; i < va.Length; i++)
        {
            Vec2 ni = na[i];
            if (ni == Vec2.Zero) continue;
            float min = float.PositiveInfinity;
            for (int j = 0; j < vb.Length; j++) min = MathF.Min(min, Vec2.Dot(ni, vb[j] - va[i]));
            if (min > 0f) return true;
        }
        return false;
    }

    /// <summary>Separation of circles A and B.</summary>
    public static ColliderDistance2D CircleCircle(Vec2 ca, float ra, Vec2 cb, float rb)
    {
        Vec2 d = cb - ca;
        float len = d.Length();
        // Concentric circles have no preferred direction; +x keeps the answer defined.
        Vec2 n = len > 1e-12f ? d / len : Vec2.UnitX;
        float dist = len - ra - rb;
        return new ColliderDistance2D
        {
            isValid = true,
            isOverlapped = dist < 0f,
            distance = dist,
            normal = n,
            pointA = ca + n * ra,
            pointB = cb - n * rb,
        };
    }

    /// <summary>Separation of circle A and convex polygon B.</summary>
    public static ColliderDistance2D CircleConvex(Vec2 c, float r, ReadOnlySpan<Vec2> v, ReadOnlySpan<Vec2> n)
    {
        float s = PointConvex(v, n, c, out Vec2 q, out Vec2 outN);
        // outN points out of the polygon towards the circle, so A → B is its opposite.
        Vec2 normal = -outN;
        return new ColliderDistance2D
        {
            isValid = true,
            isOverlapped = s - r < 0f,
            distance = s - r,
            normal = normal,
            pointA = c + normal * r,
            pointB = q,
        };
    }

    /// <summary>Separation of convex polygons A and B: exact distance when apart, minimum translation when overlapped.</summary>
    public static ColliderDistance2D ConvexConvex(ReadOnlySpan<Vec2> va, ReadOnlySpan<Vec2> na, ReadOnlySpan<Vec2> vb, ReadOnlySpan<Vec2> nb)
    {
        // Every direction d gives a translation −d·k(d), k(d) = max over A of d·x − min over B of d·x, that leaves the
        // two just touching; the smallest one is along a face normal of A or of B (either sign).
        float bestK = float.PositiveInfinity;
        Vec2 bestN = Vec2.UnitX;
        MinTranslation(na, va, vb, ref bestK, ref bestN);
        MinTranslation(nb, va, vb, ref bestK, ref bestN);
        if (bestK > 0f)
        {
            Vec2 support = va[0];
            float max = float.NegativeInfinity;
            for (int i = 0; i < va.Length; i++)
            {
                float p = Vec2.Dot(va[i], bestN);
                if (p > max)
                {
                    max = p;
                    support = va[i];
                }
            }
            return new ColliderDistance2D
            {
                isValid = true,
                isOverlapped = true,
                distance = -bestK,
                normal = bestN,
                pointA = support,
                pointB = support - bestN * bestK,
            };
        }

        // Apart (or touching): for two disjoint convex polygons the closest pair is a vertex of one and an edge of the other.
        float best = float.PositiveInfinity;
        Vec2 pa = va[0], pb = vb[0];
        ClosestVertexEdge(va, vb, ref best, ref pa, ref pb, false);
        ClosestVertexEdge(vb, va, ref best, ref pa, ref pb, true);
        float dist = MathF.Sqrt(best);
        return new ColliderDistance2D
        {
            isValid = true,
            isOverlapped = false,
            distance = dist,
            normal = dist > 1e-6f ? (pb - pa) / dist : bestN,
            pointA = pa,
            pointB = pb,
        };
    }

    private static void MinTranslation(ReadOnlySpan<Vec2> axes, ReadOnlySpan<Vec2> va, ReadOnlySpan<Vec2> vb, ref float bestK, ref Vec2 bestN)
    {
        for (int i = 0; i < axes.Length; i++)
        {
            Vec2 d = axes[i];
            if (d == Vec2.Zero) continue;
            Project(va, d, out float minA, out float maxA);
            Project(vb, d, out float minB, out float maxB);
            float kPlus = maxA - minB;
            float kMinus = maxB - minA;
            if (kPlus < bestK)
            {
                bestK = kPlus;
                bestN = d;
            }
            if (kMinus < bestK)
            {
                bestK = kMinus;
                bestN = -d;
            }
        }
    }

    private static void Project(ReadOnlySpan<Vec2> v, Vec2 d, out float min, out float max)
    {
        min = float.PositiveInfinity;
        max = float.NegativeInfinity;
        for (int i = 0; i < v.Length; i++)
        {
            float p = Vec2.Dot(v[i], d);
            if (p < min) min = p;
            if (p > max) max = p;
        }
    }

    private static void ClosestVertexEdge(ReadOnlySpan<Vec2> verts, ReadOnlySpan<Vec2> poly, ref float best, ref Vec2 pa, ref Vec2 pb, bool vertsAreB)
    {
        int count = poly.Length;
        for (int i = 0; i < verts.Length; i++)
        {
            Vec2 p = verts[i];
            for (int j = 0; j < count; j++)
            {
                Vec2 q = ClosestOnSegment(poly[j], poly[j + 1 == count ? 0 : j + 1], p);
                float d2 = Vec2.DistanceSquared(p, q);
                if (d2 < best)
                {
                    best = d2;
                    if (vertsAreB)
                    {
                        pa = q;
                        pb = p;
                    }
                    else
                    {
                        pa = p;
                        pb = q;
                    }
                }
            }
        }
    }

    /// <summary>Twice the signed area (positive for counter-clockwise).</summary>
    public static float SignedArea2(ReadOnlySpan<Vec2> v)
    {
        float a = 0f;
        for (int i = 0; i < v.Length; i++) a += Cross(v[i], v[i + 1 == v.Length ? 0 : i + 1]);
        return a;
    }
}
