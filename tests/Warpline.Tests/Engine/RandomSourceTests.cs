/*
 * Checks the random source's repeatability and the limits of its ranges. Each test uses fixed
 * seeds, so its draws are the same on every run. Range limits are checked by drawing many values,
 * testing each one and, where it matters, tracking how much of the range was reached.
 */
namespace Warpline.Tests.Engine;

public sealed class RandomSourceTests
{
    [Fact]
    public void Same_seed_repeats_and_other_seeds_differ()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        var c = new RandomSource(43);
        var sa = Enumerable.Range(0, 16).Select(_ => a.NextUInt()).ToArray();
        var sb = Enumerable.Range(0, 16).Select(_ => b.NextUInt()).ToArray();
        var sc = Enumerable.Range(0, 16).Select(_ => c.NextUInt()).ToArray();
        Assert.Equal(sa, sb);
        Assert.NotEqual(sa, sc);
    }

    /// <summary>
    /// The upper limit is exclusive: 0 to 1 can give only 0, and -3 to 4 gives the seven values -3
    /// to 3. The last row spans nearly all integers, where computing the width in int would
    /// overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 4)]
    [InlineData(5, 6)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void Integer_range_is_half_open_and_covers_small_ranges(int min, int max)
    {
        var r = new RandomSource(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20000; i++)
        {
            int v = r.Range(min, max);
            Assert.InRange(v, min, max - 1);
            seen.Add(v);
        }
        // Only small ranges can be expected to show every value in 20000 draws. The width is
        // computed as long because the widest row does not fit in an int.
        if ((long)max - min <= 16) Assert.Equal((int)((long)max - min), seen.Count);
    }

    [Fact]
    public void Empty_or_reversed_integer_range_gives_its_minimum()
    {
        var r = new RandomSource(7);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void Float_range_is_closed_and_reaches_both_ends_of_value()
    {
        var r = new RandomSource(9);
        float lo = 1f, hi = 0f;
        for (int i = 0; i < 200000; i++)
        {
            float v = r.Range(2f, 3f);
            Assert.InRange(v, 2f, 3f);
            float u = r.value;
            lo = Math.Min(lo, u);
            hi = Math.Max(hi, u);
        }
        // Reaching an exact end by chance is unlikely, so coming within 0.001 of both is enough.
        Assert.True(lo < 0.001f && hi > 0.999f);
    }

    [Fact]
    public void Hsv_colours_stay_inside_their_ranges()
    {
        var r = new RandomSource(11);
        for (int i = 0; i < 2000; i++)
        {
            ColorRGBA c = r.ColorHSV(0.1f, 0.2f, 0.5f, 0.6f, 0.8f, 0.9f, 0.3f, 0.4f);
            var (h, s, v) = c.ToHsv();
            // The limits are widened by 0.0001 because converting to RGB and back rounds. Alpha
            // takes no part in that conversion, so it is held to its exact range.
            Assert.InRange(h, 0.0999f, 0.2001f);
            Assert.InRange(s, 0.4999f, 0.6001f);
            Assert.InRange(v, 0.7999f, 0.9001f);
            Assert.InRange(c.a, 0.3f, 0.4f);
        }
    }
}
