using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.ConvexHull;
using nkast.Aether.Physics2D.Common.Decomposition;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Warpline.Engine.Physics;

/// <summary>
/// Splits an outline into convex pieces (counter-clockwise, no repeated or collinear vertices). A self-crossing
/// outline is first cut at its crossings into simple loops, each of which is filled (so a figure eight fills both
/// lobes); each simple loop is then partitioned by Aether's Bayazit decomposer, with its ear clipper as the fallback
/// when a partition does not cover the loop exactly. Runs when a polygon's path is set, never per query.
/// </summary>
internal static class ConvexDecomposition
{
    private const int MaxSplits = 256;

    public static List<Vec2[]> Decompose(ReadOnlySpan<Vec2> outline)
    {
        var pieces = new List<Vec2[]>();
        List<Vec2> start = Clean(outline);
        if (start.Count < 3) return pieces;
        float scale = Extent(start);
        var loops = new List<List<Vec2>>();
        SplitAtCrossings(start, loops);
        foreach (List<Vec2> raw in loops)
        {
            List<Vec2> loop = CleanList(raw);
            if (loop.Count < 3) continue;
            float area2 = Geometry2D.SignedArea2(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(loop));
            if (MathF.Abs(area2) <= 1e-6f * scale * scale) continue;
            if (area2 < 0f) loop.Reverse();
            PartitionSimple(loop, MathF.Abs(area2) * 0.5f, pieces, scale);
        }
        return pieces;
    }

    private static float Extent(List<Vec2> pts)
    {
        Vec2 min = pts[0], max = pts[0];
        foreach (Vec2 p in pts)
        {
            min = Vec2.Min(min, p);
            max = Vec2.Max(max, p);
        }
        return MathF.Max(1e-6f, MathF.Max(max.X - min.X, max.Y - min.Y));
    }

    /// <summary>Drops repeated points and points on the straight line between their neighbours.</summary>
    internal static List<Vec2> CleanList(IReadOnlyList<Vec2> pts) => Clean(ToArray(pts));

    private static Vec2[] ToArray(IReadOnlyList<Vec2> pts)
    {
        var a = new Vec2[pts.Count];
        for (int i = 0; i < a.Length; i++) a[i] = pts[i];
        return a;
    }

