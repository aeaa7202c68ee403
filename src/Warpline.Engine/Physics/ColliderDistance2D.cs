namespace Warpline.Engine.Physics;

/// <summary>
/// The separation of two colliders A and B, from <see cref="Physics2D.Distance"/>. When they are apart,
/// <see cref="pointA"/> and <see cref="pointB"/> are the closest points of their surfaces and
/// <c>pointB − pointA = normal × distance</c>. When they overlap, <see cref="distance"/> is minus the penetration
/// depth and moving A by <c>−normal × depth</c> (or B by <c>+normal × depth</c>) makes them just touch.
/// </summary>
public struct ColliderDistance2D
{
    /// <summary>False when either collider was not taking part (inactive); the other fields are then meaningless.</summary>
    public bool isValid;

    /// <summary>True when the colliders overlap by more than touching.</summary>
    public bool isOverlapped;

    /// <summary>Gap between the surfaces: positive when apart, negative (minus the depth) when overlapped.</summary>
    public float distance;

    /// <summary>Unit vector from A towards B: the direction that separates B from A.</summary>
    public Vec2 normal;

    /// <summary>A point on A's surface (when overlapped, A's deepest point inside B).</summary>
    public Vec2 pointA;

    /// <summary>A point on B's surface.</summary>
    public Vec2 pointB;

    /// <summary>The penetration depth: −<see cref="distance"/> when overlapped, else 0.</summary>
    public readonly float depth => isOverlapped ? -distance : 0f;

    internal readonly ColliderDistance2D Swapped() => new()
    {
        isValid = isValid,
        isOverlapped = isOverlapped,
        distance = distance,
        normal = -normal,
        pointA = pointB,
        pointB = pointA,
    };

    /// <inheritdoc />
    public override readonly string ToString() =>
        $"{(isOverlapped ? "overlap" : "apart")} d={distance:0.###} n=({normal.X:0.###}, {normal.Y:0.###})";
}
