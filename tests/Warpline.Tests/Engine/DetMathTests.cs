/*
 * Checks DetMath's float functions against the platform's double-precision results, with Ulps as
 * the common measure of error. Unary functions go through the All table, which pairs each one with
 * its reference and its input generators; the sampling test runs the whole table, and the range
 * test looks up entries by name. Atan2, Pow, the hard trigonometric arguments and the special
 * values have case generators or loops of their own. The last test stands apart: it recomputes 2/π
 * in big integers and compares it with the reduction table word by word. Random inputs come from
 * fixed seeds, so a failure repeats on the next run.
 */
using System.Numerics;

namespace Warpline.Tests.Engine;

/// <summary>
/// The deterministic functions against double-precision System.Math (glibc's, correctly rounded in practice, then
/// rounded to float) as the reference: large seeded samples over the whole float range and over the ranges play
/// uses, the inputs nearest to multiples of π/2 where sine and cosine are hardest, and the special values.
/// </summary>
public sealed class DetMathTests
{
    /// <summary>
    /// One row of the comparison. The reference takes a double, so the float input widens to it
    /// exactly, and callers round its result to float once before comparing.
    /// </summary>
    public sealed record Function(string name, Func<float, float> det, Func<double, double> reference, Func<Random, float>[] samplers)
    {
        /// <summary>
        /// A record's generated text would list the delegates too; returning the name alone keeps a
        /// test case readable wherever it is printed.
        /// </summary>
        public override string ToString() => name;
    }

    /// <summary>
    /// Draws 31 random bits plus a separate sign bit and draws again on infinity or NaN. Exponents
    /// come out about equally often, so tiny, subnormal and huge values all turn up, which a
    /// uniform draw by value would hardly ever give.
    /// </summary>
    private static float AnyFloat(Random r)
    {
        while (true)
        {
            float f = BitConverter.Int32BitsToSingle(r.Next() ^ (r.Next(2) << 31));
            if (float.IsFinite(f)) return f;
        }
    }

    private static Func<Random, float> Uniform(float lo, float hi) => r => lo + (hi - lo) * (float)r.NextDouble();

    // Uniform in bit pattern between two positive floats, with a random sign when asked: every binade equally.
    private static Func<Random, float> Binades(float lo, float hi, bool signed = true) => r =>
    {
        int a = BitConverter.SingleToInt32Bits(lo), b = BitConverter.SingleToInt32Bits(hi);
        // Positive floats sort in the same order as their bit patterns, so an offset in bits picks
        // evenly among representable values. Between 0.5 and 2 half of the draws land below 1,
        // where a uniform draw by value would put a third. The bound hi itself is never drawn.
        float f = BitConverter.Int32BitsToSingle(a + (int)(r.NextDouble() * (b - a)));
        return signed && r.Next(2) == 0 ? -f : f;
    };

