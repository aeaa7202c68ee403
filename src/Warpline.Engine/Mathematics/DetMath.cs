using System.Runtime.CompilerServices;

namespace Warpline.Engine.Mathematics;

/// <summary>
/// The transcendental functions the simulation may call. <see cref="MathF"/> and <see cref="Math"/> hand sin, exp,
/// pow and the like to the platform's C runtime, whose last bit differs between Windows, macOS and Linux, so a game
/// recorded on one would replay to a different score on another. These are built from + − × ÷, square root, rounding
/// and bit operations in double precision only, which .NET evaluates identically everywhere, and rounded once to
/// float: every result is within one unit in the last place of the exact value (almost always the correctly rounded
/// float), on every platform, bit for bit.
/// <para>Special values follow IEEE 754 and C's annex F as <see cref="MathF"/> does: NaN in gives NaN out, signed
/// zeros keep their sign where the function is odd, and <see cref="Pow"/> has the standard table of edge cases.
/// <see cref="Sin"/>, <see cref="Cos"/>, <see cref="SinCos"/> and <see cref="Tan"/> reduce the argument exactly over
/// the whole float range (even 1e38 radians gives the right answer).</para>
/// </summary>
public static class DetMath
{
    private const double TwoOverPi = 0.6366197723675814;
    // π/2 in two parts: 33 significant bits, so k × PiOver2Hi is exact for every k below 2^20, and the rest.
    private const double PiOver2Hi = 1.5707963267341256;
    private const double PiOver2Lo = 6.077100506506192e-11;
    private const double PiOver2 = 1.5707963267948966;
    private const double PiOver4 = 0.7853981633974483;
    private const double Pi = 3.141592653589793;
    // Beyond this the medium reduction's k × PiOver2Hi would no longer be exact.
    private const float MediumLimit = 1048576f;

    private const double Ln2 = 0.6931471805599453;
    // ln 2 in two parts: 32 significant bits, so k × Ln2Hi is exact for every exponent k a double can have.
    private const double Ln2Hi = 0.6931471803691238;
    private const double Ln2Lo = 1.9082149292705877e-10;
    private const double InvLn2 = 1.4426950408889634;
    private const double InvLn10 = 0.4342944819032518;
    private const double Sqrt2 = 1.4142135623730951;

    // Bits of 2/π after the binary point, most significant first, behind one word of zeros, for reducing huge
    // arguments: a float is at most 2^104 times an integer of 24 bits, so 256 bits leave more than 100 to spare.
    internal static readonly ulong[] TwoOverPiBits =
    [
        0UL, 0xa2f9836e4e441529UL, 0xfc2757d1f534ddc0UL, 0xdb6295993c439041UL, 0xfe5163abdebbc561UL,
    ];

    // atan(k/16) for k = 0..16, correctly rounded.
    private static readonly double[] AtanTable =
    [
        0.0, 0.06241880999595735, 0.12435499454676144, 0.18534794999569476, 0.24497866312686414,
        0.3028848683749714, 0.35877067027057225, 0.4124104415973873, 0.4636476090008061, 0.5123894603107377,
        0.5585993153435624, 0.6022873461349642, 0.6435011087932844, 0.6823165548747481, 0.7188299996216245,
        0.7531512809621944, 0.7853981633974483,
    ];

    // Taylor coefficients. On |r| ≤ π/4 the first term left out is below 2^-45 of the result: a float's rounding
    // is then wrong only when the exact value lies within 2^-45 of a halfway point, one input in a million or so,
    // and even then by one unit in the last place.
    private const double S3 = -1.0 / 6.0, S5 = 1.0 / 120.0, S7 = -1.0 / 5040.0, S9 = 1.0 / 362880.0;
    private const double S11 = -1.0 / 39916800.0, S13 = 1.0 / 6227020800.0;
    private const double C4 = 1.0 / 24.0, C6 = -1.0 / 720.0, C8 = 1.0 / 40320.0, C10 = -1.0 / 3628800.0;
    private const double C12 = 1.0 / 479001600.0, C14 = -1.0 / 87178291200.0;

    /// <summary>Sine of <paramref name="x"/> radians.</summary>
    public static float Sin(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int q = Reduce(MathF.Abs(x), out double r);
        double s = (q & 1) == 0 ? SinKernel(r) : CosKernel(r);
        if ((q & 2) != 0) s = -s;
        return float.IsNegative(x) ? (float)-s : (float)s;
    }

    /// <summary>Cosine of <paramref name="x"/> radians.</summary>
    public static float Cos(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int q = Reduce(MathF.Abs(x), out double r);
        double c = (q & 1) == 0 ? CosKernel(r) : SinKernel(r);
        if (((q + 1) & 2) != 0) c = -c;
        return (float)c;
    }

