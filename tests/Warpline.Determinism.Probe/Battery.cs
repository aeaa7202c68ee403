using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Warpline.Engine.Mathematics;
using ArmBase = System.Runtime.Intrinsics.Arm.AdvSimd;

namespace Warpline.Determinism.Probe;

/// <summary>
/// The vector and matrix operations the simulation leans on, and the deterministic math functions, over seeded
/// inputs: each operation's results are hashed bit for bit, so two runs agree only when every result does.
/// </summary>
public static class Battery
{
    private const int Count = 20000;

    /// <summary>
    /// The operations whose results change with the instruction sets (fused multiply-adds, or a different order of
    /// sums, on some paths): banned from the simulation, each with a stand-in in DetMath.
    /// </summary>
    public static readonly IReadOnlySet<string> HardwareDependent = new HashSet<string>
    {
        "Vector2 Lerp", "Vector2 Reflect", "Vector2 Transform", "Vector3 Lerp", "Vector3 Reflect", "Vector3 Transform Matrix4x4",
        "Vector4 Lerp", "Vector4 Transform", "Matrix3x2 Lerp", "Matrix4x4 multiply", "Matrix4x4 invert", "Quaternion Lerp",
        "float Lerp",
    };

    public static IEnumerable<(string name, bool on)> InstructionSets()
    {
        yield return ("Vector128", Vector128.IsHardwareAccelerated);
        yield return ("Vector256", Vector256.IsHardwareAccelerated);
        yield return ("Vector512", Vector512.IsHardwareAccelerated);
        yield return ("Sse41", Sse41.IsSupported);
        yield return ("Avx", Avx.IsSupported);
        yield return ("Avx2", Avx2.IsSupported);
        yield return ("Fma", Fma.IsSupported);
        yield return ("Avx512F", Avx512F.IsSupported);
        yield return ("AdvSimd", ArmBase.IsSupported);
    }

