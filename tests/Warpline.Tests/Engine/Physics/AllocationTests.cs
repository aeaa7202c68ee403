/*
 * Holds physics queries to zero managed allocation by reading the thread's allocated byte count
 * before and after a measured stretch. One test measures the single query that first meets a new
 * outline, the other 2000 frames of casts, overlaps and distance queries over moving bodies. Both
 * do unmeasured work first, so that one-time costs fall outside the window. Buffers, masks and
 * filters are made before the first reading and the asserts come after the second, which keeps the
 * tests' own allocations out of the figure.
 */
using Warpline.Engine.Physics;

namespace Warpline.Tests.Engine.Physics;

[Collection(AllocationMeasuringGroup.Name)]
public sealed class AllocationTests
{
    [Fact]
    public void The_first_query_after_an_outline_is_set_allocates_nothing()
    {
        // A rock split in one frame sets its outline there; the query that first meets it comes in the next frame,
        // which must not pay for cutting the outline into convex pieces.
        using var s = new PhysicsScene();
        s.Polygon("old", new Vec2(100f, 100f), ConcaveTests.LShape);
        var found = new Collider2D[8];
        // Runs the same query once over another concave outline, so that first-use costs are not
        // charged to the measured call.
        s.world.OverlapCircle(new Vec2(100f, 100f), 50f, PhysicsLayers.AllLayers, found, out _);
        PolygonCollider fresh = s.Polygon("fresh", new Vec2(400f, 400f), ConcaveTests.LShape);
        fresh.SetPath([new(-40f, -30f), new(35f, -40f), new(0f, -5f), new(45f, 20f), new(-10f, 50f), new(-50f, 10f)]);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The old shape is about 424 units away, so a radius of 50 finds just the fresh one.
        int n = s.world.OverlapCircle(new Vec2(400f, 400f), 50f, PhysicsLayers.AllLayers, found, out _);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1, n);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Queries_over_moving_bodies_allocate_nothing()
    {
        using var s = new PhysicsScene();
        // The fixed seed gives the same layout on each run.
        var rng = new Random(7);
        var movers = new List<Collider2D>();
        for (int i = 0; i < 120; i++)
        {
            var pos = new Vec2(rng.Next(0, 720), rng.Next(0, 1280));
            Collider2D c = (i % 4) switch
            {
                0 => s.Circle($"c{i}", pos, 10f + i % 7),
                1 => s.Box($"b{i}", pos, new Vec2(8f, 30f), i * 13f, PhysicsLayers.PlayerBullet),
                2 => s.Polygon($"p{i}", pos, ConcaveTests.LShape, i * 7f),
                _ => s.Circle($"e{i}", pos, 7.5f, PhysicsLayers.EnemyBullet),
            };
            movers.Add(c);
        }
        var ship = s.Circle("ship", new Vec2(360f, 640f), 24f, PhysicsLayers.Player);
        var rock = s.Polygon("rock", new Vec2(300f, 600f), [new(-40f, -30f), new(35f, -40f), new(45f, 20f), new(-10f, 50f), new(-50f, 10f)]);
        var hits = new RaycastHit2D[4];
        var rays = new RaycastHit2D[10];
        var found = new Collider2D[10];
        int mask = PhysicsLayers.Mask("Enemy", "EnemyBullet");
        var filter = ContactFilter2D.ForLayers(s.world.GetLayerCollisionMask(PhysicsLayers.Enemy));
        float sink = 0f;

        // Frame is called directly and never turned into a delegate, so the locals it captures
        // need no closure object on the heap.
        void Frame(int f)
        {
            // Everything moves and turns a little every frame, as in play.
            for (int i = 0; i < movers.Count; i++)
            {
                Transform t = movers[i].transform;
                t.localPosition += new Vec3(MathF.Cos(f + i) * 3f, MathF.Sin(f * 0.5f + i) * 3f, 0f);
                t.localRotation += 2f;
            }
            ship.transform.localPosition = new Vec3(360f + MathF.Sin(f * 0.1f) * 200f, 640f, 0f);
            rock.transform.localRotation = f;
            Vec2 p = new(ship.transform.localPosition.X, ship.transform.localPosition.Y);
            int n = s.world.CircleCast(p, 24f, new Vec2(1f, 0.5f), 7.5f, mask, hits, out bool t1);
            // Zero direction and distance measure the standing query as well as the moving one.
            n += s.world.CircleCast(p, 24f, Vec2.Zero, 0f, mask, hits, out _);
            n += s.world.Linecast(new Vec2(0f, 640f), new Vec2(720f, 640f), PhysicsLayers.DefaultRaycastLayers, rays, out bool t2);
            n += s.world.OverlapCircle(p, 150f, PhysicsLayers.AllLayers, found, out bool t3);
            n += s.world.OverlapCollider(rock, filter, found, out _);
            // Index 2 is an L (2 % 4 = 2), so this distance involves a concave shape.
            ColliderDistance2D d = s.world.Distance(rock, movers[2]);
            Vec2 q = rock.ClosestPointOnBounds(p);
            // Infinity and NaN persist through addition, so one bad result in a frame still shows
            // in the final finite check.
            sink += n + d.distance + q.X + (t1 ? 1 : 0) + (t2 ? 1 : 0) + (t3 ? 1 : 0);
        }

        for (int f = 0; f < 200; f++) Frame(f); // warm-up: lets the candidate list and the tree's node pool grow
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Frame numbers carry on from the warm-up, so the motion continues without a jump.
        for (int f = 200; f < 2200; f++) Frame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        Assert.True(float.IsFinite(sink));
    }
}
