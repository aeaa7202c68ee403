namespace Warpline.Engine.Mathematics;

/// <summary>An axis-aligned rectangle given by its minimum corner and its size.</summary>
public struct RectF : IEquatable<RectF>
{
    /// <summary>Left edge.</summary>
    public float x;
    /// <summary>Bottom edge.</summary>
    public float y;
    /// <summary>Width.</summary>
    public float width;
    /// <summary>Height.</summary>
    public float height;

    /// <summary>Creates a rectangle from its minimum corner and size.</summary>
    public RectF(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>Left edge.</summary>
    public readonly float xMin => x;
    /// <summary>Bottom edge.</summary>
    public readonly float yMin => y;
    /// <summary>Right edge.</summary>
    public readonly float xMax => x + width;
    /// <summary>Top edge.</summary>
    public readonly float yMax => y + height;
    /// <summary>Centre point.</summary>
    public readonly Vec2 center => new(x + width * 0.5f, y + height * 0.5f);
    /// <summary>Size as a vector.</summary>
    public readonly Vec2 size => new(width, height);

    /// <summary>True when the point lies inside or on the boundary.</summary>
    public readonly bool Contains(Vec2 p) => p.X >= x && p.X <= xMax && p.Y >= y && p.Y <= yMax;

    /// <inheritdoc />
    public readonly bool Equals(RectF other) => x == other.x && y == other.y && width == other.width && height == other.height;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is RectF r && Equals(r);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    /// <summary>Equality of all four fields.</summary>
    public static bool operator ==(RectF a, RectF b) => a.Equals(b);
    /// <summary>Inequality of any field.</summary>
    public static bool operator !=(RectF a, RectF b) => !a.Equals(b);
    /// <inheritdoc />
    public override readonly string ToString() => $"({x:0.###}, {y:0.###}, {width:0.###}, {height:0.###})";
}
