namespace Warpline.Engine.UI;

/// <summary>
/// One character of the <see cref="StrokeFont"/>: its width and its strokes on the design grid (x to the right, y up,
/// the baseline at 0 and capitals <see cref="StrokeFont.CapHeight"/> tall). Strokes come as polylines, so the
/// canvas can join their corners cleanly; a polyline of one point is a dot.
/// </summary>
public sealed class StrokeGlyph
{
    private readonly Vec2[] points;
    private readonly int[] starts;
    private readonly bool[] closed;
    private readonly bool[] meetsAtStart;
    private readonly bool[] meetsAtEnd;

    internal StrokeGlyph(char character, float width, Vec2[] points, int[] starts, bool[] closed)
    {
        meetsAtStart = new bool[closed.Length];
        meetsAtEnd = new bool[closed.Length];
        this.character = character;
        this.width = width;
        this.points = points;
        this.starts = starts;
        this.closed = closed;
        int n = 0;
        for (int i = 0; i < closed.Length; i++)
        {
            int count = starts[i + 1] - starts[i];
            n += count == 1 ? 1 : closed[i] ? count : count - 1;
        }
        strokeCount = n;
        for (int i = 0; i < closed.Length; i++)
        {
            if (closed[i] || starts[i + 1] - starts[i] < 2) continue;
            meetsAtStart[i] = EndsOnAnotherStroke(i, true);
            meetsAtEnd[i] = EndsOnAnotherStroke(i, false);
        }
    }

    /// <summary>
    /// True when the given end of open polyline <paramref name="line"/> lands on another stroke (a T or a Y),
    /// not on another stroke's free end. Such ends are drawn square and pulled back a little, so the two bright
    /// cores meet instead of overlapping into a bead.
    /// </summary>
    private bool EndsOnAnotherStroke(int line, bool atStart)
    {
        int first = starts[line], last = starts[line + 1] - 1;
        Vec2 p = points[atStart ? first : last];
        int ownSegment = atStart ? first : last - 1;
        bool onStroke = false;
        for (int m = 0; m < closed.Length; m++)
        {
            int s0 = starts[m], s1 = starts[m + 1];
            int count = s1 - s0;
            if (m != line && !closed[m] && count >= 2
                && (Vec2.DistanceSquared(p, points[s0]) < 1e-6f || Vec2.DistanceSquared(p, points[s1 - 1]) < 1e-6f))
            {
                return false;
            }
            int segs = closed[m] ? count : count - 1;
            for (int k = 0; k < segs; k++)
            {
                int a = s0 + k, b = s0 + (k + 1) % count;
                if (m == line && a == ownSegment) continue;
                if (DistanceToSegment(p, points[a], points[b]) < 1e-3f) onStroke = true;
            }
        }
        return onStroke;
    }

    private static float DistanceToSegment(Vec2 p, Vec2 a, Vec2 b)
    {
        Vec2 ab = b - a;
        float l2 = ab.LengthSquared();
        float t = l2 > 0f ? Math.Clamp(Vec2.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return Vec2.Distance(p, a + ab * t);
    }

    /// <summary>True when polyline <paramref name="index"/> starts on another stroke (drawn square, pulled back).</summary>
    public bool MeetsAtStart(int index) => meetsAtStart[index];

    /// <summary>True when polyline <paramref name="index"/> ends on another stroke.</summary>
    public bool MeetsAtEnd(int index) => meetsAtEnd[index];

    /// <summary>The character this glyph draws (upper case for letters).</summary>
    public char character { get; }

    /// <summary>Ink width in design units; the advance adds the font's letter spacing.</summary>
    public float width { get; }

    /// <summary>Number of polylines.</summary>
    public int polylineCount => closed.Length;

    /// <summary>Number of straight strokes (segments and dots) over all polylines.</summary>
    public int strokeCount { get; }

    /// <summary>Points of polyline <paramref name="index"/> in design units.</summary>
    public ReadOnlySpan<Vec2> GetPolyline(int index) => points.AsSpan(starts[index], starts[index + 1] - starts[index]);

    /// <summary>True when polyline <paramref name="index"/> closes back on its first point.</summary>
    public bool IsClosed(int index) => closed[index];

    /// <summary>The lowest and highest points of the ink, in design units (empty glyphs give zero).</summary>
    public (Vec2 min, Vec2 max) Bounds()
    {
        if (points.Length == 0) return (Vec2.Zero, Vec2.Zero);
        Vec2 min = points[0], max = points[0];
        foreach (Vec2 p in points)
        {
            min = Vec2.Min(min, p);
            max = Vec2.Max(max, p);
        }
        return (min, max);
    }
}
