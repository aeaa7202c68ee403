/*
 * Checks the wanderer, the follower and the avoider: starting values, outline, steering and speed
 * limits, pursuit of the ship, dodging of bullets and the reward for a kill. Spawn takes an enemy
 * from the pool, initialises it and, unless told otherwise, carries it past its spawn-in, after
 * which the tests step frames and read the enemy's public state. Tests that need the untouched
 * starting state keep the spawn-in. Expected radii, forces and speeds are given unscaled and
 * multiplied by the scene's gs.
 */
using Warpline.Engine.Physics;
using Warpline.Game.Enemies;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Enemies;

public sealed class RoamerTests
{
    /// <summary>
    /// Runs one frame after Init and a second one when the spawn-in is skipped, so an enemy
    /// returned with the default setting may already have moved a little from the given position.
    /// </summary>
    private static Enemy Spawn(TestScene f, string tag, Vec3 at, bool skipSpawnIn = true)
    {
        GameObject go = f.objectPool.GetObjectForType(tag, true)!;
        Enemy e = go.GetBehaviour<Enemy>()!;
        e.Init(at);
        f.Frames(1);
        if (skipSpawnIn)
        {
            // A life just above 1 puts the enemy past its spawn-in, and the next frame then runs
            // it as a full member of the game.
            e.life = 1.01f;
            f.Frames(1);
        }
        return e;
    }

    [Theory]
    //          tag                          type                    score gems health radius points lines force vel  sound
    [InlineData(WaveManager.Wanderer, typeof(EnemyWanderer), 5, 1, 1, 36f, 40, 40, 100f, 200f, "wandererborn")]
    [InlineData(WaveManager.Follower, typeof(EnemyFollower), 10, 2, 1, 26f, 15, 15, 250f, 250f, "followerborn")]
    [InlineData(WaveManager.Avoider, typeof(EnemyAvoider), 15, 3, 2, 26f, 10, 12, 150f, 250f, "avoiderborn")]
    public void Each_kind_starts_with_its_values_limits_and_sound(string tag, Type type, int score, int gems, int health,
        float radius, int numPoints, int numLines, float maxForce, float maxVelocity, string sound)
    {
        using var f = TestScene.ForWaves();
        // The spawn-in is kept, so the values are read one frame after Init, before the enemy has
        // begun to roam.
        Enemy e = Spawn(f, tag, f.centre + new Vec3(0f, 300f, 0f), skipSpawnIn: false);
        Assert.IsType(type, e);
        Assert.Equal(score, e.scoreValue);
        Assert.Equal(gems, e.gemValue);
        Assert.Equal(health, e.health);
        Assert.Equal(radius * f.gs, e.radius);
        // Compared without tolerance, so the order of the multiplications can matter to the last
        // bit.
        Assert.Equal(radius * radius * f.gs * f.gs, e.radiusSquared);
        Assert.Equal(numPoints, e.points!.Length);
        Assert.Equal(numLines, e.numLines);
        // Each line takes two entries in idxs, its two end points: 80 for the wanderer's 40 lines.
        // Every entry must point into the outline's vertices.
        Assert.Equal(2 * numLines, e.idxs.Length);
        Assert.All(e.idxs, i => Assert.InRange(i, 0, numPoints - 1));
        Assert.Equal(maxForce * f.gs, e.maxForce);
        Assert.Equal(maxVelocity * f.gs, e.maxVelocity);
        Assert.Equal(1f, e.mass);
        Assert.True(e.faceForwards);
        Assert.False(e.isFiring);
        Assert.False(e.isPriority);
        Assert.Contains(sound, f.platform.Audio.Played);
        Assert.NotNull(e.GetBehaviour<Collider2D>());
        Assert.Equal(PhysicsLayers.Enemy, e.gameObject.layer);
    }

    [Fact]
    public void The_wanderer_outline_is_an_octagon_inside_a_closed_serrated_square()
    {
        using var f = TestScene.ForWaves();
        Enemy e = Spawn(f, WaveManager.Wanderer, f.centre);
        // Dividing by the scaled radius turns vertices into fractions of it, so the expected
        // numbers hold at any scale.
        float u = 36f * f.gs;
        // Every vertex ends exactly two lines: two closed loops, 8 and 32 long.
        int[] uses = new int[40];
        // Counts how many line ends meet at each vertex. A gap in a loop would leave a vertex with
        // one, and a stray line would give one three.
        foreach (int i in e.idxs) uses[i]++;
        Assert.All(uses, n => Assert.Equal(2, n));
        for (int k = 8; k < 40; k++)
        {
            Vec3 p = e.points![k] / u;
            // The larger of |x| and |y| is constant along the side of an upright square, so it
            // tells which square a point lies on wherever it sits on the side.
            float outer = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            // Points on the side and the ones pulled in between them alternate along the loop.
            Assert.Equal(k % 2 == 0 ? 0.75f : 0.675f, outer, 4);
        }
        // The first eight vertices are the octagon, which touches a square of half-width 0.5 and
        // so lies wholly within the serrated one.
        for (int k = 0; k < 8; k++) Assert.Equal(0.5f, MathF.Max(MathF.Abs(e.points![k].X), MathF.Abs(e.points[k].Y)) / u, 4);
    }

