namespace Warpline.Game.Backdrop;

/// <summary>
/// One node of the warp grid. A moving node has an inverse mass of 1; an anchor has 0, so forces on it vanish and
/// it only serves as the fixed end of a spring.
/// </summary>
public sealed class PointMass
{
    /// <summary>Velocities below this (squared, pixels per step) stop dead, so a settled grid is exactly still.</summary>
    public const float RestSpeedSquared = 0.001f * 0.001f;

    /// <summary>The damping every step starts from.</summary>
    public const float DefaultDamping = 0.98f;

    /// <summary>x, y in pixels; z is depth, 0 at rest.</summary>
    public Vec3 Position;

    /// <summary>Pixels per fixed step.</summary>
    public Vec3 Velocity;

    /// <summary>1 for a moving node, 0 for an anchor.</summary>
    public float InverseMass;

    /// <summary>Forces gathered since the last step.</summary>
    public Vec3 acceleration;

    /// <summary>Velocity factor of the next step.</summary>
    public float damping = DefaultDamping;

    public PointMass(Vec3 position, float inverseMass)
    {
        Position = position;
        InverseMass = inverseMass;
    }

    public void ApplyForce(Vec3 force) => acceleration += force * InverseMass;

    /// <summary>Damps the next step only; the step puts the damping back to its default.</summary>
    public void IncreaseDamping(float factor) => damping *= factor;

    /// <summary>
    /// Integrates one fixed step. The step's duration is deliberately unused: velocities are per step, so every step
    /// has the same effect and the ripple's pace follows the fixed-step rate.
    /// </summary>
    public void Update(float deltaTime)
    {
        _ = deltaTime;
        Velocity += acceleration;
        Position += Velocity;
        acceleration = Vec3.Zero;
        if (Velocity.LengthSquared() < RestSpeedSquared) Velocity = Vec3.Zero;
        Velocity *= damping;
        damping = DefaultDamping;
    }
}
