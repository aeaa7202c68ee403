namespace Warpline.Game.UI;

/// <summary>
/// The title "WARPLINE" as line art in design units (1 unit = 1000 base units): slanted capitals, each drawn twice
/// (a front face and a face pushed back and down) joined at every corner so the letters read as solid bars, over a
/// long rule that dips in the middle like the warp grid under a blast.
/// </summary>
internal static class LogoArtwork
{
    /// <summary>Strokes of each letter in letter units (cap height 1); a stroke is a polyline.</summary>
    private static readonly float[][][] Letters =
    [
        // W
        [[0f, 1f, 0.2f, 0f, 0.4f, 0.62f, 0.6f, 0f, 0.8f, 1f]],
        // A
        [[0f, 0f, 0.4f, 1f, 0.8f, 0f], [0.18f, 0.42f, 0.62f, 0.42f]],
        // R
        [[0f, 0f, 0f, 1f, 0.6f, 1f, 0.8f, 0.82f, 0.8f, 0.63f, 0.6f, 0.45f, 0f, 0.45f], [0.45f, 0.45f, 0.8f, 0f]],
        // P
        [[0f, 0f, 0f, 1f, 0.6f, 1f, 0.8f, 0.82f, 0.8f, 0.63f, 0.6f, 0.45f, 0f, 0.45f]],
        // L
        [[0f, 1f, 0f, 0f, 0.7f, 0f]],
        // I
        [[0.15f, 1f, 0.15f, 0f]],
        // N
        [[0f, 0f, 0f, 1f, 0.8f, 0f, 0.8f, 1f]],
        // E
        [[0.75f, 1f, 0f, 1f, 0f, 0f, 0.75f, 0f], [0f, 0.5f, 0.55f, 0.5f]],
    ];

    private static readonly float[] Widths = [0.8f, 0.8f, 0.8f, 0.8f, 0.7f, 0.3f, 0.8f, 0.75f];

    private const float Gap = 0.3f;
    private const float Slant = 0.22f;
    private const float DepthX = 0.07f, DepthY = -0.09f;
    private const int RulePoints = 28;

    /// <summary>Title width in design units.</summary>
    public const float DesignWidth = 0.7f;

    /// <summary>Half the drawing's extent in design units (rule and depth faces included), about its centre.</summary>
    public static Vec2 HalfSize { get; } = MeasureHalfSize();

    private static Vec2 MeasureHalfSize()
    {
        (Vec2[] points, _) = Build();
        Vec2 max = Vec2.Zero;
        foreach (Vec2 p in points) max = Vec2.Max(max, Vec2.Abs(p));
        return max;
    }

    /// <summary>The vertices (design units, centred on the title) and the segments as index pairs.</summary>
    public static (Vec2[] points, int[] idxs) Build()
    {
        var front = new List<Vec2>();
        var pairs = new List<int>();
        float x = 0f;
        for (int l = 0; l < Letters.Length; l++)
        {
            foreach (float[] stroke in Letters[l])
            {
                int first = front.Count;
                for (int k = 0; k < stroke.Length; k += 2)
                {
                    float px = stroke[k], py = stroke[k + 1];
                    front.Add(new Vec2(x + px + Slant * py, py));
                }
                for (int k = first; k < front.Count - 1; k++)
                {
                    pairs.Add(k);
                    pairs.Add(k + 1);
                }
            }
            x += Widths[l] + Gap;
        }
        float textWidth = x - Gap + Slant;

        int n = front.Count;
        var pts = new List<Vec2>(front);
        int faceSegments = pairs.Count;
        for (int i = 0; i < n; i++) pts.Add(front[i] + new Vec2(DepthX, DepthY));
        for (int s = 0; s < faceSegments; s += 2)
        {
            pairs.Add(pairs[s] + n);
            pairs.Add(pairs[s + 1] + n);
        }
        for (int i = 0; i < n; i++)
        {
            pairs.Add(i);
            pairs.Add(i + n);
        }

        // The rule under the title, dented in the middle.
        int ruleStart = pts.Count;
        for (int k = 0; k < RulePoints; k++)
        {
            float t = k / (float)(RulePoints - 1);
            float rx = -0.1f + t * (textWidth + 0.2f);
            float d = (rx - textWidth * 0.5f) / (textWidth * 0.16f);
            float ry = -0.42f - 0.22f * DetMath.Exp(-d * d);
            pts.Add(new Vec2(rx, ry));
            if (k > 0)
            {
                pairs.Add(ruleStart + k - 1);
                pairs.Add(ruleStart + k);
            }
        }

        // Centre the whole drawing on the anchor and scale to design units.
        float scale = DesignWidth / textWidth;
        Vec2 min = pts[0], max = pts[0];
        foreach (Vec2 q in pts)
        {
            min = Vec2.Min(min, q);
            max = Vec2.Max(max, q);
        }
        Vec2 centre = (min + max) * 0.5f;
        var outPts = new Vec2[pts.Count];
        for (int i = 0; i < pts.Count; i++) outPts[i] = (pts[i] - centre) * scale;
        return (outPts, pairs.ToArray());
    }
}