    /// <summary>
    /// Ranges follow each function's domain and limits. Exp runs from -104 to 89 so that both the
    /// underflow to zero and the overflow past about 88.7 are sampled; the logarithms take absolute
    /// values, since negative inputs would give only NaN; Asin and Acos get extra samples just
    /// below 1 in magnitude, where their slope is steepest. Names must be unique, because the range
    /// test finds its entry with Single.
    /// </summary>
    private static readonly Function[] All =
    [
        new("Sin", DetMath.Sin, Math.Sin, [AnyFloat, Uniform(-10f, 10f), Uniform(-1e5f, 1e5f), Binades(1e-30f, 1e6f)]),
        new("Cos", DetMath.Cos, Math.Cos, [AnyFloat, Uniform(-10f, 10f), Uniform(-1e5f, 1e5f), Binades(1e-30f, 1e6f)]),
        new("SinCos.Sin", x => DetMath.SinCos(x).Sin, Math.Sin, [AnyFloat, Uniform(-10f, 10f)]),
        new("SinCos.Cos", x => DetMath.SinCos(x).Cos, Math.Cos, [AnyFloat, Uniform(-10f, 10f)]),
        new("Tan", DetMath.Tan, Math.Tan, [AnyFloat, Uniform(-10f, 10f), Uniform(-1.5707f, 1.5707f), Binades(1e-30f, 1e6f)]),
        new("Atan", DetMath.Atan, Math.Atan, [AnyFloat, Uniform(-4f, 4f), Binades(1e-30f, 1e30f)]),
        new("Asin", DetMath.Asin, Math.Asin, [Uniform(-1f, 1f), Binades(1e-30f, 1f), Binades(0.999f, 1f)]),
        new("Acos", DetMath.Acos, Math.Acos, [Uniform(-1f, 1f), Binades(1e-30f, 1f), Binades(0.999f, 1f)]),
        new("Exp", DetMath.Exp, Math.Exp, [Uniform(-104f, 89f), Uniform(-2f, 2f), Binades(1e-40f, 89f)]),
        new("Log", DetMath.Log, Math.Log, [r => MathF.Abs(AnyFloat(r)), Uniform(0f, 4f), Binades(0.5f, 2f, signed: false)]),
        new("Log2", DetMath.Log2, Math.Log2, [r => MathF.Abs(AnyFloat(r)), Uniform(0f, 4f), Binades(0.5f, 2f, signed: false)]),
        new("Log10", DetMath.Log10, Math.Log10, [r => MathF.Abs(AnyFloat(r)), Uniform(0f, 4f)]),
        new("Tanh", DetMath.Tanh, Math.Tanh, [AnyFloat, Uniform(-10f, 10f), Binades(1e-30f, 20f)]),
        new("Sinh", DetMath.Sinh, Math.Sinh, [Uniform(-90f, 90f), Uniform(-1f, 1f), Binades(1e-30f, 90f)]),
        new("Cosh", DetMath.Cosh, Math.Cosh, [Uniform(-90f, 90f), Uniform(-1f, 1f), Binades(1e-30f, 90f)]),
    ];

    public static TheoryData<Function> Functions
    {
        get
        {
            var data = new TheoryData<Function>();
            foreach (Function f in All) data.Add(f);
            return data;
        }
    }

    /// <summary>Distance in representable floats; 0 for two NaNs, huge for NaN against a number.</summary>
    internal static long Ulps(float a, float b)
    {
        if (float.IsNaN(a) || float.IsNaN(b)) return float.IsNaN(a) && float.IsNaN(b) ? 0 : long.MaxValue;
        // Infinity sits one step above float.MaxValue, so a result that overflows one step early
        // still counts as 1 ulp. The subtraction is done in long because ordinals of opposite sign
        // can lie more than an int apart.
        return Math.Abs(Ordinal(a) - Ordinal(b));
    }

    /// <summary>
    /// Maps floats to integers in numeric order, with adjacent floats one apart. Negative bit
    /// patterns grow as the value falls, so they are mirrored: -0f gives 0, the same as +0f, and
    /// -float.Epsilon gives -1. Ulps therefore can't tell the two zeros apart, and tests that care
    /// about the sign must check it themselves.
    /// </summary>
    private static long Ordinal(float f)
    {
        int bits = BitConverter.SingleToInt32Bits(f);
        return bits >= 0 ? bits : (long)int.MinValue - bits;
    }

    [Theory]
    [MemberData(nameof(Functions))]
    public void Within_one_ulp_over_large_samples(Function f)
    {
        const int PerSampler = 400_000;
        // The seed depends only on the length of the name, so functions with names of equal length
        // and the same samplers, such as Sin and Cos, see the same inputs.
        var rng = new Random(20240901 + f.name.Length);
        long worst = 0;
        float worstX = 0f;
        int exact = 0, total = 0;
        foreach (Func<Random, float> sample in f.samplers)
        {
            for (int i = 0; i < PerSampler; i++)
            {
                float x = sample(rng);
                long u = Ulps(f.det(x), (float)f.reference(x));
                if (u == 0) exact++;
                // The loop keeps going after a bad result so that the message can name the worst
                // input and not just the first.
                if (u > worst) { worst = u; worstX = x; }
                total++;
            }
        }
        Assert.True(worst <= 1, $"{f.name}({worstX:R}) = {f.det(worstX):R}, reference {(float)f.reference(worstX):R}: {worst} ulps");
        // Evaluated in double and rounded once, nearly every result is the correctly rounded one.
        Assert.True(exact >= total * 0.9999, $"{f.name}: only {exact} of {total} correctly rounded");
    }

