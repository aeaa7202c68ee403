namespace Warpline.Engine.Physics;

/// <summary>One result of a circle sweep or a line cast.</summary>
public struct RaycastHit2D
{
    /// <summary>The collider that was hit.</summary>
    public Collider2D collider;

    /// <summary>The contact point on the collider's surface (the cast's start when it starts inside the collider).</summary>
    public Vec2 point;

    /// <summary>Unit surface normal at <see cref="point"/>, pointing out of the collider towards the cast.</summary>
    public Vec2 normal;

    /// <summary>How far the cast travelled before the contact, in world units (0 for a starting overlap).</summary>
    public float distance;

    /// <summary><see cref="distance"/> as a fraction of the cast's length (0 for a starting overlap or a zero-length cast).</summary>
    public float fraction;

    /// <summary>Where the centre of the swept circle was at the contact (the contact point itself for a line cast).</summary>
    public Vec2 centroid;

    /// <summary>True when the cast started overlapping the collider.</summary>
    public readonly bool startedInside => distance == 0f;

    /// <inheritdoc />
    public override readonly string ToString() =>
        $"{collider?.gameObject.name ?? "none"} at ({point.X:0.###}, {point.Y:0.###}) n=({normal.X:0.###}, {normal.Y:0.###}) d={distance:0.###}";
}
