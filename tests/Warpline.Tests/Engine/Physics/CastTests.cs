/*
 * Checks circle, line and ray casts against contacts worked out by hand. Each test builds its own
 * PhysicsScene, casts through its world into a buffer it sized itself, and compares the returned
 * count, the order of names and the contact values. The rules held throughout are that hits come
 * nearest first, that a shape already overlapped at the start counts at fraction 0, and that a
 * buffer too small keeps the nearest hits and reports the loss through the truncated flag.
 */
using Warpline.Engine.Physics;
using static Warpline.Tests.Engine.Physics.PhysicsScene;

namespace Warpline.Tests.Engine.Physics;

public sealed class CastTests
{
    private const int All = PhysicsLayers.AllLayers;

    // A circle of radius 5 swept from the origin along +x over 400 units, against one shape.
    // kind: c = circle (size.X = radius), b = box (size), rot = the shape's rotation in degrees.
    [Theory]
    [InlineData("c", 100f, 0f, 10f, 10f, 0f, 85f, 90f, 0f, -1f, 0f)]
    [InlineData("c", 100f, 12f, 10f, 10f, 0f, 91f, 94f, 4f, -0.6f, -0.8f)]
    [InlineData("b", 200f, 0f, 20f, 20f, 0f, 185f, 190f, 0f, -1f, 0f)]
    [InlineData("b", 200f, 0f, 20f, 20f, 45f, 180.857864f, 185.857864f, 0f, -1f, 0f)]
    [InlineData("b", 200f, 12f, 20f, 20f, 0f, 185.417424f, 190f, 2f, -0.916515f, -0.4f)]
    [InlineData("b", 200f, 14.9f, 20f, 20f, 0f, 189.005013f, 190f, 4.9f, -0.198997f, -0.98f)]
    public void Sweep_meets_each_shape_at_its_first_contact(string kind, float x, float y, float w, float h, float rot,
        float distance, float px, float py, float nx, float ny)
    {
        using var s = new PhysicsScene();
        // A circle takes its radius from w alone; h and rot matter just for boxes.
        if (kind == "c") s.Circle("target", new Vec2(x, y), w);
        else s.Box("target", new Vec2(x, y), new Vec2(w, h), rot);
        var hits = new RaycastHit2D[4];
        int n = s.world.CircleCast(Vec2.Zero, 5f, Vec2.UnitX, 400f, All, hits, out bool truncated);
        // Worked for the circle at (100, 12): contact comes when the centres are 5 + 10 = 15
        // apart, and with 12 of that across the path, 9 remain along it, so the sweep stops at 100
        // - 9 = 91. The normal is (-9, -12) / 15 = (-0.6, -0.8), and the point lies 10 along it
        // from the target's centre, at (94, 4).
        Assert.Equal(1, n);
        Assert.False(truncated);
        RaycastHit2D hit = hits[0];
        Near(distance, hit.distance);
        // The tighter tolerance suits a value between 0 and 1: 1e-5 of a 400 unit sweep is 0.004
        // units.
        Near(distance / 400f, hit.fraction, 1e-5f);
        Near(new Vec2(px, py), hit.point);
        Near(new Vec2(nx, ny), hit.normal);
        // The centroid is the moving circle's centre at contact, not the contact point; head-on
        // they are a radius apart, 85 against 90.
        Near(new Vec2(distance, 0f), hit.centroid);
    }

    /// <summary>
    /// The box at y = 15.1 here and the one at 14.9 in the test above bracket the edge of the swept
    /// band at y = 5.
    /// </summary>
    [Theory]
    [InlineData("c", 100f, 16f, 10f, 10f)] // passes 1 unit clear of the circle
    [InlineData("c", 500f, 0f, 10f, 10f)] // lies beyond the sweep's end (contact at 485)
    [InlineData("b", 200f, 15.1f, 20f, 20f)] // the box's lower corner stays 0.1 above the swept band
    [InlineData("c", -30f, 0f, 10f, 10f)] // behind the start
    public void Sweep_misses_what_lies_outside_its_path(string kind, float x, float y, float w, float h)
    {
        using var s = new PhysicsScene();
        if (kind == "c") s.Circle("target", new Vec2(x, y), w);
        else s.Box("target", new Vec2(x, y), new Vec2(w, h));
        var hits = new RaycastHit2D[4];
        Assert.Equal(0, s.world.CircleCast(Vec2.Zero, 5f, Vec2.UnitX, 400f, All, hits, out _));
    }

