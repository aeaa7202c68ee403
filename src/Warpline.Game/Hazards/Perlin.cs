namespace Warpline.Game.Hazards;

/// <summary>
/// One-dimensional gradient noise: a lattice of 256 random slopes with wrap-around, blended by the smoothing curve
/// 3t² − 2t³. <see cref="Noise"/> maps it into 0..1, so values sit near 0.5 and equal 0.5 on every lattice point.
/// </summary>
public sealed class Perlin
{
    private const int B = 256;
    private const int BM = 255;
    private const int N = 4096;

    private readonly int[] p = new int[B];
    private readonly float[] g1 = new float[B];

    /// <summary>Tables from a source seeded with <paramref name="seed"/>, so a seeded game draws the same outlines.</summary>
    public Perlin(int seed)
    {
        var random = new RandomSource(seed);
        for (int i = 0; i < B; i++)
        {
            p[i] = i;
            g1[i] = (random.Range(0, B + B) - B) / (float)B;
        }
        for (int i = B - 1; i >= 1; i--)
        {
            int j = random.Range(0, B);
            (p[i], p[j]) = (p[j], p[i]);
        }
    }

    /// <summary>Noise at <paramref name="x"/>, in 0..1.</summary>
    public float Noise(float x) => 0.5f + 0.5f * Noise1(x);

    /// <summary>The raw noise at <paramref name="x"/>, in −1..1 (0 on the lattice points).</summary>
    public float Noise1(float x)
    {
        float t = x + N;
        int it = (int)t;
        int b0 = it & BM;
        int b1 = (b0 + 1) & BM;
        float r0 = t - it;
        float r1 = r0 - 1f;
        float sx = r0 * r0 * (3f - 2f * r0);
        float u = r0 * g1[p[b0]];
        float v = r1 * g1[p[b1]];
        return u + sx * (v - u);
    }
}
