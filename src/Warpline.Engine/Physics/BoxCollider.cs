namespace Warpline.Engine.Physics;

/// <summary>A rectangle collider of <see cref="size"/> centred on <see cref="Collider2D.offset"/>, turned and scaled with its object.</summary>
public sealed class BoxCollider : Collider2D
{
    private readonly List<Vec2[]> corners = [new Vec2[4]];
    private Vec2 sizeValue = Vec2.One;

    /// <summary>Width and height in local units (the sign is ignored).</summary>
    public Vec2 size
    {
        get => sizeValue;
        set
        {
            if (sizeValue == value) return;
            sizeValue = value;
            MarkGeometryDirty();
        }
    }

    internal override void BuildLocal()
    {
        float hx = MathF.Abs(sizeValue.X) * 0.5f, hy = MathF.Abs(sizeValue.Y) * 0.5f;
        Vec2[] c = corners[0];
        c[0] = new Vec2(-hx, -hy);
        c[1] = new Vec2(hx, -hy);
        c[2] = new Vec2(hx, hy);
        c[3] = new Vec2(-hx, hy);
        if (localVerts.Length != 4) SetLocalPieces(corners);
        else c.CopyTo(localVerts, 0);
    }
}