    [Theory]
    [InlineData(WaveManager.Wanderer)]
    [InlineData(WaveManager.Follower)]
    [InlineData(WaveManager.Avoider)]
    public void Steering_never_exceeds_the_force_limit_nor_velocity_the_speed_limit(string tag)
    {
        using var f = TestScene.ForWaves();
        // The corner puts the play bounds to the test from the first frame, and a second enemy 5
        // units away adds a push between neighbours.
        Enemy e = Spawn(f, tag, f.gm.bottomLeftCorner);
        // A neighbour to push against.
        Spawn(f, tag, f.gm.bottomLeftCorner + new Vec3(5f, 5f, 0f));
        for (int i = 0; i < 600; i++)
        {
            f.Frames(1);
            // The factor 1.0001 leaves room for float rounding when a vector is cut to its limit.
            Assert.True(e.steering.Length() <= e.maxForce * 1.0001f, $"frame {i}: steering {e.steering.Length()}");
            Assert.True(e.velocity.Length() <= e.speed * 1.0001f, $"frame {i}: velocity {e.velocity.Length()}");
            // With no bullet in flight even the avoider has to keep its normal speed.
            Assert.Equal(e.maxVelocity, e.speed);
            RectF b = f.gm.playBounds;
            Vec3 p = e.transform.position;
            Assert.InRange(p.X, b.xMin, b.xMax);
            Assert.InRange(p.Y, b.yMin, b.yMax);
        }
        // The limits alone would also hold for an enemy that stands still, so it must really be
        // moving after the 600 frames.
        Assert.True(e.velocity.Length() > 0.5f * e.maxVelocity, "it should be cruising by now");
    }

    [Theory]
    [InlineData(WaveManager.Follower)]
    [InlineData(WaveManager.Avoider)]
    public void Followers_and_avoiders_close_in_on_the_ship(string tag)
    {
        using var f = TestScene.ForWaves();
        Enemy e = Spawn(f, tag, f.gm.bottomLeftCorner);
        float start = Vec3.Distance(e.transform.position, f.ship.transform.position);
        f.Frames(180);
        float after = Vec3.Distance(e.transform.position, f.ship.transform.position);
        // Three seconds must at least halve the distance. The wanderer is left out of this test
        // because it is not expected to seek the ship.
        Assert.True(after < start * 0.5f, $"from {start} to {after}");
    }

    [Fact]
    public void A_wanderer_at_rest_is_set_moving_by_the_wander_offset_alone()
    {
        using var f = TestScene.ForWaves();
        // The spawn-in is ended by hand here, because Spawn's extra frame would already have set
        // the wanderer moving before its zero velocity could be checked.
        Enemy e = Spawn(f, WaveManager.Wanderer, f.centre, skipSpawnIn: false);
        e.life = 1.01f;
        Assert.Equal(Vec3.Zero, e.velocity);
        // At rest it has no wander-circle term; the offset alone sets it moving.
        f.Frames(1);
        Assert.True(e.velocity.Length() > 0f);
        f.Frames(120);
        // More than 50 units in two seconds shows real travel rather than jitter on the spot.
        Assert.True(Vec3.Distance(e.transform.position, f.centre) > 50f);
    }

    [Fact]
    public void The_avoider_veers_away_from_a_nearby_player_bullet_at_double_speed()
    {
        using var f = TestScene.ForWaves();
        // Ship, bullet and avoider share x = 360, with the bullet at 500 between the avoider at
        // 400 and the ship at 1100. Chasing the ship would lead straight into the bullet, so any
        // retreat comes from dodging.
        f.ship.transform.position = new Vec3(360f, 1100f, 0f);
        Enemy e = Spawn(f, WaveManager.Avoider, new Vec3(360f, 400f, 0f));
        PlayerBullet b = f.playerBullets.GetObject()!;
        b.Init(new Vec3(360f, 500f, 0f), Vec3.UnitY, ColorRGBA.White);
        f.Frames(1);
        // Barely moving, so it stays between the avoider and the ship.
        b.speed = 0.2f;
        float start = Vec3.Distance(e.transform.position, b.transform.position);
        f.Frames(3);
        // Read while the bullet is still near; by the end of the test the speed must be back to
        // normal.
        Assert.Equal(2f * e.maxVelocity, e.speed);
        f.Frames(27);
        float after = Vec3.Distance(e.transform.position, b.transform.position);
        Assert.True(after > start, $"from {start} to {after}");
        Assert.True(e.transform.position.Y < 400f, "it should have backed off, away from the ship as well");

        // Out of the bullet's reach it cruises at its normal speed again.
        Assert.True(after > 150f * f.gs);
        Assert.Equal(e.maxVelocity, e.speed);
    }

    [Fact]
    public void A_kill_scores_points_times_the_multiplier_and_drops_the_kind_s_Bitz_at_the_enemy()
    {
        using var f = TestScene.ForWaves();
        f.gm.scoring.scoreMultiplier = 7;
        var at = new Vec3(200f, 300f, 0f);
        Enemy e = Spawn(f, WaveManager.Avoider, at);
        // Read after Spawn's frames, as the enemy may have drifted from the point it was given.
        Vec3 where = e.transform.position;
        e.Hit(1, where, Vec3.UnitY, false);
        // An avoider has 2 health, so the first hit must leave it alive and score nothing.
        Assert.Equal(0, f.gm.scoring.score);
        e.Hit(1, where, Vec3.UnitY, false);
        Assert.True(e.dying);
        // 15 points times the multiplier 7 makes 105.
        Assert.Equal(15 * 7, f.gm.scoring.score);
        var dropped = f.All<Warpline.Game.Pickups.Bitz>();
        Assert.Equal(3, dropped.Count);
        // No frame runs between the kill and this check, so the pickups have had no time to move
        // and must match the position exactly.
        Assert.All(dropped, b => Assert.Equal(where, b.transform.position));
    }
}
