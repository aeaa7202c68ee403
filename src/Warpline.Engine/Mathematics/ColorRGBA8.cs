namespace Warpline.Engine.Mathematics;

/// <summary>A colour of four 8-bit components, the colour type of every line submission.</summary>
public struct ColorRGBA8 : IEquatable<ColorRGBA8>
{
    /// <summary>Red.</summary>
    public byte r;
    /// <summary>Green.</summary>
    public byte g;
    /// <summary>Blue.</summary>
    public byte b;
    /// <summary>Alpha.</summary>
    public byte a;

    /// <summary>Creates a colour from its components.</summary>
    public ColorRGBA8(byte r, byte g, byte b, byte a = 255)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Converts from floats: clamps each component to 0..1, multiplies by 255 and truncates.</summary>
    public static implicit operator ColorRGBA8(ColorRGBA c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)(Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f) * 255f);

    /// <inheritdoc />
    public readonly bool Equals(ColorRGBA8 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is ColorRGBA8 c && Equals(c);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>Equality of all four components.</summary>
    public static bool operator ==(ColorRGBA8 x, ColorRGBA8 y) => x.Equals(y);
    /// <summary>Inequality of any component.</summary>
    public static bool operator !=(ColorRGBA8 x, ColorRGBA8 y) => !x.Equals(y);
    /// <inheritdoc />
    public override readonly string ToString() => $"RGBA8({r}, {g}, {b}, {a})";
}