    [Fact]
    public void Sweep_hits_are_ordered_by_distance_not_by_creation()
    {
        using var s = new PhysicsScene();
        s.Circle("far", new Vec2(300f, 0f), 10f);
        s.Box("mid", new Vec2(200f, 3f), new Vec2(20f, 20f));
        s.Polygon("near", new Vec2(100f, 0f), [new(-5f, -5f), new(5f, -5f), new(0f, 8f)]);
        s.Circle("behind", new Vec2(-50f, 0f), 10f);
        var hits = new RaycastHit2D[4];
        // The direction has length 2 but must count as a unit vector: far is met at 300 - 10 - 5 =
        // 285 units, which is 285/400 of the sweep.
        int n = s.world.CircleCast(Vec2.Zero, 5f, new Vec2(2f, 0f), 400f, All, hits, out bool truncated);
        Assert.False(truncated);
        Assert.Equal("near,mid,far", Names(hits.AsSpan(0, n)));
        Assert.True(hits[0].fraction < hits[1].fraction && hits[1].fraction < hits[2].fraction);
        Near(285f / 400f, hits[2].fraction, 1e-5f);
    }

    /// <summary>
    /// The rows pair a zero and a unit direction with a zero and a positive distance, since what
    /// overlaps the start must not depend on either. Names are listed in ordinal order to match the
    /// sorted result.
    /// </summary>
    public static TheoryData<float, float, float, string> StandingCases => new()
    {
        // direction x, direction y, sweep distance, what overlaps the circle of radius 10 at the origin
        { 0f, 0f, 0f, "box,touching,wide" },
        { 1f, 0f, 0f, "box,touching,wide" },
        { 0f, 0f, 50f, "box,touching,wide" },
        { 1f, 0f, 50f, "box,touching,wide" },
    };

    [Theory]
    [MemberData(nameof(StandingCases))]
    public void A_sweep_reports_what_overlaps_where_it_stands_at_fraction_zero(float dx, float dy, float distance, string expected)
    {
        using var s = new PhysicsScene();
        s.Circle("wide", new Vec2(15f, 0f), 10f); // centres 15 apart, radii sum 20
        s.Circle("touching", new Vec2(0f, -20f), 10f); // exactly touching
        s.Box("box", new Vec2(0f, 14f), new Vec2(10f, 10f)); // bottom face at y = 9, inside the circle
        s.Circle("clear", new Vec2(-25f, 0f), 5f); // 10 units clear, behind the sweep
        var hits = new RaycastHit2D[8];
        int n = s.world.CircleCast(Vec2.Zero, 10f, new Vec2(dx, dy), distance, All, hits, out _);
        var starting = new List<string>();
        for (int i = 0; i < n; i++)
        {
            if (hits[i].fraction == 0f)
            {
                Assert.Equal(0f, hits[i].distance);
                starting.Add(hits[i].collider.gameObject.name);
            }
        }
        // These hits all tie at distance 0, so sorting keeps the test independent of the order
        // among them.
        starting.Sort(StringComparer.Ordinal);
        Assert.Equal(expected, string.Join(",", starting));
        // This searches the whole buffer, including slots past n that may hold no collider, hence
        // the null-conditional access.
        RaycastHit2D box = Array.Find(hits, h => h.collider?.gameObject.name == "box");
        // For an overlap at the start, the point is the place on the shape nearest the circle's
        // centre, and the normal points from there back to the centre.
        Near(new Vec2(0f, 9f), box.point);
        Near(new Vec2(0f, -1f), box.normal);
        RaycastHit2D wide = Array.Find(hits, h => h.collider?.gameObject.name == "wide");
        Near(new Vec2(5f, 0f), wide.point);
    }

    [Fact]
    public void A_standing_ship_overlapped_by_an_enemy_finds_it_even_with_no_movement()
    {
        using var s = new PhysicsScene();
        s.Polygon("enemy", new Vec2(30f, 0f), [new(-10f, -10f), new(10f, -10f), new(10f, 10f), new(-10f, 10f)]);
        var hits = new RaycastHit2D[4];
        // The enemy's left face is at x = 20, so a radius of 15 stops 5 short and 24 reaches 4
        // past it.
        Assert.Equal(0, s.world.CircleCast(Vec2.Zero, 15f, Vec2.Zero, 0f, All, hits, out _));
        Assert.Equal(1, s.world.CircleCast(Vec2.Zero, 24f, Vec2.Zero, 0f, All, hits, out _));
        Near(new Vec2(20f, 0f), hits[0].point);
        Near(new Vec2(-1f, 0f), hits[0].normal);
    }

