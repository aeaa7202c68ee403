using Warpline.Game.Lines;

namespace Warpline.Game.Backdrop;

/// <summary>
/// A spring between two grid nodes. It refers to its ends and does not own them. It only pulls: compressed below
/// its rest length it exerts nothing, so the lattice recovers by tension alone.
/// </summary>
public readonly record struct Spring(PointMass End1, PointMass End2, float TargetLength, float Stiffness, float Damping)
{
    /// <summary>A spring resting at 0.95 × the current distance of its ends, so a fresh lattice starts taut.</summary>
    public static Spring Between(PointMass end1, PointMass end2, float stiffness, float damping)
        => new(end1, end2, MathX.Distance(end1.Position, end2.Position) * 0.95f, stiffness, damping);

    /// <summary>Adds this step's pull to both ends; the step's duration is unused, like the nodes' own step.</summary>
    public void Update(float deltaTime)
    {
        _ = deltaTime;
        PointMass e1 = End1, e2 = End2;
        Vec3 d = e1.Position - e2.Position;
        float length = MathX.Distance(e1.Position, e2.Position);
        if (length <= TargetLength) return;
        Vec3 x = d / length * (length - TargetLength);
        Vec3 dv = e2.Velocity - e1.Velocity;
        Vec3 force = Stiffness * x - Damping * dv;
        e1.ApplyForce(-force);
        e2.ApplyForce(force);
    }
}