    public static List<(string name, ulong hash)> Run()
    {
        var results = new List<(string, ulong)>();
        void Op(string name, Action<Hasher, Inputs> body)
        {
            var h = new Hasher();
            var inputs = new Inputs(name.Length * 7919);
            for (int i = 0; i < Count; i++) body(h, inputs);
            results.Add((name, h.value));
        }

        Op("Vector2 operators", (h, s) =>
        {
            Vector2 a = s.V2(), b = s.V2();
            float k = s.F();
            h.Add(a + b); h.Add(a - b); h.Add(a * b); h.Add(a / b); h.Add(a * k); h.Add(a / k); h.Add(-a); h.Add(k * b);
        });
        Op("Vector2 Length", (h, s) => { Vector2 a = s.V2(); h.Add(a.Length()); h.Add(a.LengthSquared()); });
        Op("Vector2 Normalize", (h, s) => h.Add(Vector2.Normalize(s.V2())));
        Op("Vector2 Dot", (h, s) => h.Add(Vector2.Dot(s.V2(), s.V2())));
        Op("Vector2 Distance", (h, s) => { Vector2 a = s.V2(), b = s.V2(); h.Add(Vector2.Distance(a, b)); h.Add(Vector2.DistanceSquared(a, b)); });
        Op("Vector2 Lerp", (h, s) => h.Add(Vector2.Lerp(s.V2(), s.V2(), s.Unit())));
        Op("Vector2 Reflect", (h, s) => h.Add(Vector2.Reflect(s.V2(), Vector2.Normalize(s.V2()))));
        Op("Vector2 Min Max Clamp Abs", (h, s) =>
        {
            Vector2 a = s.V2(), b = s.V2(), c = s.V2();
            h.Add(Vector2.Min(a, b)); h.Add(Vector2.Max(a, b)); h.Add(Vector2.Clamp(a, Vector2.Min(b, c), Vector2.Max(b, c)));
            h.Add(Vector2.Abs(a)); h.Add(Vector2.SquareRoot(Vector2.Abs(a)));
        });
        Op("Vector2 Transform", (h, s) =>
        {
            Matrix3x2 m = s.M3x2();
            Vector2 a = s.V2();
            h.Add(Vector2.Transform(a, m)); h.Add(Vector2.TransformNormal(a, m));
        });

        Op("Vector3 operators", (h, s) =>
        {
            Vector3 a = s.V3(), b = s.V3();
            float k = s.F();
            h.Add(a + b); h.Add(a - b); h.Add(a * b); h.Add(a / b); h.Add(a * k); h.Add(a / k); h.Add(-a);
        });
        Op("Vector3 Length", (h, s) => { Vector3 a = s.V3(); h.Add(a.Length()); h.Add(a.LengthSquared()); });
        Op("Vector3 Normalize", (h, s) => h.Add(Vector3.Normalize(s.V3())));
        Op("Vector3 Dot Cross", (h, s) => { Vector3 a = s.V3(), b = s.V3(); h.Add(Vector3.Dot(a, b)); h.Add(Vector3.Cross(a, b)); });
        Op("Vector3 Distance", (h, s) => { Vector3 a = s.V3(), b = s.V3(); h.Add(Vector3.Distance(a, b)); h.Add(Vector3.DistanceSquared(a, b)); });
        Op("Vector3 Lerp", (h, s) => h.Add(Vector3.Lerp(s.V3(), s.V3(), s.Unit())));
        Op("Vector3 Reflect", (h, s) => h.Add(Vector3.Reflect(s.V3(), Vector3.Normalize(s.V3()))));
        Op("Vector3 Min Max Clamp", (h, s) =>
        {
            Vector3 a = s.V3(), b = s.V3(), c = s.V3();
            h.Add(Vector3.Min(a, b)); h.Add(Vector3.Max(a, b)); h.Add(Vector3.Clamp(a, Vector3.Min(b, c), Vector3.Max(b, c)));
        });
        Op("Vector3 Transform Quaternion", (h, s) =>
        {
            Vector3 axis = Vector3.Normalize(s.V3());
            Quaternion q = DetMath.CreateFromAxisAngle(axis, s.F());
            h.Add(Vector3.Transform(s.V3(), q));
        });
        Op("Vector3 Transform Matrix4x4", (h, s) => h.Add(Vector3.Transform(s.V3(), s.M4x4())));

        Op("Vector4 operators", (h, s) =>
        {
            Vector4 a = s.V4(), b = s.V4();
            float k = s.F();
            h.Add(a + b); h.Add(a - b); h.Add(a * b); h.Add(a / b); h.Add(a * k); h.Add(a / k);
        });
        Op("Vector4 Length", (h, s) => { Vector4 a = s.V4(); h.Add(a.Length()); h.Add(a.LengthSquared()); });
        Op("Vector4 Normalize", (h, s) => h.Add(Vector4.Normalize(s.V4())));
        Op("Vector4 Dot", (h, s) => h.Add(Vector4.Dot(s.V4(), s.V4())));
        Op("Vector4 Distance", (h, s) => h.Add(Vector4.Distance(s.V4(), s.V4())));
        Op("Vector4 Lerp", (h, s) => h.Add(Vector4.Lerp(s.V4(), s.V4(), s.Unit())));
        Op("Vector4 Min Max Clamp", (h, s) =>
        {
            Vector4 a = s.V4(), b = s.V4(), c = s.V4();
            h.Add(Vector4.Min(a, b)); h.Add(Vector4.Max(a, b)); h.Add(Vector4.Clamp(a, Vector4.Min(b, c), Vector4.Max(b, c)));
        });
        Op("Vector4 Transform", (h, s) => h.Add(Vector4.Transform(s.V4(), s.M4x4())));

        Op("Matrix3x2 multiply", (h, s) => h.Add(s.M3x2() * s.M3x2()));
        Op("Matrix3x2 add subtract scale", (h, s) => { Matrix3x2 a = s.M3x2(), b = s.M3x2(); h.Add(a + b); h.Add(a - b); h.Add(a * s.F()); });
        Op("Matrix3x2 determinant invert", (h, s) =>
        {
            Matrix3x2 a = s.M3x2();
            h.Add(a.GetDeterminant());
            Matrix3x2.Invert(a, out Matrix3x2 inv);
            h.Add(inv);
        });
        Op("Matrix3x2 translation scale", (h, s) => { h.Add(Matrix3x2.CreateTranslation(s.V2())); h.Add(Matrix3x2.CreateScale(s.V2())); });
        Op("Matrix3x2 Lerp", (h, s) => h.Add(Matrix3x2.Lerp(s.M3x2(), s.M3x2(), s.Unit())));
        Op("Matrix4x4 multiply", (h, s) => h.Add(s.M4x4() * s.M4x4()));
        Op("Matrix4x4 invert", (h, s) =>
        {
            Matrix4x4.Invert(s.M4x4(), out Matrix4x4 inv);
            h.Add(inv);
        });
        Op("Matrix4x4 determinant transpose", (h, s) => { Matrix4x4 a = s.M4x4(); h.Add(a.GetDeterminant()); h.Add(Matrix4x4.Transpose(a)); });
        Op("Quaternion multiply", (h, s) => { Quaternion a = s.Q(), b = s.Q(); h.Add(a * b); h.Add(Quaternion.Concatenate(a, b)); });
        Op("Quaternion normalize inverse dot", (h, s) =>
        {
            Quaternion a = s.Q(), b = s.Q();
            h.Add(Quaternion.Normalize(a)); h.Add(Quaternion.Inverse(a)); h.Add(Quaternion.Dot(a, b));
        });
        Op("Quaternion Lerp", (h, s) => h.Add(Quaternion.Lerp(s.Q(), s.Q(), s.Unit())));
        Op("Quaternion to matrix", (h, s) => h.Add(Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(s.Q()))));