    [Fact]
    public void Line_cast_returns_every_collider_on_the_segment_nearest_first()
    {
        using var s = new PhysicsScene();
        s.Circle("c90", new Vec2(90f, 0f), 5f);
        s.Box("b60", new Vec2(60f, 0f), new Vec2(10f, 10f), 30f);
        s.Circle("c30", new Vec2(30f, 0f), 5f);
        s.Circle("off", new Vec2(50f, 20f), 5f);
        var hits = new RaycastHit2D[10];
        // Contacts fall at 25, about 54.2 and 85 on a segment of 100, so fractions read directly
        // as hundredths. The circle named off spans y = 15 to 25 and stays clear.
        int n = s.world.Linecast(Vec2.Zero, new Vec2(100f, 0f), All, hits, out bool truncated);
        Assert.False(truncated);
        Assert.Equal("c30,b60,c90", Names(hits.AsSpan(0, n)));
        Near(0.25f, hits[0].fraction, 1e-5f);
        Near(new Vec2(25f, 0f), hits[0].point);
        Near(new Vec2(-1f, 0f), hits[0].normal);
        // The box turned 30°: its lower left edge crosses y = 0 at 60 − 5 / cos 30°.
        float entry = 60f - 5f / MathF.Cos(MathF.PI / 6f);
        Near(entry, hits[1].distance);
        Near(new Vec2(-MathF.Cos(MathF.PI / 6f), -MathF.Sin(MathF.PI / 6f)), hits[1].normal);
        Near(0.85f, hits[2].fraction, 1e-5f);

        // Swapping the ends must reverse the order and put each contact on the opposite side, here
        // x = 90 + 5.
        n = s.world.Linecast(new Vec2(100f, 0f), Vec2.Zero, All, hits, out _);
        Assert.Equal("c90,b60,c30", Names(hits.AsSpan(0, n)));
        Near(new Vec2(95f, 0f), hits[0].point);
        Near(new Vec2(1f, 0f), hits[0].normal);
    }

    [Fact]
    public void Line_cast_reports_a_collider_containing_its_start_first_at_fraction_zero()
    {
        using var s = new PhysicsScene();
        s.Circle("ahead", new Vec2(50f, 0f), 5f);
        s.Box("around", new Vec2(2f, 0f), new Vec2(20f, 20f));
        var hits = new RaycastHit2D[4];
        int n = s.world.Linecast(Vec2.Zero, new Vec2(100f, 0f), All, hits, out _);
        Assert.Equal("around,ahead", Names(hits.AsSpan(0, n)));
        // The box spans x = -8 to 12, so the segment starts inside it and the hit is reported at
        // the start point rather than at a face.
        Assert.Equal(0f, hits[0].fraction);
        Near(Vec2.Zero, hits[0].point);

        // A segment of no length still acts as a point query.
        n = s.world.Linecast(new Vec2(1f, 1f), new Vec2(1f, 1f), All, hits, out _);
        Assert.Equal("around", Names(hits.AsSpan(0, n)));
    }

    [Fact]
    public void A_beam_blocked_by_ten_nearer_colliders_does_not_reach_the_ship()
    {
        using var s = new PhysicsScene();
        s.Circle("ship", new Vec2(500f, 0f), 24f, PhysicsLayers.Player);
        // The rocks stand at x = 40 to 400 and the ship's near edge is at 476, so ten rocks fill
        // the ten slots before the ship is reached.
        for (int i = 0; i < 10; i++) s.Circle($"rock{i}", new Vec2(40f + i * 40f, 0f), 10f);
        var hits = new RaycastHit2D[10];
        int n = s.world.Linecast(Vec2.Zero, new Vec2(1000f, 0f), PhysicsLayers.DefaultRaycastLayers, hits, out bool truncated);
        Assert.Equal(10, n);
        // The flag is the caller's sign that a further hit, here the ship, did not fit.
        Assert.True(truncated);
        Assert.DoesNotContain(hits, h => h.collider.gameObject.name == "ship");
        Assert.Equal("rock9", hits[9].collider.gameObject.name);

        // One rock fewer on the beam and the ship is the tenth hit.
        s.scene.DestroyImmediate(hits[3].collider.gameObject);
        n = s.world.Linecast(Vec2.Zero, new Vec2(1000f, 0f), PhysicsLayers.DefaultRaycastLayers, hits, out truncated);
        Assert.Equal(10, n);
        // The buffer is exactly full but nothing was left out, so a full buffer alone must not
        // raise the flag.
        Assert.False(truncated);
        Assert.Equal("ship", hits[9].collider.gameObject.name);
    }

