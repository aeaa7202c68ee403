namespace Warpline.Engine.Audio;

/// <summary>A tiny xorshift generator: the audio side keeps its own so it never disturbs the game's seeded one.</summary>
internal struct AudioRandom
{
    private uint state;

    public AudioRandom(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => NextFloat() * 2f - 1f;

    /// <summary>Uniform in [min, max).</summary>
    public float Range(float min, float max) => min + (max - min) * NextFloat();

    /// <summary>Uniform integer in [0, count).</summary>
    public int Next(int count) => count <= 1 ? 0 : (int)(NextUInt() % (uint)count);
}