        Op("DetMath vector helpers", (h, s) =>
        {
            Vector2 a2 = s.V2(), b2 = s.V2();
            Vector3 a3 = s.V3(), b3 = s.V3();
            Vector4 a4 = s.V4(), b4 = s.V4();
            float t = s.Unit();
            h.Add(DetMath.Lerp(a2, b2, t)); h.Add(DetMath.Lerp(a3, b3, t)); h.Add(DetMath.Lerp(a4, b4, t)); h.Add(DetMath.Lerp(a2.X, b2.X, t));
            h.Add(DetMath.Reflect(a2, Vector2.Normalize(b2))); h.Add(DetMath.Reflect(a3, Vector3.Normalize(b3)));
            Matrix3x2 m = s.M3x2();
            h.Add(DetMath.Transform(a2, m)); h.Add(DetMath.TransformNormal(a2, m));
            Matrix4x4 n = s.M4x4();
            h.Add(DetMath.Transform(a3, n)); h.Add(DetMath.Transform(a4, n)); h.Add(DetMath.Multiply(n, s.M4x4()));
            h.Add(DetMath.Lerp(m, s.M3x2(), t)); h.Add(DetMath.Lerp(Quaternion.Normalize(s.Q()), Quaternion.Normalize(s.Q()), t));
            h.Add(DetMath.CreateRotation(s.Angle()));
        });
        Op("float Lerp", (h, s) => h.Add(float.Lerp(s.F(), s.F(), s.Unit())));
        Op("DetMath Sin Cos Tan", (h, s) =>
        {
            float x = s.Angle();
            h.Add(DetMath.Sin(x)); h.Add(DetMath.Cos(x)); h.Add(DetMath.Tan(x));
            (float sn, float cs) = DetMath.SinCos(x);
            h.Add(sn); h.Add(cs);
            float big = s.Any();
            h.Add(DetMath.Sin(big)); h.Add(DetMath.Cos(big));
        });
        Op("DetMath Atan Asin Acos", (h, s) =>
        {
            h.Add(DetMath.Atan(s.F())); h.Add(DetMath.Atan2(s.F(), s.F())); h.Add(DetMath.Asin(s.Unit() * 2f - 1f));
            h.Add(DetMath.Acos(s.Unit() * 2f - 1f)); h.Add(DetMath.Atan(s.Any()));
        });
        Op("DetMath Exp Log Pow", (h, s) =>
        {
            float x = s.F();
            h.Add(DetMath.Exp(x)); h.Add(DetMath.Log(MathF.Abs(x))); h.Add(DetMath.Log2(MathF.Abs(x))); h.Add(DetMath.Log10(MathF.Abs(x)));
            h.Add(DetMath.Pow(MathF.Abs(x), s.F() * 0.1f)); h.Add(DetMath.Pow(s.F(), MathF.Round(s.F())));
            h.Add(DetMath.Exp(s.Any())); h.Add(DetMath.Log(MathF.Abs(s.Any())));
        });
        Op("DetMath hyperbolic", (h, s) =>
        {
            float x = s.F();
            h.Add(DetMath.Tanh(x)); h.Add(DetMath.Sinh(x)); h.Add(DetMath.Cosh(x));
        });
        return results;
    }

    /// <summary>Seeded inputs of the sizes play sees: pixels, unit fractions, angles, and now and then any float.</summary>
    public sealed class Inputs(int seed)
    {
        private ulong state = (ulong)seed * 0x9E3779B97F4A7C15UL + 1;

        private uint Next()
        {
            // xorshift64*: repeatable on every runtime, unlike System.Random's unseeded algorithms.
            state ^= state >> 12;
            state ^= state << 25;
            state ^= state >> 27;
            return (uint)((state * 0x2545F4914F6CDD1DUL) >> 32);
        }

        public float Unit() => (Next() >> 8) * (1f / 16777216f);
        public float F() => (Unit() * 2f - 1f) * (Next() % 4 == 0 ? 1f : 2000f);
        public float Angle() => (Unit() * 2f - 1f) * 50f;

        public float Any()
        {
            while (true)
            {
                float f = BitConverter.UInt32BitsToSingle(Next());
                if (float.IsFinite(f)) return f;
            }
        }

        public Vector2 V2() => new(F(), F());
        public Vector3 V3() => new(F(), F(), F());
        public Vector4 V4() => new(F(), F(), F(), F());
        public Quaternion Q() => new(F(), F(), F(), F());

        public Matrix3x2 M3x2()
        {
            (float sn, float cs) = DetMath.SinCos(Angle());
            float sx = Unit() * 3f + 0.1f, sy = Unit() * 3f + 0.1f;
            return new Matrix3x2(cs * sx, sn * sx, -sn * sy, cs * sy, F(), F());
        }

        public Matrix4x4 M4x4() => new(F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), F(), 1f);
    }

    /// <summary>FNV-1a over the bits of every value added.</summary>
    public sealed class Hasher
    {
        public ulong value = 0xcbf29ce484222325UL;

        public void Add(float f)
        {
            uint bits = BitConverter.SingleToUInt32Bits(f);
            // Every NaN is one NaN: the payload a NaN carries is not part of any result play uses.
            if (float.IsNaN(f)) bits = 0x7FC00000u;
            for (int i = 0; i < 4; i++)
            {
                value ^= (bits >> (8 * i)) & 0xFF;
                value *= 0x100000001b3UL;
            }
        }

        public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Vector4 v) { Add(v.X); Add(v.Y); Add(v.Z); Add(v.W); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
        public void Add(Matrix3x2 m) { Add(m.M11); Add(m.M12); Add(m.M21); Add(m.M22); Add(m.M31); Add(m.M32); }

        public void Add(Matrix4x4 m)
        {
            Add(new Vector4(m.M11, m.M12, m.M13, m.M14)); Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
            Add(new Vector4(m.M31, m.M32, m.M33, m.M34)); Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
        }
    }
}
