namespace Warpline.Bench;

/// <summary>Mean, 99th percentile (nearest rank) and maximum of a set of frame times in milliseconds.</summary>
internal readonly record struct FrameStats(int count, double mean, double p99, double max)
{
    public static FrameStats Of(IReadOnlyList<double> ms)
    {
        if (ms.Count == 0) return new FrameStats(0, 0, 0, 0);
        double[] sorted = [.. ms];
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(0.99 * sorted.Length) - 1;
        return new FrameStats(sorted.Length, sorted.Average(), sorted[Math.Clamp(rank, 0, sorted.Length - 1)], sorted[^1]);
    }

    public double fps => mean > 0 ? 1000.0 / mean : 0;

    /// <summary>Frames a second at the 99th-percentile frame time: the rate the slowest one frame in a hundred holds.</summary>
    public double fpsAtP99 => p99 > 0 ? 1000.0 / p99 : 0;

    /// <summary>The start of the <paramref name="length"/>-frame stretch with the most lines in all, at or after <paramref name="from"/>.</summary>
    public static int BusiestStart(IReadOnlyList<int> lines, int length, int from)
    {
        if (lines.Count - from <= length) return Math.Max(0, Math.Min(from, lines.Count - length));
        long sum = 0;
        for (int i = from; i < from + length; i++) sum += lines[i];
        long best = sum;
        int start = from;
        for (int s = from + 1; s + length <= lines.Count; s++)
        {
            sum += lines[s + length - 1] - lines[s - 1];
            if (sum > best)
            {
                best = sum;
                start = s;
            }
        }
        return start;
    }
}
