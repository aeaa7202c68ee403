namespace Warpline.Game.Lines;

/// <summary>
/// Ramer–Douglas–Peucker simplification of a polyline in the xy plane: keeps the ends and every point that lies
/// farther than the tolerance from the simplified line around it. Works on an explicit stack of its own, so each
/// simplifier allocates nothing once its scratch has grown to the longest input it has seen; whoever simplifies every
/// frame keeps one.
/// </summary>
public sealed class LineSimplifier
{
    private bool[]? keep;
    private int[]? stack;

    /// <summary>Appends the simplified form of <paramref name="points"/> to <paramref name="output"/> (in order).</summary>
    public void DouglasPeucker(List<Vec3> points, List<Vec3> output, float tolerance)
    {
        int n = points.Count;
        if (n == 0) return;
        if (n <= 2)
        {
            for (int i = 0; i < n; i++) output.Add(points[i]);
            return;
        }
        if (keep == null || keep.Length < n) keep = new bool[Math.Max(n, 64)];
        if (stack == null || stack.Length < 2 * n) stack = new int[Math.Max(2 * n, 128)];
        bool[] k = keep;
        int[] st = stack;
        Array.Clear(k, 0, n);
        k[0] = true;
        k[n - 1] = true;
        float tol2 = tolerance * tolerance;
        int top = 0;
        st[top++] = 0;
        st[top++] = n - 1;
        while (top > 0)
        {
            int last = st[--top];
            int first = st[--top];
            if (last - first < 2) continue;
            float best = -1f;
            int bestIndex = -1;
            for (int i = first + 1; i < last; i++)
            {
                float d = SegmentDistanceSquared(points[i], points[first], points[last]);
                if (d > best)
                {
                    best = d;
                    bestIndex = i;
                }
            }
            if (best > tol2)
            {
                k[bestIndex] = true;
                st[top++] = first;
                st[top++] = bestIndex;
                st[top++] = bestIndex;
                st[top++] = last;
            }
        }
        for (int i = 0; i < n; i++)
        {
            if (k[i]) output.Add(points[i]);
        }
    }

    /// <summary>Squared distance in xy from <paramref name="p"/> to the segment a–b.</summary>
    public static float SegmentDistanceSquared(Vec3 p, Vec3 a, Vec3 b)
    {
        float abx = b.X - a.X, aby = b.Y - a.Y;
        float apx = p.X - a.X, apy = p.Y - a.Y;
        float len2 = abx * abx + aby * aby;
        float t = len2 > 0f ? Math.Clamp((apx * abx + apy * aby) / len2, 0f, 1f) : 0f;
        float dx = apx - abx * t, dy = apy - aby * t;
        return dx * dx + dy * dy;
    }
}