    /// <summary>Sine and cosine of <paramref name="x"/> radians at once (one argument reduction for both).</summary>
    public static (float Sin, float Cos) SinCos(float x)
    {
        if (!float.IsFinite(x)) return (float.NaN, float.NaN);
        int q = Reduce(MathF.Abs(x), out double r);
        double sr = SinKernel(r), cr = CosKernel(r);
        double s = (q & 1) == 0 ? sr : cr;
        double c = (q & 1) == 0 ? cr : sr;
        if ((q & 2) != 0) s = -s;
        if (((q + 1) & 2) != 0) c = -c;
        return (float.IsNegative(x) ? (float)-s : (float)s, (float)c);
    }

    /// <summary>Tangent of <paramref name="x"/> radians.</summary>
    public static float Tan(float x)
    {
        if (!float.IsFinite(x)) return float.NaN;
        int q = Reduce(MathF.Abs(x), out double r);
        double sr = SinKernel(r), cr = CosKernel(r);
        // tan(r + π/2) = −cot r; the signs of the quadrant's sine and cosine cancel otherwise.
        double t = (q & 1) == 0 ? sr / cr : -cr / sr;
        return float.IsNegative(x) ? (float)-t : (float)t;
    }

    /// <summary>Arc tangent of <paramref name="x"/>, in −π/2..π/2.</summary>
    public static float Atan(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = AtanPositive(Math.Abs((double)x));
        return float.IsNegative(x) ? (float)-a : (float)a;
    }

    /// <summary>Angle of the point (<paramref name="x"/>, <paramref name="y"/>) from the x axis, in −π..π.</summary>
    public static float Atan2(float y, float x) => (float)Atan2Core(y, x);

