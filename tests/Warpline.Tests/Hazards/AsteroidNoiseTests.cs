/*
 * Checks the one-dimensional noise of Perlin, whose values stay within 0 and 1. The tests sample
 * it densely and look at neighbouring values for jumps, at whole numbers for the fixed value of
 * one half, and at pairs of generators for dependence on the seed alone.
 */
using Warpline.Game.Hazards;

namespace Warpline.Tests.Hazards;

public sealed class AsteroidNoiseTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    [InlineData(-5)]
    public void The_noise_is_continuous_in_range_and_one_half_on_every_lattice_point(int seed)
    {
        var noise = new Perlin(seed);
        float prev = noise.Noise(-120f);
        float spread = 0f;
        // Steps of 1/256 across [-120, 120]: the slope of the blend is bounded, so no step jumps.
        for (int i = 1; i <= 240 * 256; i++)
        {
            // Multiples of 1/256 are exact in a float at this size, so x lands precisely on every
            // whole number and no rounding error builds up along the way.
            float x = -120f + i / 256f;
            float v = noise.Noise(x);
            Assert.InRange(v, 0f, 1f);
            Assert.True(MathF.Abs(v - prev) < 0.02f, $"jump at {x}: {prev} -> {v}");
            spread = MathF.Max(spread, MathF.Abs(v - 0.5f));
            prev = v;
        }
        for (int k = -100; k <= 100; k += 7) Assert.Equal(0.5f, noise.Noise(k), 5);
        // A constant 0.5 would pass every check above, so the noise must also stray more than 0.1
        // from the middle somewhere.
        Assert.True(spread > 0.1f, "the noise is flat");
    }

    [Fact]
    public void Continuity_holds_across_the_lattice_wrap_at_256()
    {
        var noise = new Perlin(3);
        // The range runs from six units below 256 to six above, so a mismatch between the last
        // lattice cell and the first would show up as a jump.
        for (float x = 250f; x < 262f; x += 0.01f)
        {
            Assert.True(MathF.Abs(noise.Noise(x + 0.01f) - noise.Noise(x)) < 0.01f, $"jump at {x}");
        }
    }

    [Fact]
    public void The_same_seed_gives_the_same_outline_noise_and_another_seed_another()
    {
        var a = new Perlin(42);
        var b = new Perlin(42);
        var c = new Perlin(43);
        int differ = 0;
        for (float x = -100f; x <= 100f; x += 0.37f)
        {
            Assert.Equal(a.Noise(x), b.Noise(x));
            // Both generators give one half at whole numbers whatever the seed, so not every
            // sample can differ. More than 100 of the roughly 540 must.
            if (MathF.Abs(a.Noise(x) - c.Noise(x)) > 1e-3f) differ++;
        }
        Assert.True(differ > 100);
    }
}
