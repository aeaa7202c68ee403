namespace Warpline.Engine.Physics;

/// <summary>A circle collider: <see cref="radius"/> around <see cref="Collider2D.offset"/>, scaled by the larger scale axis.</summary>
public sealed class CircleCollider : Collider2D
{
    private float radiusValue = 0.5f;

    /// <summary>Radius in local units (negative values count as 0).</summary>
    public float radius
    {
        get => radiusValue;
        set
        {
            if (radiusValue == value) return;
            radiusValue = value;
            MarkGeometryDirty();
        }
    }

    internal override void BuildLocal()
    {
        isCircle = true;
        localCircleRadius = radiusValue > 0f ? radiusValue : 0f;
    }
}
