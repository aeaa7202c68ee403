using Warpline.Engine.Core;

namespace Warpline.Engine.Physics;

/// <summary>
/// A kinematic body: the game places it and nothing pushes it. Moving or turning it moves its object's transform,
/// and the colliders on the object are seen at the new place by the very next query. There is no simulation step,
/// no velocity integration and no physical response: every contact is found by queries.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    /// <summary>Always true: the body is moved only by the game.</summary>
    public bool isKinematic => true;

    /// <summary>World position of the object in the play plane.</summary>
    public Vec2 position
    {
        get
        {
            Vec3 p = transform.position;
            return new Vec2(p.X, p.Y);
        }
    }

    /// <summary>World rotation of the object in degrees about z.</summary>
    public float rotation => transform.rotation;

    /// <summary>Moves the object to <paramref name="target"/>, keeping its depth.</summary>
    public void MovePosition(Vec2 target)
    {
        Transform t = transform;
        t.position = new Vec3(target.X, target.Y, t.position.Z);
    }

    /// <summary>Turns the object to <paramref name="degrees"/> about z.</summary>
    public void MoveRotation(float degrees) => transform.rotation = degrees;
}
