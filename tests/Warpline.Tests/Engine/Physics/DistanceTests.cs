using Warpline.Engine.Physics;
using static Warpline.Tests.Engine.Physics.PhysicsScene;

namespace Warpline.Tests.Engine.Physics;

public sealed class DistanceTests
{
    private static Collider2D Make(PhysicsScene s, string name, string kind, float x, float y, float w, float h, float rot) =>
        kind == "c" ? s.Circle(name, new Vec2(x, y), w) : s.Box(name, new Vec2(x, y), new Vec2(w, h), rot);

    // A and B: kind (c = circle of radius w, b = box w × h), centre, rotation. Then the expected separation:
    // overlapped, signed distance (minus the depth when overlapped), normal from A towards B.
    [Theory]
    [InlineData("c", 0f, 0f, 10f, 0f, 0f, "c", 25f, 0f, 10f, 0f, 0f, false, 5f, 1f, 0f)]
    [InlineData("c", 0f, 0f, 10f, 0f, 0f, "c", 15f, 0f, 10f, 0f, 0f, true, -5f, 1f, 0f)]
    [InlineData("c", 0f, 0f, 10f, 0f, 0f, "c", 0f, -12f, 4f, 0f, 0f, true, -2f, 0f, -1f)]
    [InlineData("b", 0f, 0f, 20f, 20f, 0f, "b", 25f, 0f, 20f, 20f, 0f, false, 5f, 1f, 0f)]
    [InlineData("b", 0f, 0f, 20f, 20f, 0f, "b", 18f, 3f, 20f, 20f, 0f, true, -2f, 1f, 0f)]
    [InlineData("b", 0f, 0f, 20f, 20f, 0f, "b", 5f, -17f, 20f, 20f, 0f, true, -3f, 0f, -1f)]
    [InlineData("b", 0f, 0f, 10f, 10f, 0f, "b", 13f, 14f, 10f, 10f, 0f, false, 5f, 0.6f, 0.8f)]
    [InlineData("b", 0f, 0f, 10f, 10f, 45f, "b", 15f, 0f, 10f, 10f, 0f, false, 2.928932f, 1f, 0f)]
    [InlineData("b", 0f, 0f, 10f, 10f, 45f, "b", 10f, 0f, 10f, 10f, 0f, true, -2.071068f, 1f, 0f)]
    [InlineData("c", 0f, 0f, 10f, 0f, 0f, "b", 17f, 0f, 10f, 10f, 0f, false, 2f, 1f, 0f)]
    [InlineData("c", 0f, 0f, 10f, 0f, 0f, "b", 12f, 0f, 10f, 10f, 0f, true, -3f, 1f, 0f)]
    [InlineData("c", 0f, 0f, 2f, 0f, 0f, "b", 3f, 0f, 10f, 10f, 0f, true, -4f, 1f, 0f)]
    [InlineData("c", 0f, 0f, 5f, 0f, 0f, "b", 11f, 13f, 10f, 10f, 0f, false, 5f, 0.6f, 0.8f)]
    [InlineData("b", 0f, 0f, 10f, 10f, 0f, "c", 0f, 12f, 5f, 0f, 0f, false, 2f, 0f, 1f)]
    [InlineData("b", 0f, 0f, 10f, 10f, 0f, "c", -9f, 0f, 5f, 0f, 0f, true, -1f, -1f, 0f)]
    public void Separation_matches_hand_computed_geometry(
        string ka, float ax, float ay, float aw, float ah, float arot,
        string kb, float bx, float by, float bw, float bh, float brot,
        bool overlapped, float distance, float nx, float ny)
    {
        using var s = new PhysicsScene();
        Collider2D a = Make(s, "a", ka, ax, ay, aw, ah, arot);
        Collider2D b = Make(s, "b", kb, bx, by, bw, bh, brot);
        ColliderDistance2D d = s.world.Distance(a, b);
        Assert.True(d.isValid);
        Assert.Equal(overlapped, d.isOverlapped);
        Near(distance, d.distance);
        Near(new Vec2(nx, ny), d.normal);
        if (!overlapped)
        {
            Near(d.pointB - d.pointA, d.normal * d.distance);
            Assert.Equal(0f, d.depth);
        }
        else
        {
            Near(-distance, d.depth);
        }

        // The other way round: same distance, opposite normal.
        ColliderDistance2D r = s.world.Distance(b, a);
        Near(d.distance, r.distance);
        Near(-d.normal, r.normal);

        if (overlapped)
        {
            // Pushing A back by the depth along the normal leaves the two just touching.
            Vec3 p = a.transform.position;
            a.transform.position = p - new Vec3(d.normal * d.depth, 0f);
            ColliderDistance2D after = s.world.Distance(a, b);
            Assert.False(after.isOverlapped);
            Near(0f, after.distance);
        }
    }

    [Fact]
    public void Separation_of_an_inactive_collider_is_invalid()
    {
        using var s = new PhysicsScene();
        var a = s.Circle("a", Vec2.Zero, 5f);
        var b = s.Circle("b", new Vec2(4f, 0f), 5f);
        Assert.True(a.Distance(b).isOverlapped);
        b.gameObject.SetActive(false);
        Assert.False(s.world.Distance(a, b).isValid);
    }

    [Fact]
    public void Separation_between_concave_shapes_uses_the_deepest_or_closest_pieces()
    {
        using var s = new PhysicsScene();
        // An L whose notch is the square [10, 20] × [10, 20]; a small box sits in the notch.
        var l = s.Polygon("L", Vec2.Zero, ConcaveTests.LShape);
        var inNotch = s.Box("box", new Vec2(16f, 16f), new Vec2(4f, 4f));
        ColliderDistance2D d = s.world.Distance(inNotch, l);
        Assert.False(d.isOverlapped);
        Near(4f, d.distance); // box spans 14..18: 4 from the notch's inner walls at x = 10 and y = 10
        inNotch.transform.position = new Vec3(11f, 16f, 0f); // spans 9..13 in x: 1 into the upright bar
        d = s.world.Distance(inNotch, l);
        Assert.True(d.isOverlapped);
        Near(1f, d.depth);
        Near(new Vec2(-1f, 0f), d.normal);
    }
}
