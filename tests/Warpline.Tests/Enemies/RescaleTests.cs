/*
 * Resizes a running classic game from 1280 × 720 to 1920 × 1080 and compares numeric snapshots of
 * enemies taken before and after. Start draws an enemy of a given kind from the scene's pool and
 * runs its first frame, Shape.Of reduces it to a few sizes, and AssertScaled holds a later
 * snapshot against an earlier one times a factor. After each resize and its frames the scene is
 * made current again before enemies are examined or started. A second test lets the rebuild settle
 * and then requires sixty frames without a single allocated byte.
 */
using Warpline.Engine.Physics;
using Warpline.Game.Enemies;
using Warpline.Game.Play;
using Warpline.Game.Pools;
using Warpline.Game.Waves;

namespace Warpline.Tests.Enemies;

/// <summary>
/// A window made fullscreen (1280 × 720 to 1920 × 1080, gs 0.96 to 1.44) in the middle of a game: enemies already
/// in play and enemies still in the pool take the new scale, outline, collider, radius and dodge radius alike.
/// </summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class RescaleTests
{
    // Everything about an enemy's shape that must follow the scale, as numbers to compare.
    private sealed record Shape(float radius, float radiusSquared, float outline, float collider, float bursts, float dodge, float maxVelocity)
    {
        public static Shape Of(Enemy e)
        {
            // The distance of the farthest vertex from the enemy's own origin stands for the whole
            // outline, as it grows in step with the scale.
            float outline = 0f;
            for (int i = 0; i < e.numPoints; i++) outline = MathF.Max(outline, e.points![i].Length());
            // An enemy that is no avoider reports a dodge radius of 0, which passes the scaling
            // check with any factor.
            return new Shape(e.radius, e.radiusSquared, outline, ColliderSize(e), e.explodeSpeeds.Sum(),
                e is EnemyAvoider a ? a.dodgeRadius : 0f, e.maxVelocity);
        }

        /// <summary>
        /// Called on the later snapshot, with the earlier one as from. Lengths and speeds must grow
        /// by k and the squared radius by k twice: 2.25 times for k = 1.5.
        /// </summary>
        public void AssertScaled(Shape from, float k, string what, bool sameEnemy = true)
        {
            Assert.True(Near(from.radius * k, radius), $"{what}: radius {from.radius} -> {radius}");
            Assert.True(Near(from.radiusSquared * k * k, radiusSquared), $"{what}: radius squared {from.radiusSquared} -> {radiusSquared}");
            Assert.True(Near(from.outline * k, outline), $"{what}: outline {from.outline} -> {outline}");
            Assert.True(Near(from.collider * k, collider), $"{what}: collider {from.collider} -> {collider}");
            // Another enemy drew its own burst speeds.
            if (sameEnemy) Assert.True(Near(from.bursts * k, bursts), $"{what}: burst speeds {from.bursts} -> {bursts}");
            Assert.True(Near(from.dodge * k, dodge), $"{what}: dodge radius {from.dodge} -> {dodge}");
            Assert.True(Near(from.maxVelocity * k, maxVelocity), $"{what}: cruising speed {from.maxVelocity} -> {maxVelocity}");
        }

        /// <summary>
        /// The tolerance is a thousandth of the expected value but at least 0.001, so an expected
        /// 54 may be off by 0.054 and an expected 0 still has some room.
        /// </summary>
        private static bool Near(float expected, float actual) => MathF.Abs(expected - actual) <= 1e-3f * MathF.Max(1f, MathF.Abs(expected));
    }

    // The collider's size in its own frame, whatever way the enemy faces.
    private static float ColliderSize(Enemy e)
    {
        Collider2D c = e.GetBehaviour<Collider2D>()!;
        switch (c)
        {
            case BoxCollider box: return box.size.X;
            // Radius plus offset is the circle's farthest reach from the enemy's origin, so a
            // wrongly scaled offset shows up as well as a wrong radius.
            case CircleCollider circle: return circle.radius + circle.offset.Length();
            case PolygonCollider poly:
                float m = 0f;
                foreach (Vec2 p in poly.points) m = MathF.Max(m, p.Length());
                return m;
            // An unknown collider must fail loudly; returning 0 would let the scaling check pass
            // without comparing anything.
            default: throw new InvalidOperationException(c.GetType().Name);
        }
    }

    private static Enemy Start(TestScene t, string tag, Vec3 at)
    {
        t.scene.MakeCurrent();
        GameObject go = t.scene.GetService<ObjectPool>().GetObjectForType(tag, true)!;
        Enemy e = go.GetBehaviour<Enemy>()!;
        e.Init(at);
        t.Frames(1);
        return e;
    }

    public static TheoryData<string> Kinds() => new()
    {
        WaveManager.Wanderer, WaveManager.Follower, WaveManager.Avoider, WaveManager.Turret, WaveManager.Laser,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Enemies_in_play_and_in_the_pool_follow_a_switch_to_fullscreen(string tag)
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(3);
        t.scene.MakeCurrent();
        // Without waves and leftovers, the enemies in play are the ones the test starts.
        t.scene.GetService<WaveManager>().Stop();
        t.gm.ClearField(false, true);
        // Far from the ship in the middle, so nothing kills the enemy while it is watched.
        Enemy live = Start(t, tag, new Vec3(150f, 150f, 0f));
        Shape small = Shape.Of(live);
        Assert.Equal(0.96f, live.builtScale, 4);

        t.Resize(1920, 1080);
        t.Frames(2);
        t.scene.MakeCurrent();
        Assert.True(live.gameObject.activeSelf, "the enemy left play");
        Assert.Equal(1.44f, live.builtScale, 4);
        // The factor is the ratio of the two scales, 1.44 / 0.96 = 1.5.
        Shape.Of(live).AssertScaled(small, 1.5f, "in play");

        Enemy fresh = Start(t, tag, new Vec3(200f, 900f, 0f));
        // The first enemy is still in play, so the second has to be a different object that sat in
        // the pool during the resize.
        Assert.NotSame(live, fresh);
        Shape.Of(fresh).AssertScaled(small, 1.5f, "from the pool", sameEnemy: false);
        // Burst speeds can't be compared between two enemies, so they are checked against their
        // range at the new scale, 72 to 144.
        Assert.All(fresh.explodeSpeeds, v => Assert.InRange(v, 50f * 1.44f, 100f * 1.44f));
        Assert.Equal(1.44f, fresh.builtScale, 4);

        // And back: the sizes return to what they were, not a step further.
        t.Resize(1280, 720);
        t.Frames(2);
        t.scene.MakeCurrent();
        // Compared with the very first snapshot, so an error that builds up over repeated
        // rescaling would show.
        Shape.Of(live).AssertScaled(small, 1f, "back in the window");
    }

    [Fact]
    public void After_the_rebuild_live_roamers_allocate_nothing_per_frame()
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(3);
        t.scene.MakeCurrent();
        t.scene.GetService<WaveManager>().Stop();
        t.gm.ClearField(false, true);
        var live = new List<Enemy>();
        string[] tags = [WaveManager.Wanderer, WaveManager.Follower, WaveManager.Avoider, WaveManager.Turret, WaveManager.Laser];
        // The five enemies stand in a row 80 apart, from x = 120 to x = 440.
        for (int i = 0; i < tags.Length; i++) live.Add(Start(t, tags[i], new Vec3(120f + 80f * i, 120f, 0f)));
        t.Resize(1920, 1080);
        // Thirty frames let the rebuild finish before counting starts; its own allocations are not
        // what is measured.
        t.Frames(30);
        t.scene.MakeCurrent();
        Assert.All(live, e => Assert.Equal(1.44f, e.builtScale, 4));

        // The counter covers this thread only, and nothing but the frames may run between the two
        // readings, since an assertion or a lambda there could allocate.
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
