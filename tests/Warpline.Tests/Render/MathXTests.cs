/*
 * Checks the numeric helpers in MathX against a table of named cases. Each case pairs a lambda,
 * which flattens its result to a float array, with the expected components and a flag for the
 * divide-by-zero log line. The theory receives only a name, looks the case up, runs its lambda
 * with a capturing sink on the platform's log, and compares length, components and log counts.
 * Because the lambdas are stored unevaluated, the computation happens inside the test, after the
 * sink is attached.
 */
using Warpline.Engine.Diagnostics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Tests.Render;

public sealed class MathXTests
{
    private static readonly Vec3 Facing = new(0f, 0f, -1f);

    private static float[] Of(Vec2 v) => [v.X, v.Y];
    private static float[] Of(ColorRGBA c) => [c.r, c.g, c.b, c.a];

    /// <summary>
    /// Runs MakeEllipse into an array with room for index leading points, two points per segment
    /// and one sentinel, then returns everything from index on as flat x, y, z values. With index 3
    /// and one segment the array has 3 + 2 + 1 = 6 slots and the result holds nine floats: two
    /// points and the sentinel.
    /// </summary>
    private static float[] Ellipse(float start, float end, int segments, float pointRotation, int index = 0)
    {
        var pts = new Vec3[index + 2 * segments + 1];
        pts[^1] = new Vec3(99f, 99f, 99f); // sentinel: nothing past the pieces is written
        MathX.MakeEllipse(ref pts, new Vec3(100f, 200f, 0f), Facing, 10f, 20f, start, end, segments, pointRotation, index);
        var flat = new List<float>();
        for (int i = index; i < pts.Length; i++) flat.AddRange([pts[i].X, pts[i].Y, pts[i].Z]);
        return [.. flat];
    }

    // Expected ellipse point about (100, 200) with radii 10 and 20 at an angle in degrees from +y.
    private static float[] At(params float[] degrees)
    {
        var flat = new List<float>();
        foreach (float d in degrees)
        {
            // The angle runs from +y towards +x, so sine goes with x and cosine with y: 0 degrees
            // gives (100, 220) and 90 degrees gives (110, 200).
            float a = d * MathF.PI / 180f;
            flat.AddRange([100f + MathF.Sin(a) * 10f, 200f + MathF.Cos(a) * 20f, 0f]);
        }
        // Matches the sentinel Ellipse puts in its last slot, so a write past the pieces fails the
        // comparison.
        flat.AddRange([99f, 99f, 99f]);
        return [.. flat];
    }

