using Warpline.Engine.Mathematics;

namespace Warpline.Engine.Particles;

/// <summary>One live particle of a <see cref="ParticleEmitter"/>, in world units.</summary>
public struct Particle
{
    /// <summary>Where the particle is now.</summary>
    public Vec3 position;

    /// <summary>Units per second.</summary>
    public Vec3 velocity;

    /// <summary>Size in world units, as emitted.</summary>
    public float size;

    /// <summary>Colour as emitted.</summary>
    public ColorRGBA color;

    /// <summary>Seconds since emission.</summary>
    public float age;

    /// <summary>Seconds the particle lives in all.</summary>
    public float lifetime;

    /// <summary>Age as a fraction of the lifetime: 0 when emitted, towards 1 at the end.</summary>
    public readonly float normalizedAge => lifetime > 0f ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}
