/*
 * Times pairs of benchmarks, one calling MathF and one calling DetMath, that run the same loop
 * over the same arguments. SetUp fills five argument arrays before timing starts, and the
 * benchmark methods only read them, so they can run in any order. Each method adds up its results
 * and returns the sum, which keeps the JIT from discarding the calls as unused. Loop, array load
 * and addition are part of both timings in a pair, so the gap between them comes from the function
 * itself.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Warpline.Engine.Mathematics;

namespace Warpline.Bench;

/// <summary>
/// The deterministic math functions against the platform's <see cref="MathF"/>, per call, over 1024 arguments in
/// the ranges play uses (angles within a few turns, exponents of easing and damping curves, pointer offsets).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DetMathBench
{
    /// <summary>
    /// Serves as both array length and OperationsPerInvoke, which divides the measured time by it.
    /// A loop making a different number of calls would report a wrong time per call.
    /// </summary>
    private const int N = 1024;
    /// <summary>
    /// Up to 20 radians either way, about 3.2 turns, so range reduction is part of the cost.
    /// </summary>
    private readonly float[] angles = new float[N];
    /// <summary>
    /// Stays within -1 to 1, the domain of Asin and Acos; outside it MathF returns NaN.
    /// </summary>
    private readonly float[] unit = new float[N];
    private readonly float[] small = new float[N];
    /// <summary>
    /// The 0.001 offset keeps zero out, so logarithms stay finite and Pow has a real result for
    /// fractional exponents.
    /// </summary>
    private readonly float[] positive = new float[N];
    /// <summary>
    /// Second argument of the two-argument functions: the x of Atan2 and the exponent of Pow.
    /// </summary>
    private readonly float[] ys = new float[N];

    [GlobalSetup]
    public void SetUp()
    {
        // The fixed seed gives both halves of a pair identical arguments even when setup runs
        // separately for each. The five draws per pass share one sequence, so adding or reordering
        // a draw changes the other arrays' values too.
        var rng = new Random(1);
        for (int i = 0; i < N; i++)
        {
            angles[i] = (float)(rng.NextDouble() * 40 - 20);
            unit[i] = (float)(rng.NextDouble() * 2 - 1);
            small[i] = (float)(rng.NextDouble() * 20 - 10);
            positive[i] = (float)(rng.NextDouble() * 100 + 1e-3);
            ys[i] = (float)(rng.NextDouble() * 6 - 3);
        }
    }

    /// <summary>
    /// The baseline of its category: ratios are computed within a category, which therefore needs
    /// exactly one baseline.
    /// </summary>
    [BenchmarkCategory("Sin"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float SinMathF() { float s = 0; foreach (float x in angles) s += MathF.Sin(x); return s; }

    [BenchmarkCategory("Sin"), Benchmark(OperationsPerInvoke = N)]
    public float SinDet() { float s = 0; foreach (float x in angles) s += DetMath.Sin(x); return s; }

    [BenchmarkCategory("Cos"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float CosMathF() { float s = 0; foreach (float x in angles) s += MathF.Cos(x); return s; }

    [BenchmarkCategory("Cos"), Benchmark(OperationsPerInvoke = N)]
    public float CosDet() { float s = 0; foreach (float x in angles) s += DetMath.Cos(x); return s; }

    /// <summary>
    /// Adding both results keeps sine and cosine both in use.
    /// </summary>
    [BenchmarkCategory("SinCos"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float SinCosMathF() { float s = 0; foreach (float x in angles) { (float a, float b) = MathF.SinCos(x); s += a + b; } return s; }

    [BenchmarkCategory("SinCos"), Benchmark(OperationsPerInvoke = N)]
    public float SinCosDet() { float s = 0; foreach (float x in angles) { (float a, float b) = DetMath.SinCos(x); s += a + b; } return s; }

    [BenchmarkCategory("Tan"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float TanMathF() { float s = 0; foreach (float x in angles) s += MathF.Tan(x); return s; }

    [BenchmarkCategory("Tan"), Benchmark(OperationsPerInvoke = N)]
    public float TanDet() { float s = 0; foreach (float x in angles) s += DetMath.Tan(x); return s; }

    [BenchmarkCategory("Atan"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float AtanMathF() { float s = 0; foreach (float x in small) s += MathF.Atan(x); return s; }

    [BenchmarkCategory("Atan"), Benchmark(OperationsPerInvoke = N)]
    public float AtanDet() { float s = 0; foreach (float x in small) s += DetMath.Atan(x); return s; }

    /// <summary>
    /// Indexed because two arrays are read in step. Both hold either sign, so all four quadrants
    /// occur.
    /// </summary>
    [BenchmarkCategory("Atan2"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float Atan2MathF() { float s = 0; for (int i = 0; i < N; i++) s += MathF.Atan2(small[i], ys[i]); return s; }

    [BenchmarkCategory("Atan2"), Benchmark(OperationsPerInvoke = N)]
    public float Atan2Det() { float s = 0; for (int i = 0; i < N; i++) s += DetMath.Atan2(small[i], ys[i]); return s; }

    [BenchmarkCategory("Asin"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float AsinMathF() { float s = 0; foreach (float x in unit) s += MathF.Asin(x); return s; }

    [BenchmarkCategory("Asin"), Benchmark(OperationsPerInvoke = N)]
    public float AsinDet() { float s = 0; foreach (float x in unit) s += DetMath.Asin(x); return s; }

    [BenchmarkCategory("Acos"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float AcosMathF() { float s = 0; foreach (float x in unit) s += MathF.Acos(x); return s; }

    [BenchmarkCategory("Acos"), Benchmark(OperationsPerInvoke = N)]
    public float AcosDet() { float s = 0; foreach (float x in unit) s += DetMath.Acos(x); return s; }

    /// <summary>
    /// Results run from about 0.000045 to 22026, so neither they nor the sum overflow a float.
    /// </summary>
    [BenchmarkCategory("Exp"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float ExpMathF() { float s = 0; foreach (float x in small) s += MathF.Exp(x); return s; }

    [BenchmarkCategory("Exp"), Benchmark(OperationsPerInvoke = N)]
    public float ExpDet() { float s = 0; foreach (float x in small) s += DetMath.Exp(x); return s; }

    [BenchmarkCategory("Log"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float LogMathF() { float s = 0; foreach (float x in positive) s += MathF.Log(x); return s; }

    [BenchmarkCategory("Log"), Benchmark(OperationsPerInvoke = N)]
    public float LogDet() { float s = 0; foreach (float x in positive) s += DetMath.Log(x); return s; }

    [BenchmarkCategory("Log2"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float Log2MathF() { float s = 0; foreach (float x in positive) s += MathF.Log2(x); return s; }

    [BenchmarkCategory("Log2"), Benchmark(OperationsPerInvoke = N)]
    public float Log2Det() { float s = 0; foreach (float x in positive) s += DetMath.Log2(x); return s; }

    /// <summary>
    /// The extremes, about 0.001 to the power -3 (1e9) and 100 to the power 3 (1e6), stay finite in
    /// a float.
    /// </summary>
    [BenchmarkCategory("Pow"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float PowMathF() { float s = 0; for (int i = 0; i < N; i++) s += MathF.Pow(positive[i], ys[i]); return s; }

    [BenchmarkCategory("Pow"), Benchmark(OperationsPerInvoke = N)]
    public float PowDet() { float s = 0; for (int i = 0; i < N; i++) s += DetMath.Pow(positive[i], ys[i]); return s; }

    /// <summary>
    /// Beyond about 9 in magnitude the float result rounds to 1 or -1, so roughly a tenth of the
    /// arguments exercise saturation.
    /// </summary>
    [BenchmarkCategory("Tanh"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float TanhMathF() { float s = 0; foreach (float x in small) s += MathF.Tanh(x); return s; }

    [BenchmarkCategory("Tanh"), Benchmark(OperationsPerInvoke = N)]
    public float TanhDet() { float s = 0; foreach (float x in small) s += DetMath.Tanh(x); return s; }
}
