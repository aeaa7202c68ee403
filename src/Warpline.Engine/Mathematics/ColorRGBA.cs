namespace Warpline.Engine.Mathematics;

/// <summary>A colour of four floats, nominally in 0..1 (alpha may exceed 1 after flicker).</summary>
public struct ColorRGBA : IEquatable<ColorRGBA>
{
    /// <summary>Red.</summary>
    public float r;
    /// <summary>Green.</summary>
    public float g;
    /// <summary>Blue.</summary>
    public float b;
    /// <summary>Alpha.</summary>
    public float a;

    /// <summary>Creates a colour from its components.</summary>
    public ColorRGBA(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Opaque white.</summary>
    public static ColorRGBA White => new(1f, 1f, 1f, 1f);
    /// <summary>Transparent black.</summary>
    public static ColorRGBA Clear => new(0f, 0f, 0f, 0f);
    /// <summary>Opaque black.</summary>
    public static ColorRGBA Black => new(0f, 0f, 0f, 1f);

    /// <summary>Component-wise linear interpolation, t clamped to 0..1.</summary>
    public static ColorRGBA Lerp(ColorRGBA x, ColorRGBA y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new ColorRGBA(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    /// <summary>The same colour with another alpha.</summary>
    public readonly ColorRGBA WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Converts from 8-bit components (divides by 255).</summary>
    public static implicit operator ColorRGBA(ColorRGBA8 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>Component-wise product.</summary>
    public static ColorRGBA operator *(ColorRGBA x, ColorRGBA y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>Scales every component.</summary>
    public static ColorRGBA operator *(ColorRGBA x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);

    /// <inheritdoc />
    public readonly bool Equals(ColorRGBA other) => r == other.r && g == other.g && b == other.b && a == other.a;
    /// <inheritdoc />
    public override readonly bool Equals(object? obj) => obj is ColorRGBA c && Equals(c);
    /// <inheritdoc />
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    /// <summary>Equality of all four components.</summary>
    public static bool operator ==(ColorRGBA x, ColorRGBA y) => x.Equals(y);
    /// <summary>Inequality of any component.</summary>
    public static bool operator !=(ColorRGBA x, ColorRGBA y) => !x.Equals(y);
    /// <inheritdoc />
    public override readonly string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";

    /// <summary>Builds a colour from hue, saturation and value, each in 0..1 (hue wraps).</summary>
    public static ColorRGBA FromHsv(float h, float s, float v, float alpha = 1f)
    {
        h -= MathF.Floor(h);
        float c = v * s;
        float hp = h * 6f;
        float x = c * (1f - MathF.Abs(hp % 2f - 1f));
        float m = v - c;
        float r1, g1, b1;
        switch ((int)hp)
        {
            case 0: r1 = c; g1 = x; b1 = 0; break;
            case 1: r1 = x; g1 = c; b1 = 0; break;
            case 2: r1 = 0; g1 = c; b1 = x; break;
            case 3: r1 = 0; g1 = x; b1 = c; break;
            case 4: r1 = x; g1 = 0; b1 = c; break;
            default: r1 = c; g1 = 0; b1 = x; break;
        }
        return new ColorRGBA(r1 + m, g1 + m, b1 + m, alpha);
    }

    /// <summary>Hue, saturation and value of this colour, each in 0..1.</summary>
    public readonly (float h, float s, float v) ToHsv()
    {
        float max = MathF.Max(r, MathF.Max(g, b));
        float min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        float h = 0f;
        if (d > 0f)
        {
            if (max == r) h = ((g - b) / d) % 6f;
            else if (max == g) h = (b - r) / d + 2f;
            else h = (r - g) / d + 4f;
            h /= 6f;
            if (h < 0f) h += 1f;
        }
        float s = max <= 0f ? 0f : d / max;
        return (h, s, max);
    }
}
