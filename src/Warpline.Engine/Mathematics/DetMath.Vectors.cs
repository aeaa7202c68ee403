using System.Numerics;

namespace Warpline.Engine.Mathematics;

// The System.Numerics operations whose results depend on the processor: with FMA (every ARM64, x64 since 2013) the
// runtime fuses their multiply-adds, without it (or with hardware intrinsics switched off) it does not, and the last
// bits differ. These do the same arithmetic as separate multiplies and adds, in one fixed order, everywhere.
public static partial class DetMath
{
    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>) × <paramref name="t"/>, unclamped.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Componentwise <see cref="Lerp(float, float, float)"/>; stands in for <c>Vector2.Lerp</c>.</summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    /// <summary>Componentwise <see cref="Lerp(float, float, float)"/>; stands in for <c>Vector3.Lerp</c>.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    /// <summary>Componentwise <see cref="Lerp(float, float, float)"/>; stands in for <c>Vector4.Lerp</c>.</summary>
    public static Vec4 Lerp(Vec4 a, Vec4 b, float t)
        => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);

    /// <summary><paramref name="v"/> mirrored in the line of unit normal <paramref name="normal"/>: v − 2 (v·n) n.</summary>
    public static Vec2 Reflect(Vec2 v, Vec2 normal)
    {
        float d2 = 2f * (v.X * normal.X + v.Y * normal.Y);
        return new Vec2(v.X - d2 * normal.X, v.Y - d2 * normal.Y);
    }

    /// <summary><paramref name="v"/> mirrored in the plane of unit normal <paramref name="normal"/>: v − 2 (v·n) n.</summary>
    public static Vec3 Reflect(Vec3 v, Vec3 normal)
    {
        float d2 = 2f * (v.X * normal.X + v.Y * normal.Y + v.Z * normal.Z);
        return new Vec3(v.X - d2 * normal.X, v.Y - d2 * normal.Y, v.Z - d2 * normal.Z);
    }

    /// <summary>The point <paramref name="p"/> transformed by <paramref name="m"/> (rotation, scale, then translation).</summary>
    public static Vec2 Transform(Vec2 p, Matrix3x2 m)
        => new(p.X * m.M11 + p.Y * m.M21 + m.M31, p.X * m.M12 + p.Y * m.M22 + m.M32);

    /// <summary>The direction <paramref name="v"/> transformed by <paramref name="m"/>, without its translation.</summary>
    public static Vec2 TransformNormal(Vec2 v, Matrix3x2 m) => new(v.X * m.M11 + v.Y * m.M21, v.X * m.M12 + v.Y * m.M22);

    /// <summary>The point <paramref name="p"/> (w = 1) transformed by <paramref name="m"/>.</summary>
    public static Vec3 Transform(Vec3 p, Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    /// <summary>The vector <paramref name="v"/> transformed by <paramref name="m"/>.</summary>
    public static Vec4 Transform(Vec4 v, Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + v.W * m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + v.W * m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + v.W * m.M43,
        v.X * m.M14 + v.Y * m.M24 + v.Z * m.M34 + v.W * m.M44);

    /// <summary>The product <paramref name="a"/> × <paramref name="b"/> (apply a, then b), as the * operator.</summary>
    public static Matrix4x4 Multiply(Matrix4x4 a, Matrix4x4 b)
    {
        Vec4 r1 = Transform(new Vec4(a.M11, a.M12, a.M13, a.M14), b);
        Vec4 r2 = Transform(new Vec4(a.M21, a.M22, a.M23, a.M24), b);
        Vec4 r3 = Transform(new Vec4(a.M31, a.M32, a.M33, a.M34), b);
        Vec4 r4 = Transform(new Vec4(a.M41, a.M42, a.M43, a.M44), b);
        return new Matrix4x4(r1.X, r1.Y, r1.Z, r1.W, r2.X, r2.Y, r2.Z, r2.W, r3.X, r3.Y, r3.Z, r3.W, r4.X, r4.Y, r4.Z, r4.W);
    }

    /// <summary>Componentwise interpolation of two matrices, unclamped.</summary>
    public static Matrix3x2 Lerp(Matrix3x2 a, Matrix3x2 b, float t) => new(
        Lerp(a.M11, b.M11, t), Lerp(a.M12, b.M12, t), Lerp(a.M21, b.M21, t), Lerp(a.M22, b.M22, t),
        Lerp(a.M31, b.M31, t), Lerp(a.M32, b.M32, t));

    /// <summary>
    /// The normalised linear blend of two rotations, taking the shorter way round as <c>Quaternion.Lerp</c>
    /// does.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        float dot = a.X * b.X + a.Y * b.Y + a.Z * b.Z + a.W * b.W;
        float u = 1f - t;
        float v = dot >= 0f ? t : -t;
        var q = new Quaternion(a.X * u + b.X * v, a.Y * u + b.Y * v, a.Z * u + b.Z * v, a.W * u + b.W * v);
        float length = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z + q.W * q.W);
        return length > 0f ? new Quaternion(q.X / length, q.Y / length, q.Z / length, q.W / length) : q;
    }

    /// <summary>
    /// The rotation by <paramref name="angle"/> radians about the unit vector <paramref name="axis"/>, as
    /// <c>Quaternion.CreateFromAxisAngle</c> makes it but with this class's sine and cosine.
    /// </summary>
    public static Quaternion CreateFromAxisAngle(Vec3 axis, float angle)
    {
        (float s, float c) = SinCos(angle * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>
    /// The rotation by <paramref name="radians"/> counter-clockwise about the origin, as
    /// <c>Matrix3x2.CreateRotation</c> makes it but with this class's sine and cosine.
    /// </summary>
    public static Matrix3x2 CreateRotation(float radians)
    {
        (float s, float c) = SinCos(radians);
        return new Matrix3x2(c, s, -s, c, 0f, 0f);
    }
}