    // Origin (0, 0); a circle of radius 10 ahead at (1000, 0) and one of radius 4 at (0, 8), touched by a start of radius 5.
    [Theory]
    [InlineData(5f, 1f, 0f, float.PositiveInfinity, "start,ahead", 985f)]
    [InlineData(5f, 1f, 0f, float.NaN, "start", 0f)]
    [InlineData(5f, 1f, 0f, -50f, "start", 0f)]
    [InlineData(5f, float.NaN, 0f, 2000f, "start", 0f)]
    [InlineData(-3f, 1f, 0f, 2000f, "ahead", 990f)] // a negative radius sweeps a point
    [InlineData(float.NaN, 1f, 0f, 2000f, "ahead", 990f)]
    public void Degenerate_sweep_inputs_are_read_sensibly(float radius, float dx, float dy, float distance, string expected, float lastDistance)
    {
        // An infinite distance still meets ahead at 1000 - 10 - 5 = 985. A NaN or negative
        // distance, or a NaN direction, leaves just the overlap at the start. A negative or NaN
        // radius counts as 0, and such a point misses start, whose lowest edge is at y = 4, and
        // meets ahead at 990.
        using var s = new PhysicsScene();
        s.Circle("ahead", new Vec2(1000f, 0f), 10f);
        s.Circle("start", new Vec2(0f, 8f), 4f);
        var hits = new RaycastHit2D[4];
        int n = s.world.CircleCast(Vec2.Zero, radius, new Vec2(dx, dy), distance, PhysicsLayers.AllLayers, hits, out _);
        Assert.Equal(expected, Names(hits.AsSpan(0, n)));
        Near(lastDistance, hits[n - 1].distance);
        // The fraction must stay finite even where the distance asked for is infinite or NaN and a
        // plain division could give NaN.
        Assert.True(float.IsFinite(hits[n - 1].fraction));
    }

    [Theory]
    [InlineData(new float[] { 0f, 0f, 10f, 0f })] // two points
    [InlineData(new float[] { 0f, 0f, 10f, 0f, 20f, 0f })] // collinear
    [InlineData(new float[] { 0f, 0f, 0f, 0f, 0f, 0f, 0f, 0f })] // one point repeated
    public void An_outline_without_area_takes_no_part(float[] xy)
    {
        // Attribute arguments cannot hold Vec2 values, so the points arrive as flat x, y pairs.
        var pts = new Vec2[xy.Length / 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vec2(xy[2 * i], xy[2 * i + 1]);
        using var s = new PhysicsScene();
        var flat = s.Polygon("flat", Vec2.Zero, pts);
        var other = s.Circle("other", Vec2.Zero, 5f);
        // With no convex pieces the collider still exists, but no query has anything to test it
        // by.
        Assert.Equal(0, flat.convexPieceCount);
        var hits = new RaycastHit2D[2];
        // The sweep runs straight over the flat outline at the origin, yet just the circle around
        // it may be reported.
        Assert.Equal("other", Names(hits.AsSpan(0, s.world.CircleCast(new Vec2(-20f, 0f), 1f, Vec2.UnitX, 40f, PhysicsLayers.AllLayers, hits, out _))));
        Assert.False(s.world.Distance(flat, other).isValid);
        // The flat shape lies within the other circle, but finds nothing when it is the one asking
        // either.
        Assert.Equal(0, flat.OverlapCollider(ContactFilter2D.NoFilter, new Collider2D[2], out _));
    }

    [Fact]
    public void Ray_cast_matches_the_line_cast_over_the_same_segment()
    {
        using var s = new PhysicsScene();
        s.Box("b", new Vec2(40f, 40f), new Vec2(10f, 10f));
        var a = new RaycastHit2D[2];
        var b = new RaycastHit2D[2];
        // The direction (3, 3) is normalised, so 100 units end near (70.7107, 70.7107), the end
        // given to the line cast below. Both enter the box at its corner (35, 35).
        Assert.Equal(1, s.world.Raycast(Vec2.Zero, new Vec2(3f, 3f), 100f, All, a, out _));
        Assert.Equal(1, s.world.Linecast(Vec2.Zero, new Vec2(70.7107f, 70.7107f), All, b, out _));
        Near(new Vec2(35f, 35f), a[0].point);
        Near(a[0].point, b[0].point);
        Near(35f * MathF.Sqrt(2f), a[0].distance);
    }
}
