using System.Numerics;

namespace Warpline.Server.Storage;

/// <summary>
/// The score buckets a board's rank counts are kept in: one bucket for each score below 64, then 32 buckets to each
/// doubling, so a bucket spans at most 1/32 of its scores and a board needs at most a few hundred of them.
/// </summary>
public static class RankBuckets
{
    private const int ExactBelow = 64;
    private const int PerDoubling = 32;
    private const int FirstExponent = 6; // 2^6 = 64

    /// <summary>The bucket of <paramref name="score"/> (0 or more).</summary>
    public static int Of(long score)
    {
        if (score < ExactBelow) return (int)Math.Max(0, score);
        int e = 63 - BitOperations.LeadingZeroCount((ulong)score);
        int m = (int)((score >> (e - 5)) & (PerDoubling - 1));
        return ExactBelow + (e - FirstExponent) * PerDoubling + m;
    }

    /// <summary>The highest score that falls in <paramref name="bucket"/>.</summary>
    public static long Ceiling(int bucket)
    {
        if (bucket < ExactBelow) return bucket;
        int e = FirstExponent + (bucket - ExactBelow) / PerDoubling;
        int m = (bucket - ExactBelow) % PerDoubling;
        long low = (long)(PerDoubling + m) << (e - 5);
        return low + (1L << (e - 5)) - 1;
    }

    /// <summary>The lowest score that falls in <paramref name="bucket"/>.</summary>
    public static long Floor(int bucket)
    {
        if (bucket < ExactBelow) return bucket;
        int e = FirstExponent + (bucket - ExactBelow) / PerDoubling;
        int m = (bucket - ExactBelow) % PerDoubling;
        return (long)(PerDoubling + m) << (e - 5);
    }
}
