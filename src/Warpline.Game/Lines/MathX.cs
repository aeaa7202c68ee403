using System.Numerics;

namespace Warpline.Game.Lines;

/// <summary>
/// Stateless helpers shared by the drawing code. Angles are in degrees, measured from +y towards +x (clockwise on
/// screen, where y points up): 0 is straight up, 90 is to the right.
/// </summary>
public static class MathX
{
    /// <summary>Two pi rounded to single precision; callers walking a circle in radians use this value.</summary>
    public const float PI2 = 6.2831855f;

    private const float DegToRad = 0.017453292f;

    /// <summary>The line written when <see cref="Map"/> is handed an empty input range.</summary>
    public const string MapDivideByZeroMessage = "MathX.Map: avoiding possible divide by zero, check inputMin and inputMax";

    /// <summary>
    /// Maps <paramref name="value"/> linearly from the input range to the output range, optionally clamped to the
    /// output range whichever way it runs. An empty input range logs one line and gives <paramref name="outputMin"/>.
    /// </summary>
    public static float Map(float value, float inputMin, float inputMax, float outputMin, float outputMax, bool clamp)
    {
        if (MathF.Abs(inputMin - inputMax) < float.Epsilon)
        {
            Scene.CurrentOrNull?.log.Write(MapDivideByZeroMessage);
            return outputMin;
        }
        float r = (value - inputMin) / (inputMax - inputMin) * (outputMax - outputMin) + outputMin;
        if (clamp)
        {
            if (outputMax < outputMin)
            {
                if (r < outputMax) r = outputMax;
                else if (r > outputMin) r = outputMin;
            }
            else
            {
                if (r > outputMax) r = outputMax;
                else if (r < outputMin) r = outputMin;
            }
        }
        return r;
    }

    /// <summary>
    /// The hue ramp: <paramref name="H"/> 0..1 is one turn. Components are deliberately left unclamped (H = 0 gives
    /// red 2 and blue −2); converting to 8-bit colour clamps them.
    /// </summary>
    public static ColorRGBA Hue(float H, float alpha)
    {
        float h = H * 6f;
        return new ColorRGBA(MathF.Abs(h - 3f) - 1f, 2f - MathF.Abs(h - 2f), 2f - MathF.Abs(h - 4f), alpha);
    }

    /// <summary>The point at <paramref name="angle"/> degrees on a circle of <paramref name="radius"/> about the origin.</summary>
    public static Vec2 PointOnCircle(float radius, float angle)
    {
        float a = angle * DegToRad;
        return new Vec2(DetMath.Sin(a) * radius, DetMath.Cos(a) * radius);
    }

    /// <summary>
    /// Writes <paramref name="segments"/> separate line pieces (two consecutive points each) of an ellipse arc into
    /// <paramref name="pts"/> from element <paramref name="index"/>. Equal start and end angles (after wrapping to
    /// 0..360) draw the whole ellipse starting at −<paramref name="pointRotation"/>. The ellipse's plane faces along
    /// −<paramref name="upVector"/>.
    /// </summary>
    public static void MakeEllipse(ref Vec3[] pts, Vec3 origin, Vec3 upVector, float xRadius, float yRadius,
        float startDegrees, float endDegrees, int segments, float pointRotation, int index)
    {
        if (segments <= 0) return;
        float s = Wrap360(startDegrees);
        float e = Wrap360(endDegrees);
        float arc, start;
        if (s != e)
        {
            arc = e > s ? e - s : e + 360f - s;
            start = s;
        }
        else
        {
            arc = 360f;
            start = -pointRotation;
        }
        Quaternion rot = LookAlong(-upVector);
        float a = start * DegToRad;
        float step = arc / segments * DegToRad;
        for (int k = 0; k < segments; k++)
        {
            pts[index + 2 * k] = origin + Vec3.Transform(new Vec3(DetMath.Sin(a) * xRadius, DetMath.Cos(a) * yRadius, 0f), rot);
            a += step;
            pts[index + 2 * k + 1] = origin + Vec3.Transform(new Vec3(DetMath.Sin(a) * xRadius, DetMath.Cos(a) * yRadius, 0f), rot);
        }
    }

    private static float Wrap360(float deg)
    {
        float w = deg % 360f;
        if (w < 0f) w += 360f;
        // A tiny negative angle can round up to exactly 360.
        if (w >= 360f) w -= 360f;
        return w;
    }

    // A look rotation along -up with up as its hint is always degenerate (the hint is parallel to the look
    // direction), so the roll is fixed as the shortest turn of +z onto the look direction; +z itself maps to the
    // identity and -z is a half turn about +y.
    private static Quaternion LookAlong(Vec3 forward)
    {
        float len = forward.Length();
        if (!(len > 0f)) return Quaternion.Identity;
        Vec3 f = forward / len;
        Vec3 z = Vec3.UnitZ;
        float d = Vec3.Dot(z, f);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f) return DetMath.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
        Vec3 axis = Vec3.Normalize(Vec3.Cross(z, f));
        return DetMath.CreateFromAxisAngle(axis, DetMath.Acos(d));
    }

    /// <summary>Catmull–Rom interpolation between <paramref name="value2"/> (amount 0) and <paramref name="value3"/> (amount 1).</summary>
    public static double CatmullRom(double value1, double value2, double value3, double value4, double amount)
    {
        double t = amount, t2 = t * t, t3 = t2 * t;
        return 0.5 * (2.0 * value2 + (value3 - value1) * t + (2.0 * value1 - 5.0 * value2 + 4.0 * value3 - value4) * t2
            + (3.0 * value2 - value1 - 3.0 * value3 + value4) * t3);
    }

    /// <summary>Catmull–Rom interpolation of each component, computed in double precision.</summary>
    public static Vec2 CatmullRom(Vec2 value1, Vec2 value2, Vec2 value3, Vec2 value4, double amount)
    {
        CatmullRom(ref value1, ref value2, ref value3, ref value4, amount, out Vec2 result);
        return result;
    }

    /// <summary>Catmull–Rom interpolation of each component into <paramref name="result"/>, computed in double precision.</summary>
    public static void CatmullRom(ref Vec2 value1, ref Vec2 value2, ref Vec2 value3, ref Vec2 value4, double amount, out Vec2 result)
    {
        result = new Vec2(
            (float)CatmullRom(value1.X, value2.X, value3.X, value4.X, amount),
            (float)CatmullRom(value1.Y, value2.Y, value3.Y, value4.Y, amount));
    }

    /// <summary>Squared distance between two points in the plane.</summary>
    public static float DistanceSquared(Vec2 value1, Vec2 value2)
    {
        float dx = value1.X - value2.X, dy = value1.Y - value2.Y;
        return dx * dx + dy * dy;
    }

    /// <summary>Squared distance between two points in space.</summary>
    public static float DistanceSquared(Vec3 value1, Vec3 value2)
    {
        float dx = value1.X - value2.X, dy = value1.Y - value2.Y, dz = value1.Z - value2.Z;
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>Distance between two points in space.</summary>
    public static float Distance(Vec3 value1, Vec3 value2) => MathF.Sqrt(DistanceSquared(value1, value2));
}