    // name -> (computation, expected components, whether the divide-by-zero line is logged once)
    private static readonly Dictionary<string, (Func<float[]> actual, float[] expected, bool logs)> Cases = new()
    {
        ["map mid clamped"] = (() => [MathX.Map(0.5f, 0f, 1f, 0.5f, 1.1f, true)], [0.8f], false),
        ["map above clamped"] = (() => [MathX.Map(2f, 0f, 1f, 0.5f, 1.1f, true)], [1.1f], false),
        ["map above unclamped"] = (() => [MathX.Map(2f, 0f, 1f, 0.5f, 1.1f, false)], [1.7f], false),
        ["map below clamped"] = (() => [MathX.Map(-3f, 0f, 1f, 0.5f, 1.1f, true)], [0.5f], false),
        ["map reversed output mid"] = (() => [MathX.Map(5f, 0f, 10f, 1f, 0f, true)], [0.5f], false),
        ["map reversed output clamps high"] = (() => [MathX.Map(-5f, 0f, 10f, 1f, 0f, true)], [1f], false),
        ["map reversed output clamps low"] = (() => [MathX.Map(15f, 0f, 10f, 1f, 0f, true)], [0f], false),
        ["map reversed input"] = (() => [MathX.Map(2.5f, 10f, 0f, 0f, 100f, false)], [75f], false),
        ["map empty input range"] = (() => [MathX.Map(3f, 4f, 4f, 7f, 9f, false)], [7f], true),
        ["hue half"] = (() => Of(MathX.Hue(0.5f, 1f)), [-1f, 1f, 1f, 1f], false),
        ["hue sixth"] = (() => Of(MathX.Hue(1f / 6f, 1f)), [1f, 1f, -1f, 1f], false),
        ["hue zero unclamped"] = (() => Of(MathX.Hue(0f, 0.25f)), [2f, 0f, -2f, 0.25f], false),
        ["circle right"] = (() => Of(MathX.PointOnCircle(10f, 90f)), [10f, 0f], false),
        ["circle up"] = (() => Of(MathX.PointOnCircle(10f, 0f)), [0f, 10f], false),
        ["circle down left"] = (() => Of(MathX.PointOnCircle(2f, 225f)), [-MathF.Sqrt(2f), -MathF.Sqrt(2f)], false),
        ["ellipse wrapped arc 350 to 10"] = (() => Ellipse(350f, 10f, 2, 45f), At(350f, 0f, 0f, 10f), false),
        ["ellipse full from -pointRotation"] = (() => Ellipse(30f, 390f, 4, 15f), At(-15f, 75f, 75f, 165f, 165f, 255f, 255f, 345f), false),
        ["ellipse at index"] = (() => Ellipse(0f, 90f, 1, 0f, 3), At(0f, 90f), false),
        ["ellipse no segments"] = (() => Ellipse(0f, 90f, 0, 0f), [99f, 99f, 99f], false),
        ["catmull straight line"] = (() => [(float)MathX.CatmullRom(0.0, 1.0, 2.0, 3.0, 0.5)], [1.5f], false),
        ["catmull ends"] = (() => [(float)MathX.CatmullRom(5.0, -2.0, 7.0, 1.0, 0.0), (float)MathX.CatmullRom(5.0, -2.0, 7.0, 1.0, 1.0)], [-2f, 7f], false),
        ["catmull curve"] = (() => [(float)MathX.CatmullRom(0.0, 0.0, 1.0, 0.0, 0.5)], [0.5625f], false),
        ["catmull vec2"] = (() => Of(MathX.CatmullRom(new Vec2(0, 0), new Vec2(1, 0), new Vec2(2, 1), new Vec2(3, 0), 0.5)), [1.5f, 0.5625f], false),
        ["catmull vec2 by ref"] = (() =>
        {
            // Arguments passed by ref must be variables, hence the locals. The points equal those
            // of the by-value case, so both overloads must give the same result.
            Vec2 a = new(0, 0), b = new(1, 0), c = new(2, 1), d = new(3, 0);
            MathX.CatmullRom(ref a, ref b, ref c, ref d, 0.5, out Vec2 r);
            return Of(r);
        }, [1.5f, 0.5625f], false),
        ["distance squared vec2"] = (() => [MathX.DistanceSquared(new Vec2(1, 2), new Vec2(4, 6))], [25f], false),
        ["distance squared vec3"] = (() => [MathX.DistanceSquared(new Vec3(1, 2, 3), new Vec3(3, 5, 9))], [49f], false),
        ["distance vec3"] = (() => [MathX.Distance(new Vec3(1, 2, 3), new Vec3(3, 5, 9))], [7f], false),
        ["two pi"] = (() => [MathX.PI2], [6.2831855f], false),
    };

    /// <summary>
    /// Only the keys are handed to xUnit, because strings can be displayed and serialized as
    /// separate cases while delegates cannot. Keep names unique: the table's indexer initialiser
    /// lets a repeated key silently replace the earlier case.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Helpers_give_the_stated_results(string name)
    {
        var platform = new HeadlessPlatform();
        var capture = new CaptureLogSink();
        platform.log.AddSink(capture);
        using var scene = new Scene(platform, 1);
        var (actual, expected, logs) = Cases[name];
        float[] got = actual();
        // Lengths are compared first, so a surplus component cannot slip past the loop below.
        Assert.Equal(expected.Length, got.Length);
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], got[i], 4);
        Assert.Equal(logs ? 1 : 0, capture.Count(MathX.MapDivideByZeroMessage));
        // Counting all captured lines as well means a case also fails when some other message is
        // logged.
        Assert.Equal(logs ? 1 : 0, capture.Lines.Count);
    }
}
