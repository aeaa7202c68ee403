/*
 * Checks how RankBuckets divides scores into numbered ranges. Of gives the bucket of a score,
 * while Floor and Ceiling give the lowest and highest score of a bucket, both inclusive. The tests
 * hold the three to each other: buckets must join without gaps, rise with the score and stay
 * narrow.
 */
using Warpline.Server.Storage;

namespace Warpline.Server.Tests.Rules;

public class RankBucketsTests
{
    public static TheoryData<long> Scores => [0, 1, 63, 64, 65, 127, 128, 1000, 65535, 65536, 1_000_000_007, (1L << 53) - 1, long.MaxValue];

    [Theory]
    [MemberData(nameof(Scores))]
    public void A_score_lies_inside_its_bucket(long score)
    {
        int b = RankBuckets.Of(score);
        // For long.MaxValue this also fails if Ceiling overflows to a negative number.
        Assert.InRange(score, RankBuckets.Floor(b), RankBuckets.Ceiling(b));
    }

    [Fact]
    public void Buckets_follow_the_scores_without_gaps_or_overlaps()
    {
        var rng = new Random(7);
        for (int b = 0; b < RankBuckets.Of((1L << 53) - 1); b++)
        {
            Assert.Equal(RankBuckets.Ceiling(b) + 1, RankBuckets.Floor(b + 1));
            Assert.Equal(b, RankBuckets.Of(RankBuckets.Floor(b)));
            Assert.Equal(b, RankBuckets.Of(RankBuckets.Ceiling(b)));
        }
        long last = -1;
        int lastBucket = -1;
        foreach (long s in Enumerable.Range(0, 5000).Select(_ => rng.NextInt64(0, 1L << 40)).Order())
        {
            int b = RankBuckets.Of(s);
            // Equal is allowed, since neighbouring scores often share a bucket.
            Assert.True(b >= lastBucket, $"bucket of {s} below that of {last}");
            last = s;
            lastBucket = b;
        }
    }

    [Fact]
    public void A_board_needs_a_few_hundred_buckets_and_each_is_narrow()
    {
        Assert.InRange(RankBuckets.Of((1L << 53) - 1), 1000, 1600);
        Assert.InRange(RankBuckets.Of(100_000_000), 300, 800);
        for (int b = 64; b < 1500; b++)
        {
            long floor = RankBuckets.Floor(b), width = RankBuckets.Ceiling(b) - floor + 1;
            // A bucket spans at most 1/32 of its floor: one starting at 6,400 may hold no more
            // than 200 scores.
            Assert.True(width * 32 <= floor, $"bucket {b} spans {width} from {floor}");
        }
    }
}