    /// <summary>
    /// Bounds are bit patterns of positive floats, the upper one excluded. From 0x3F000000 (0.5) to
    /// 0x40000000 (2) there are 16,777,216 patterns, so the step of four tests 4,194,304 of them.
    /// </summary>
    [Theory]
    [InlineData("Log2", 0x3F000000, 0x40000000)]
    [InlineData("Log", 0x3F000000, 0x40000000)]
    [InlineData("Exp", 0x3E800000, 0x3F800000)]
    [InlineData("Sin", 0x3F490FDB, 0x40490FDB)]
    [InlineData("Cos", 0x3F490FDB, 0x40490FDB)]
    [InlineData("Atan", 0x3F000000, 0x40000000)]
    [InlineData("Tanh", 0x3C000000, 0x3F000000)]
    public void Within_one_ulp_for_every_float_of_a_range(string name, int fromBits, int toBits)
    {
        Function f = All.Single(fn => fn.name == name);
        // Every fourth float: a few million inputs that still walk the whole range without gaps of note.
        for (int bits = fromBits; bits < toBits; bits += 4)
        {
            float x = BitConverter.Int32BitsToSingle(bits);
            long u = Ulps(f.det(x), (float)f.reference(x));
            if (u > 1) Assert.Fail($"{name}({x:R}) = {f.det(x):R}, reference {(float)f.reference(x):R}: {u} ulps");
        }
    }

    public static IEnumerable<object[]> NearMultiplesOfHalfPi()
    {
        // The floats nearest k·π/2 (and their neighbours) leave the smallest reduced arguments, where any error in
        // the reduction shows most. The last is the float known to come nearest to a multiple of π/2.
        var xs = new List<float>();
        foreach (long k in new long[] { 1, 2, 3, 4, 5, 7, 10, 31, 100, 355, 1000, 6433, 71_000, 99_999, 1 << 20, 1 << 24 })
        {
            float c = (float)(k * Math.PI / 2);
            xs.Add(c);
            // Rounding to float can land on either side of the true multiple, so both neighbours
            // are added to cover arguments just below and just above it.
            xs.Add(MathF.BitIncrement(c));
            xs.Add(MathF.BitDecrement(c));
        }
        // The factor fits in a float's 24-bit significand and the other operand is a power of two,
        // so this product is exact and hits the intended float.
        xs.Add(16367173f * MathF.Pow(2f, 72f));
        xs.AddRange([1e5f, 1e6f, 1e10f, 1e20f, 1e30f, float.MaxValue, 8.5e37f, 3.0e38f, 0.785398f, 0.7853982f]);
        foreach (float x in xs)
        {
            yield return [x];
            yield return [-x];
        }
    }

    [Theory]
    [MemberData(nameof(NearMultiplesOfHalfPi))]
    public void Sin_cos_and_tan_reduce_hard_and_huge_arguments_exactly(float x)
    {
        Assert.InRange(Ulps(DetMath.Sin(x), (float)Math.Sin(x)), 0, 1);
        Assert.InRange(Ulps(DetMath.Cos(x), (float)Math.Cos(x)), 0, 1);
        Assert.InRange(Ulps(DetMath.Tan(x), (float)Math.Tan(x)), 0, 1);
        (float s, float c) = DetMath.SinCos(x);
        // No tolerance here: the combined call must give the same values as the separate ones, so
        // code can switch between them without changing results.
        Assert.Equal(DetMath.Sin(x), s);
        Assert.Equal(DetMath.Cos(x), c);
    }

    /// <summary>
    /// Both results are computed while the rows are built, and the test only compares them.
    /// Thirteen functions times thirteen inputs give 169 rows.
    /// </summary>
    public static IEnumerable<object[]> SpecialValues()
    {
        const float Inf = float.PositiveInfinity, NaN = float.NaN;
        float[] unary = [0f, -0f, Inf, -Inf, NaN, float.Epsilon, -float.Epsilon, 1e-40f, 1f, -1f, 2f, 1.5f, float.MaxValue];
        var fns = new (string, Func<float, float>, Func<float, float>)[]
        {
            ("Sin", DetMath.Sin, MathF.Sin), ("Cos", DetMath.Cos, MathF.Cos), ("Tan", DetMath.Tan, MathF.Tan),
            ("Atan", DetMath.Atan, MathF.Atan), ("Asin", DetMath.Asin, MathF.Asin), ("Acos", DetMath.Acos, MathF.Acos),
            ("Exp", DetMath.Exp, MathF.Exp), ("Log", DetMath.Log, MathF.Log), ("Log2", DetMath.Log2, MathF.Log2),
            ("Log10", DetMath.Log10, MathF.Log10), ("Tanh", DetMath.Tanh, MathF.Tanh), ("Sinh", DetMath.Sinh, MathF.Sinh),
            ("Cosh", DetMath.Cosh, MathF.Cosh),
        };
        foreach ((string name, Func<float, float> det, Func<float, float> platform) in fns)
        {
            foreach (float x in unary) yield return [name, x, det(x), platform(x)];
        }
    }