    /// <summary>Arc sine of <paramref name="x"/>, in −π/2..π/2; NaN outside −1..1.</summary>
    public static float Asin(float x)
    {
        if (!(MathF.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        double c = Math.Sqrt((1.0 - d) * (1.0 + d));
        // Exact factors: 1 − x and 1 + x need no rounding in double, so the root stays accurate near ±1.
        double a = AtanPositive(Math.Abs(d) / c);
        return float.IsNegative(x) ? (float)-a : (float)a;
    }

    /// <summary>Arc cosine of <paramref name="x"/>, in 0..π; NaN outside −1..1.</summary>
    public static float Acos(float x)
    {
        if (!(MathF.Abs(x) <= 1f)) return float.NaN;
        double d = x;
        // acos x = 2 atan √((1 − x)/(1 + x)) keeps its relative accuracy near 1, where acos is small.
        return (float)(2.0 * AtanPositive(Math.Sqrt((1.0 - d) / (1.0 + d))));
    }

    /// <summary>e raised to <paramref name="x"/>.</summary>
    public static float Exp(float x)
    {
        if (float.IsNaN(x)) return x;
        if (x > 89f) return float.PositiveInfinity;
        if (x < -104f) return 0f;
        return (float)ExpCore(x);
    }

    /// <summary>Natural logarithm of <paramref name="x"/>: −∞ at ±0, NaN below 0.</summary>
    public static float Log(float x)
    {
        if (!(x > 0f)) return x == 0f ? float.NegativeInfinity : float.NaN;
        if (float.IsPositiveInfinity(x)) return x;
        return (float)LogCore(x);
    }

    /// <summary>Base-2 logarithm of <paramref name="x"/>; exact for powers of two.</summary>
    public static float Log2(float x)
    {
        if (!(x > 0f)) return x == 0f ? float.NegativeInfinity : float.NaN;
        if (float.IsPositiveInfinity(x)) return x;
        int e = SplitExponent(x, out double m);
        return (float)(e + LogNearOne(m) * InvLn2);
    }

    /// <summary>Base-10 logarithm of <paramref name="x"/>.</summary>
    public static float Log10(float x)
    {
        if (!(x > 0f)) return x == 0f ? float.NegativeInfinity : float.NaN;
        if (float.IsPositiveInfinity(x)) return x;
        return (float)(LogCore(x) * InvLn10);
    }

    /// <summary><paramref name="x"/> raised to <paramref name="y"/>, with IEEE 754's special cases.</summary>
    public static float Pow(float x, float y)
    {
        if (y == 0f || x == 1f) return 1f;
        if (float.IsNaN(x) || float.IsNaN(y)) return float.NaN;
        float ax = MathF.Abs(x);
        if (float.IsInfinity(y))
        {
            if (ax == 1f) return 1f;
            return (ax > 1f) == (y > 0f) ? float.PositiveInfinity : 0f;
        }

        bool yIsInteger = MathF.Truncate(y) == y;
        // Every float of 2^24 or more is even.
        bool yIsOdd = yIsInteger && MathF.Abs(y) < 16777216f && ((int)y & 1) != 0;
        bool negative = float.IsNegative(x) && yIsOdd;
        if (x == 0f || float.IsInfinity(x))
        {
            bool large = (x != 0f) == (y > 0f);
            float magnitude = large ? float.PositiveInfinity : 0f;
            return negative ? -magnitude : magnitude;
        }
        if (x < 0f && !yIsInteger) return float.NaN;

        double t = y * LogCore(ax);
        float result = t > 89.0 ? float.PositiveInfinity : t < -104.0 ? 0f : (float)ExpCore(t);
        return negative ? -result : result;
    }

    /// <summary>Hyperbolic tangent of <paramref name="x"/>.</summary>
    public static float Tanh(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = Math.Abs((double)x);
        double t;
        if (a > 20.0) t = 1.0;
        else
        {
            // tanh a = (e^2a − 1)/(e^2a + 1), with e^2a − 1 computed directly so small a loses nothing.
            double e = ExpM1Core(2.0 * a);
            t = e / (e + 2.0);
        }
        return float.IsNegative(x) ? (float)-t : (float)t;
    }

    /// <summary>Hyperbolic sine of <paramref name="x"/>.</summary>
    public static float Sinh(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = Math.Abs((double)x);
        double s;
        if (a > 90.0) s = double.PositiveInfinity;
        else
        {
            double e = ExpM1Core(a);
            s = 0.5 * (e + e / (e + 1.0));
        }
        return float.IsNegative(x) ? (float)-s : (float)s;
    }

    /// <summary>Hyperbolic cosine of <paramref name="x"/>.</summary>
    public static float Cosh(float x)
    {
        if (float.IsNaN(x)) return x;
        double a = Math.Abs((double)x);
        if (a > 90.0) return float.PositiveInfinity;
        double e = ExpCore(a);
        return (float)(0.5 * (e + 1.0 / e));
    }

    /// <summary>
    /// Linear interpolation <paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>) × <paramref name="t"/>,
    /// unclamped, as separate multiply and add (never fused).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    // --- argument reduction -------------------------------------------------------------------------------------

    // Writes a = r + q·π/2 with |r| ≤ about π/4 (in double) and returns q mod 4; a is finite and not negative.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Reduce(float a, out double r)
    {
        if (a <= 0.785398163f)
        {
            r = a;
            return 0;
        }
        if (a < MediumLimit)
        {
            double k = Math.Round(a * TwoOverPi);
            // a − k·PiOver2Hi is exact (k·PiOver2Hi is, and the two are close), so only the tiny rest rounds.
            r = (a - k * PiOver2Hi) - k * PiOver2Lo;
            return (int)k & 3;
        }
        return ReduceHuge(a, out r);
    }

    // Payne–Hanek: a = m·2^e with an integer m of 24 bits; only the bits of 2/π from about position e on matter
    // for a·2/π modulo 4, and 128 of them, multiplied by m modulo 2^128, give the quadrant and 126 bits of fraction.
    private static int ReduceHuge(float a, out double r)
    {
        uint bits = BitConverter.SingleToUInt32Bits(a);
        int e = (int)(bits >> 23) - 150;
        uint m = (bits & 0x7FFFFF) | 0x800000;
        int p = e - 1 + 63;
        int word = p >> 6, shift = p & 63;
        ulong w0 = TwoOverPiBits[word], w1 = TwoOverPiBits[word + 1], w2 = TwoOverPiBits[word + 2];
        ulong hi = shift == 0 ? w0 : (w0 << shift) | (w1 >> (64 - shift));
        ulong lo = shift == 0 ? w1 : (w1 << shift) | (w2 >> (64 - shift));
        UInt128 product = (UInt128)m * new UInt128(hi, lo);
        int q = (int)(ulong)(product >> 126);
        // The fraction as a signed number in −1/2..1/2: a fraction past a half rounds the quadrant up.
        var f = (Int128)(product << 2);
        if (f < 0) q++;
        r = (double)f * (PiOver2 / 3.402823669209385e38); // 2^128
        return q & 3;
    }

    // --- kernels ------------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double SinKernel(double r)
    {
        double z = r * r;
        return r + r * z * (S3 + z * (S5 + z * (S7 + z * (S9 + z * (S11 + z * S13)))));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double CosKernel(double r)
    {
        double z = r * r;
        return 1.0 - 0.5 * z + z * z * (C4 + z * (C6 + z * (C8 + z * (C10 + z * (C12 + z * C14)))));
    }

    // atan of a ≥ 0 (or +∞) in double.
    private static double AtanPositive(double a)
    {
        bool inverted = a > 1.0;
        if (inverted) a = 1.0 / a;
        // atan a = atan c + atan((a − c)/(1 + a·c)) with c the nearest sixteenth leaves a series argument below 1/32.
        int k = (int)(a * 16.0 + 0.5);
        double c = k * 0.0625;
        double d = (a - c) / (1.0 + a * c);
        double z = d * d;
        double s = AtanTable[k] + (d + d * z * (-1.0 / 3.0 + z * (1.0 / 5.0 + z * (-1.0 / 7.0 + z * (1.0 / 9.0)))));
        return inverted ? PiOver2 - s : s;
    }

    private static double Atan2Core(float y, float x)
    {
        if (float.IsNaN(x) || float.IsNaN(y)) return double.NaN;
        bool negY = float.IsNegative(y);
        double ay = Math.Abs((double)y), ax = Math.Abs((double)x);
        double angle;
        if (ay == 0.0) angle = float.IsNegative(x) ? Pi : 0.0;
        else if (ax == 0.0) angle = PiOver2;
        else if (double.IsInfinity(ax))
        {
            angle = double.IsInfinity(ay) ? (x > 0f ? PiOver4 : 3.0 * PiOver4) : (x > 0f ? 0.0 : Pi);
        }
        else if (double.IsInfinity(ay)) angle = PiOver2;
        else
        {
            // The quotient of two floats is never out of double's range, and rounds only once.
            angle = AtanPositive(ay / ax);
            if (x < 0f) angle = Pi - angle;
        }
        return negY ? -angle : angle;
    }

    // e^t in double for t within about ±700: t = k·ln2 + r with |r| ≤ ln2/2, e^t = 2^k·e^r.
    private static double ExpCore(double t)
    {
        double k = Math.Round(t * InvLn2);
        double r = (t - k * Ln2Hi) - k * Ln2Lo;
        return (1.0 + ExpM1Kernel(r)) * PowerOfTwo((int)k);
    }

    // e^t − 1 in double, accurate also for small t.
    private static double ExpM1Core(double t)
    {
        if (Math.Abs(t) <= 0.5 * Ln2) return ExpM1Kernel(t);
        if (t > 700.0) return double.PositiveInfinity;
        return ExpCore(t) - 1.0;
    }

    // e^r − 1 for |r| ≤ ln2/2; the first term left out is below 2^-47 of e^r.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ExpM1Kernel(double r)
    {
        double p = 1.0 / 39916800;
        p = 1.0 / 3628800 + r * p;
        p = 1.0 / 362880 + r * p;
        p = 1.0 / 40320 + r * p;
        p = 1.0 / 5040 + r * p;
        p = 1.0 / 720 + r * p;
        p = 1.0 / 120 + r * p;
        p = 1.0 / 24 + r * p;
        p = 1.0 / 6 + r * p;
        p = 0.5 + r * p;
        return r + r * (r * p);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double PowerOfTwo(int k) => BitConverter.Int64BitsToDouble((long)(k + 1023) << 52);

    // ln x for a positive finite float.
    private static double LogCore(float x)
    {
        int e = SplitExponent(x, out double m);
        return e * Ln2 + LogNearOne(m);
    }

    // x = m·2^e with m in √½..√2; float's subnormals are normal doubles, so the split is exact.
    private static int SplitExponent(float x, out double m)
    {
        long bits = BitConverter.DoubleToInt64Bits(x);
        int e = (int)(bits >> 52) - 1023;
        m = BitConverter.Int64BitsToDouble((bits & 0x000F_FFFF_FFFF_FFFFL) | 0x3FF0_0000_0000_0000L);
        if (m > Sqrt2)
        {
            m *= 0.5;
            e++;
        }
        return e;
    }

    // ln m for m in √½..√2 as 2·atanh(s), s = (m − 1)/(m + 1), |s| ≤ 0.172: the series in s² converges fast, and
    // the first term left out is below 2^-45 of the result.
    private static double LogNearOne(double m)
    {
        double f = m - 1.0;
        double s = f / (2.0 + f);
        double z = s * s;
        double tail = 1.0 / 15;
        tail = 1.0 / 13 + z * tail;
        tail = 1.0 / 11 + z * tail;
        tail = 1.0 / 9 + z * tail;
        tail = 1.0 / 7 + z * tail;
        tail = 1.0 / 5 + z * tail;
        tail = 1.0 / 3 + z * tail;
        tail *= z;
        return 2.0 * s + 2.0 * s * tail;
    }
}
