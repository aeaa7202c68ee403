using System.Numerics;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Core;

/// <summary>
/// The game's one random source (xoshiro128**). Seeded, it repeats exactly on every platform and runtime, which
/// System.Random does not promise.
/// </summary>
public sealed class RandomSource
{
    private uint s0, s1, s2, s3;

    /// <summary>Creates a source with the given seed.</summary>
    public RandomSource(int seed) => Reseed(seed);

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Reseed(int seed)
    {
        // splitmix32 spreads a small seed over the whole state, which must never be all zero.
        uint x = (uint)seed;
        s0 = SplitMix(ref x);
        s1 = SplitMix(ref x);
        s2 = SplitMix(ref x);
        s3 = SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    private static uint SplitMix(ref uint x)
    {
        x += 0x9E3779B9u;
        uint z = x;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    /// <summary>The next 32 random bits.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>A float in the closed range 0..1.</summary>
    public float value => (NextUInt() >> 8) * (1f / 16777215f);

    /// <summary>A float in the closed range min..max (either order).</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An integer in the half-open range min..max; min when max ≤ min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A point uniformly inside the unit circle.</summary>
    public Vec2 InsideUnitCircle()
    {
        float angle = Range(0f, MathF.PI * 2f);
        float radius = MathF.Sqrt(value);
        return new Vec2(DetMath.Cos(angle) * radius, DetMath.Sin(angle) * radius);
    }

    /// <summary>A colour with hue, saturation, value and alpha each uniform in its closed range.</summary>
    public ColorRGBA ColorHSV(float hueMin, float hueMax, float saturationMin, float saturationMax,
        float valueMin, float valueMax, float alphaMin = 1f, float alphaMax = 1f)
    {
        float h = Range(hueMin, hueMax);
        float s = Range(saturationMin, saturationMax);
        float v = Range(valueMin, valueMax);
        float a = Range(alphaMin, alphaMax);
        return ColorRGBA.FromHsv(h, Math.Clamp(s, 0f, 1f), Math.Clamp(v, 0f, 1f), a);
    }
}