    [Theory]
    [MemberData(nameof(SpecialValues))]
    public void Special_values_match_ieee_including_the_sign_of_zero(string name, float x, float got, float expected)
    {
        // The platform's answer stands in for the standard here: on special values every C runtime agrees.
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(got), $"{name}({x}) = {got}, expected NaN");
        else if (expected == 0f || float.IsInfinity(expected) || expected == 1f || expected == -1f)
        {
            // Compared by bits because 0f == -0f is true in C#: Sin(-0f) has to come back as -0f,
            // and a plain comparison would accept +0f. Both zeros reach this branch for the same
            // reason.
            Assert.True(BitConverter.SingleToInt32Bits(got) == BitConverter.SingleToInt32Bits(expected), $"{name}({x:R}) = {got:R}, expected {expected:R}");
        }
        else Assert.True(Ulps(got, expected) <= 1, $"{name}({x:R}) = {got:R}, expected {expected:R}");
    }

    public static IEnumerable<object[]> Atan2Cases()
    {
        float[] v = [0f, -0f, 1f, -1f, 0.5f, -3f, float.PositiveInfinity, float.NegativeInfinity, float.NaN, float.Epsilon, -float.MaxValue];
        foreach (float y in v)
        {
            foreach (float x in v) yield return [y, x];
        }
    }

    [Theory]
    [MemberData(nameof(Atan2Cases))]
    public void Atan2_follows_the_standard_table(float y, float x)
    {
        float got = DetMath.Atan2(y, x);
        float expected = (float)Math.Atan2(y, x);
        // NaN is handled first because its bit pattern is not unique. Everything else must match
        // bit for bit, without the one-ulp allowance, even ordinary pairs such as (0.5, -3).
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(got));
        else Assert.True(BitConverter.SingleToInt32Bits(got) == BitConverter.SingleToInt32Bits(expected), $"atan2({y}, {x}) = {got:R}, expected {expected:R}");
    }

    [Fact]
    public void Atan2_within_one_ulp_over_samples()
    {
        var rng = new Random(77);
        for (int i = 0; i < 1_000_000; i++)
        {
            // The two remainders mix the ranges over a cycle of six: at 0 both arguments come from
            // the whole float range, at 2 and 4 only y, at 3 only x, and at 1 and 5 both stay
            // within ±10.
            float y = i % 2 == 0 ? AnyFloat(rng) : (float)(rng.NextDouble() * 20 - 10);
            float x = i % 3 == 0 ? AnyFloat(rng) : (float)(rng.NextDouble() * 20 - 10);
            long u = Ulps(DetMath.Atan2(y, x), (float)Math.Atan2(y, x));
            if (u > 1) Assert.Fail($"atan2({y:R}, {x:R}) = {DetMath.Atan2(y, x):R}, reference {(float)Math.Atan2(y, x):R}");
        }
    }

    public static IEnumerable<object[]> PowCases()
    {
        // Chosen for the rules on negative bases, where the exponent's kind decides the result:
        // 2.5 gives NaN for a finite base, 16777216 is even and gives a positive result, and
        // 8388609 is odd and keeps the minus sign although it is near the limit of exact integers
        // in a float.
        float[] v =
        [
            0f, -0f, 1f, -1f, 2f, -2f, 0.5f, -0.5f, 3f, -3f, 2.5f, -2.5f, 1e-45f, 1e30f, -1e30f, 16777216f, 8388609f, -8388609f,
            float.PositiveInfinity, float.NegativeInfinity, float.NaN, 0.9999999f, 1.0000001f,
        ];
        foreach (float x in v)
        {
            foreach (float y in v) yield return [x, y];
        }
    }

    /// <summary>
    /// The sign is compared as well as the distance, since Ulps is 0 between the two zeros: pow(-0,
    /// 3) must be -0, not +0.
    /// </summary>
    [Theory]
    [MemberData(nameof(PowCases))]
    public void Pow_follows_the_standard_table(float x, float y)
    {
        float got = DetMath.Pow(x, y);
        float expected = (float)Math.Pow(x, y);
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(got), $"pow({x}, {y}) = {got}, expected NaN");
        else Assert.True(Ulps(got, expected) <= 1 && float.IsNegative(got) == float.IsNegative(expected), $"pow({x:R}, {y:R}) = {got:R}, expected {expected:R}");
    }

    [Fact]
    public void Pow_within_one_ulp_over_samples_and_exact_on_exact_powers()
    {
        var rng = new Random(99);
        for (int i = 0; i < 1_000_000; i++)
        {
            float x, y;
            switch (i % 4)
            {
                case 0: x = (float)(rng.NextDouble() * 10); y = (float)(rng.NextDouble() * 20 - 10); break;
                case 1: x = MathF.Abs(AnyFloat(rng)); y = (float)(rng.NextDouble() * 4 - 2); break;
                // A negative base gets whole exponents only, from -30 to 29, because a fractional
                // one would give NaN and test nothing about accuracy.
                case 2: x = -(float)(rng.NextDouble() * 10); y = rng.Next(-30, 30); break;
                // Small bases with large exponents reach both ends of the range: 0.5 to the power
                // -200 overflows to infinity, and to the power 200 it underflows to zero.
                default: x = (float)rng.NextDouble(); y = (float)(rng.NextDouble() * 400 - 200); break;
            }
            long u = Ulps(DetMath.Pow(x, y), (float)Math.Pow(x, y));
            if (u > 1) Assert.Fail($"pow({x:R}, {y:R}) = {DetMath.Pow(x, y):R}, reference {(float)Math.Pow(x, y):R}");
        }
        for (int b = 2; b <= 10; b++)
        {
            for (int e = -10; e <= 10; e++)
            {
                double exact = Math.Pow(b, e);
                // Only powers that a float holds exactly are checked, and those without tolerance:
                // 2^-10 and 10^10 qualify, while 3^-1 and 7^10 change when rounded to float and
                // are skipped.
                if (Math.Abs(exact) < 1e38 && exact == (float)exact) Assert.Equal((float)exact, DetMath.Pow(b, e));
            }
        }
    }

    [Fact]
    public void Log2_is_exact_for_every_power_of_two()
    {
        // Covers every power of two a float can hold, from 2^-149, the smallest subnormal, to
        // 2^127.
        for (int e = -149; e <= 127; e++) Assert.Equal(e, DetMath.Log2(MathF.ScaleB(1f, e)));
    }

    [Fact]
    public void The_reduction_table_holds_the_bits_of_two_over_pi()
    {
        // 2/π to 400 bits from Machin's formula in integers, independently of the table's own derivation.
        const int Bits = 400;
        // Fixed-point one. The 16 extra bits absorb the truncation of the integer divisions below.
        BigInteger one = BigInteger.One << (Bits + 16);
        BigInteger ArcCotangent(int n)
        {
            BigInteger sum = 0, term = one / n, n2 = n * n;
            // Sums 1/n - 1/(3n³) + 1/(5n⁵) and so on. The term holds one/n^k, and the loop ends
            // when integer division brings it to zero.
            for (int k = 1; term != 0; k += 2)
            {
                sum += (k / 2) % 2 == 0 ? term / k : -(term / k);
                term /= n2;
            }
            return sum;
        }
        BigInteger pi = 4 * (4 * ArcCotangent(5) - ArcCotangent(239));
        BigInteger twoOverPi = (2 * one << (Bits + 16)) / pi; // scaled by 2^(Bits+16)
        ulong[] table = DetMath.TwoOverPiBits;
        Assert.Equal(0UL, table[0]);
        for (int w = 1; w < table.Length; w++)
        {
            // Word w holds the 64 fraction bits that end at bit 64·w, while word 0 is the integer
            // part, zero because 2/π is below 1. The shift is 352 for w = 1 and 32 for w = 6; a
            // word beyond that would need more bits than are computed, so Bits has to grow with
            // the table. The mask drops the higher words, which would make the cast overflow.
            var expected = (ulong)((twoOverPi >> (Bits + 16 - 64 * w)) & ulong.MaxValue);
            Assert.Equal(expected, table[w]);
        }
    }
}