    internal static List<Vec2> Clean(ReadOnlySpan<Vec2> pts)
    {
        var list = new List<Vec2>(pts.Length);
        foreach (Vec2 p in pts)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) continue;
            if (list.Count > 0 && Vec2.DistanceSquared(list[^1], p) <= 1e-10f) continue;
            list.Add(p);
        }
        while (list.Count > 1 && Vec2.DistanceSquared(list[0], list[^1]) <= 1e-10f) list.RemoveAt(list.Count - 1);
        bool removed = true;
        while (removed && list.Count >= 3)
        {
            removed = false;
            for (int i = 0; i < list.Count && list.Count >= 3; i++)
            {
                Vec2 prev = list[(i + list.Count - 1) % list.Count];
                Vec2 cur = list[i];
                Vec2 next = list[(i + 1) % list.Count];
                Vec2 e1 = cur - prev, e2 = next - cur;
                float cross = Geometry2D.Cross(e1, e2);
                // Relative test so the tolerance means the same for tiny and huge outlines.
                if (MathF.Abs(cross) <= 1e-6f * e1.Length() * e2.Length() || Vec2.DistanceSquared(prev, next) <= 1e-10f)
                {
                    list.RemoveAt(i);
                    removed = true;
                    i--;
                }
            }
        }
        return list;
    }

    private static void SplitAtCrossings(List<Vec2> outline, List<List<Vec2>> loops)
    {
        var work = new Stack<List<Vec2>>();
        work.Push(outline);
        int splits = 0;
        while (work.Count > 0)
        {
            List<Vec2> poly = work.Pop();
            if (splits >= MaxSplits || !FindCrossing(poly, out int i, out int j, out Vec2 x))
            {
                loops.Add(poly);
                continue;
            }
            splits++;
            // Edges i (v[i] → v[i+1]) and j (v[j] → v[j+1]) cross at x: one loop runs x, v[i+1] .. v[j]; the other
            // x, v[j+1] .. v[i], wrapping round.
            int n = poly.Count;
            var a = new List<Vec2> { x };
            for (int k = i + 1; k <= j; k++) a.Add(poly[k]);
            var b = new List<Vec2> { x };
            for (int k = j + 1; k <= i + n; k++) b.Add(poly[k % n]);
            work.Push(a);
            work.Push(b);
        }
    }

    private static bool FindCrossing(List<Vec2> p, out int ei, out int ej, out Vec2 x)
    {
        int n = p.Count;
        for (int i = 0; i < n; i++)
        {
            Vec2 a = p[i], b = p[(i + 1) % n];
            for (int j = i + 2; j < n; j++)
            {
                if (i == 0 && j == n - 1) continue;
                Vec2 c = p[j], d = p[(j + 1) % n];
                Vec2 r = b - a, s = d - c;
                float denom = Geometry2D.Cross(r, s);
                if (MathF.Abs(denom) <= 1e-12f * r.Length() * s.Length()) continue;
                float t = Geometry2D.Cross(c - a, s) / denom;
                float u = Geometry2D.Cross(c - a, r) / denom;
                const float eps = 1e-6f;
                if (t > eps && t < 1f - eps && u > eps && u < 1f - eps)
                {
                    ei = i;
                    ej = j;
                    x = a + r * t;
                    return true;
                }
            }
        }
        ei = ej = -1;
        x = default;
        return false;
    }

    private static void PartitionSimple(List<Vec2> loop, float area, List<Vec2[]> pieces, float scale)
    {
        if (IsConvex(loop))
        {
            pieces.Add([.. loop]);
            return;
        }
        int before = pieces.Count;
        if (TryAether(loop, TriangulationAlgorithm.Bayazit, area, pieces, scale)) return;
        pieces.RemoveRange(before, pieces.Count - before);
        if (TryAether(loop, TriangulationAlgorithm.Earclip, area, pieces, scale)) return;
        pieces.RemoveRange(before, pieces.Count - before);
        // Both partitions failed on a degenerate loop: its hull is the closest convex stand-in.
        var hull = new Vertices(loop.Count);
        foreach (Vec2 v in loop) hull.Add(new AetherVector2(v.X, v.Y));
        List<Vec2> h = Clean(FromAether(GiftWrap.GetConvexHull(hull)));
        if (h.Count >= 3)
        {
            if (Geometry2D.SignedArea2(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(h)) < 0f) h.Reverse();
            pieces.Add([.. h]);
        }
    }

    private static bool TryAether(List<Vec2> loop, TriangulationAlgorithm algorithm, float area, List<Vec2[]> pieces, float scale)
    {
        var verts = new Vertices(loop.Count);
        foreach (Vec2 v in loop) verts.Add(new AetherVector2(v.X, v.Y));
        List<Vertices> parts;
        try
        {
            parts = Triangulate.ConvexPartition(verts, algorithm, discardAndFixInvalid: false, tolerance: 0.001f);
        }
        catch (Exception)
        {
            return false;
        }
        float sum = 0f;
        foreach (Vertices part in parts)
        {
            List<Vec2> piece = Clean(FromAether(part));
            if (piece.Count < 3) continue;
            float a2 = Geometry2D.SignedArea2(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(piece));
            if (a2 < 0f)
            {
                piece.Reverse();
                a2 = -a2;
            }
            if (!IsConvex(piece)) return false;
            sum += a2 * 0.5f;
            pieces.Add([.. piece]);
        }
        // A partition must cover the loop: the pieces' areas add up to the loop's (they cannot overlap and stay inside).
        return MathF.Abs(sum - area) <= 1e-3f * area + 1e-6f * scale * scale;
    }

    private static Vec2[] FromAether(Vertices v)
    {
        var a = new Vec2[v.Count];
        for (int i = 0; i < a.Length; i++) a[i] = new Vec2(v[i].X, v[i].Y);
        return a;
    }

    /// <summary>True for a counter-clockwise loop that turns left (or goes straight) at every vertex.</summary>
    internal static bool IsConvex(List<Vec2> p)
    {
        int n = p.Count;
        if (n < 3) return false;
        for (int i = 0; i < n; i++)
        {
            Vec2 a = p[i], b = p[(i + 1) % n], c = p[(i + 2) % n];
            Vec2 e1 = b - a, e2 = c - b;
            if (Geometry2D.Cross(e1, e2) < -1e-6f * e1.Length() * e2.Length()) return false;
        }
        return Geometry2D.SignedArea2(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(p)) > 0f;
    }
}
