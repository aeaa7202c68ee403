/*
 * Tests what enemies share, through a plain test enemy: the life cycle from spawn-in to the return
 * to the pool, hits and scoring, movement limits, steering, the fire timer, field clears and
 * drawing. Each test builds a scene with Field, spawns from the pool, sets the enemy's fields
 * directly and steps whole frames at 60 a second. Expected values are therefore frame counts or
 * exact sums, and a change to a rate or to the order of work within a frame shows up here.
 */
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Pools;
using Warpline.Game.Ship;

namespace Warpline.Tests.Enemies;

public sealed class EnemyTests
{
    private static readonly Template Foe = TestEnemy.Template("pfFoe", radius: 16f);

    private static TestScene Field(int enemies = 4) => TestScene.ForPools(bulletCount: 4, fireworkCount: 8, new ObjectPoolEntry(Foe, enemies));

    [Fact]
    public void Spawns_in_becomes_active_dies_and_is_back_in_the_pool_half_a_second_later()
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f), skipSpawnIn: false);
        Assert.True(e.spawning);
        Assert.False(e.active);

        // 1.5 per second from 0: above 1 after 41 frames, the frame after that turns it active.
        f.Frames(41);
        Assert.False(e.active);
        f.Frames(2);
        Assert.True(e.active);
        Assert.False(e.spawning);

        e.Hit(1, e.transform.position, Vec3.UnitY, false);
        Assert.True(e.dying);
        Assert.False(e.active);
        Assert.Equal(0.99f, e.life);
        // 2 per second from 0.99: below 0 on the 30th frame.
        f.Frames(29);
        Assert.True(e.gameObject.activeSelf);
        f.Frames(1);
        Assert.False(e.gameObject.activeSelf);
        // All four are idle again, so the dead enemy went back to the pool it came from.
        Assert.Equal(4, f.objectPool.Entries[0].objectsInPool);
    }

    /// <summary>
    /// The enemy's own value is 10: a multiplier of 7 gives 10 × 7 = 70, and a bomb at multiplier 2
    /// gives 10 × 2 × 10 = 200.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 1, 10L)]
    [InlineData(false, 1, 7, 70L)]
    [InlineData(false, Enemy.BombDamage, 2, 200L)] // a bomb kill is worth ten times
    [InlineData(true, 1, 5, 0L)] // killed while spawning in: nothing scored
    [InlineData(true, Enemy.BombDamage, 5, 0L)]
    public void A_kill_scores_value_times_multiplier_unless_still_spawning(bool spawning, int damage, int multiplier, long expected)
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f), skipSpawnIn: !spawning);
        f.gm.scoring.scoreMultiplier = multiplier;
        // Counted before the hit, so the search below skips what was played earlier and finds only
        // sounds the hit caused.
        int sounds = f.platform.Audio.Played.Count;
        e.Hit(damage, e.transform.position, Vec3.UnitY, false);
        Assert.Equal(expected, f.gm.scoring.score);
        Assert.True(e.dying);
        Assert.Contains("phaseexplode", f.platform.Audio.Played.Skip(sounds));
        Assert.Equal(1, f.LiveFireworks()); // the death burst plays either way
    }

    [Fact]
    public void A_hit_that_leaves_health_flashes_sparks_and_sounds()
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f));
        // Three health and one damage leave 2, so the hit takes the path that flashes instead of
        // the one that kills.
        e.health = 3;
        e.Hit(1, e.transform.position, Vec3.UnitY, false);
        Assert.Equal(2, e.health);
        Assert.Equal(1f, e.flash);
        Assert.False(e.dying);
        Assert.Contains("asteroid_hit", f.platform.Audio.Played);
        Fireworks fw = f.scene.FindFirst<Fireworks>()!;
        Assert.Equal(24, fw.numParticles);
        f.Frames(1);
        // The flash starts at 1 and loses 0.1 in a frame.
        Assert.Equal(0.9f, e.flash, 5);
    }

    [Fact]
    public void The_last_active_enemy_dying_leaves_none_holding_the_wave_even_with_one_spawning_in()
    {
        using var f = Field();
        TestEnemy a = f.Spawn<TestEnemy>("pfFoe", new Vec3(200f, 640f, 0f));
        TestEnemy b = f.Spawn<TestEnemy>("pfFoe", new Vec3(500f, 640f, 0f));
        // Still spawning in, so it is missing from the count of 2 below and cannot keep the count
        // above 0 at the end.
        f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 900f, 0f), skipSpawnIn: false);
        Assert.Equal(2, Enemy.ActiveEnemyCount(f.scene));
        a.Hit(1, Vec3.Zero, Vec3.UnitY, false);
        Assert.Equal(1, Enemy.ActiveEnemyCount(f.scene));
        b.Hit(1, Vec3.Zero, Vec3.UnitY, false);
        Assert.Equal(0, Enemy.ActiveEnemyCount(f.scene));
    }

    /// <summary>
    /// Each case starts 5 px inside an edge and moves 606 / 60 = 10.1 px in the frame, so it would
    /// end about 5 px outside: 715 + 10.1 = 725.1 is put back to 720.
    /// </summary>
    [Theory]
    [InlineData(715f, 640f, 600f, 0f, 720f, 640f)]
    [InlineData(5f, 640f, -600f, 0f, 0f, 640f)]
    [InlineData(360f, 1275f, 0f, 600f, 360f, 1280f)]
    [InlineData(360f, 5f, 0f, -600f, 360f, 0f)]
    public void An_enemy_pushed_past_an_edge_is_put_on_it_with_the_crossing_component_reversed(
        float x, float y, float vx, float vy, float ex, float ey)
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(x, y, 0f));
        e.transform.position = new Vec3(x, y, 0f);
        // Both limits are set well above the values used (velocity 606, steering 6), so no
        // clamping disturbs the sums checked below.
        e.speed = 1000f;
        e.maxForce = 100f;
        e.velocity = new Vec3(vx, vy, 0f);
        e.steering = new Vec3(vx, vy, 0f) * 0.01f;
        f.Frames(1);
        Assert.Equal(new Vec3(ex, ey, 0f), e.transform.position);
        // Velocity had the steering added first, then both crossing components flipped.
        Assert.Equal(-(vx + vx * 0.01f), e.velocity.X, 3);
        Assert.Equal(-(vy + vy * 0.01f), e.velocity.Y, 3);
        Assert.Equal(-vx * 0.01f, e.steering.X, 4);
        Assert.Equal(-vy * 0.01f, e.steering.Y, 4);
    }

    /// <summary>
    /// First case: 500 is cut to 10 / 2 = 5, and the velocity of 5 is under its limit. Second: a
    /// push of 3 is below the limit and passes unchanged. Third: steering is held at 50 / 1 = 50,
    /// then the velocity of 50 is cut to 20.
    /// </summary>
    [Theory]
    [InlineData(500f, 10f, 2f, 5f, 100f)] // steering cut to maxForce / mass, velocity to speed
    [InlineData(3f, 10f, 1f, 3f, 100f)]
    [InlineData(500f, 50f, 1f, 50f, 20f)]
    public void Steering_and_velocity_are_held_to_their_limits(float push, float maxForce, float mass, float expectSteer, float speed)
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f));
        // From rest, the velocity after one frame is the limited steering alone, which is why both
        // can be checked against the same number.
        e.velocity = Vec3.Zero;
        e.maxForce = maxForce;
        e.mass = mass;
        e.speed = speed;
        e.steering = new Vec3(push, 0f, 0f);
        f.Frames(1);
        Assert.Equal(expectSteer, e.steering.Length(), 4);
        Assert.Equal(MathF.Min(expectSteer, speed), e.velocity.Length(), 4);
        // Rotation is counted counter-clockwise from +y, so facing +x is -90.
        Assert.Equal(-90f, e.transform.rotation, 3); // faces +x
    }

    [Fact]
    public void Separation_and_cohesion_are_zero_alone_and_point_away_and_towards_a_neighbour()
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f));
        // With no neighbour in range the result must be exactly zero; the enemy must not count
        // itself as one.
        Assert.Equal(Vec3.Zero, e.SteerForSeparation(100f, 1f));
        Assert.Equal(Vec3.Zero, e.SteerForCohesion(100f, 1f));
        f.Spawn<TestEnemy>("pfFoe", new Vec3(400f, 640f, 0f));
        // The neighbour is 40 px to the right, so separation pushes left at 200 × 1 and cohesion
        // pulls right at 200 × 0.5 = 100. The distance does not scale either.
        Assert.Equal(new Vec3(-200f, 0f, 0f), e.SteerForSeparation(100f, 1f));
        Assert.Equal(new Vec3(100f, 0f, 0f), e.SteerForCohesion(100f, 0.5f));
        // The neighbour's 16 px collider begins 40 - 16 = 24 px away, beyond a reach of 10.
        Assert.Equal(Vec3.Zero, e.SteerForSeparation(10f, 1f)); // the neighbour's collider is out of reach
    }

    [Fact]
    public void Seek_flee_and_wander_follow_their_formulas()
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f));
        e.velocity = new Vec3(0f, 50f, 0f);
        // Steering is the wanted velocity minus the present one, times the weight. The target is
        // level with the enemy, so seek gives (200, 0) - (0, 50) = (200, -50).
        Assert.Equal(new Vec3(200f, -50f, 0f), e.SteerForSeek(new Vec3(999f, 640f, 0f), 1f));
        // Flee wants three times the speed of seek, directly away: (-600, 0) - (0, 50), then
        // doubled by the weight.
        Assert.Equal(new Vec3(-600f, -50f, 0f) * 2f, e.SteerForFlee(new Vec3(999f, 640f, 0f), 2f));
        Assert.Equal(-e.velocity, e.SteerForSeek(e.transform.position, 1f)); // no direction to a target on top of it

        e.wanderAngle = 0f;
        Vec3 w = e.SteerForWander(10f, 30f, 1f);
        // The heading, +y, gives (0, 10) and the wander angle of 0 gives (10, 0). The sum is exact
        // because the angle is used first and only then shifted, by at most half of 30 either way.
        Assert.Equal(new Vec3(10f, 10f, 0f), w);
        Assert.InRange(e.wanderAngle, -15f, 15f);
        e.velocity = Vec3.Zero;
        e.wanderAngle = 90f;
        // Without a velocity there is no heading part, and a jitter of 0 leaves the angle alone:
        // what remains is 10 px at 90°, straight up.
        Vec3 still = e.SteerForWander(10f, 0f, 1f);
        Assert.Equal(0f, still.X, 4);
        Assert.Equal(10f, still.Y, 4);
    }

    [Fact]
    public void The_fire_timer_calls_Fire_every_fireDelay_while_firing()
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f));
        e.fireDelay = 0.1f;
        e.fireCount = 0.1f;
        e.isFiring = true;
        // The countdown restarts at fireDelay once it is below 0, so at 60 frames a second it fires every 7th frame.
        f.Frames(60);
        // Eight rounds of 7 frames take 56 frames; the ninth shot would come on frame 63.
        Assert.Equal(8, e.fires);
        e.isFiring = false;
        // Long enough for four more shots if the timer still fired.
        f.Frames(30);
        Assert.Equal(8, e.fires);
    }

    [Fact]
    public void Init_keeps_the_velocity_the_enemy_died_with()
    {
        // A pool of one forces the second spawn to reuse the same object, which is what lets
        // leftover state be seen.
        using var f = Field(enemies: 1);
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f));
        e.velocity = new Vec3(12f, -3f, 0f);
        e.Hit(1, Vec3.Zero, Vec3.Zero, false);
        // Dying takes 30 frames; one more makes sure the enemy is back in the pool before it is
        // spawned again.
        f.Frames(31);
        TestEnemy again = f.Spawn<TestEnemy>("pfFoe", new Vec3(100f, 100f, 0f), skipSpawnIn: false);
        Assert.Same(e, again);
        Assert.Equal(new Vec3(12f, -3f, 0f), again.velocity);
        Assert.True(again.spawning);
        Assert.False(again.dying);
    }

    [Fact]
    public void ClearField_without_killing_leaves_nothing_live_and_everything_idle_in_its_pool()
    {
        using var f = Field();
        for (int i = 0; i < 3; i++) f.Spawn<TestEnemy>("pfFoe", new Vec3(100f + 100f * i, 640f, 0f));
        // The fourth enemy empties the pool while still spawning in, so the clear has to collect
        // enemies in both states.
        f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 900f, 0f), skipSpawnIn: false);
        for (int i = 0; i < 4; i++) f.playerBullets.GetObject()!.Init(new Vec3(100f * i, 100f, 0f), Vec3.UnitY, ColorRGBA.White);
        long score = f.gm.scoring.score;

        f.gm.ClearField(false, true);

        Assert.Equal(0, f.scene.CountActive<Enemy>());
        Assert.Equal(0, f.scene.CountActive<PlayerBullet>());
        Assert.Equal(4, f.objectPool.Entries[0].objectsInPool);
        Assert.Equal(4, f.playerBullets.objectsInPool);
        Assert.Equal(score, f.gm.scoring.score);
        Assert.Equal(0, f.LiveFireworks());
    }

    [Fact]
    public void ClearField_with_killing_bursts_every_enemy_through_its_forced_death_without_score()
    {
        using var f = Field();
        var live = new List<TestEnemy>();
        for (int i = 0; i < 3; i++) live.Add(f.Spawn<TestEnemy>("pfFoe", new Vec3(100f + 100f * i, 640f, 0f)));
        int sounds = f.platform.Audio.Played.Count;

        f.gm.ClearField(true, false);

        Assert.All(live, e => Assert.True(e.dying));
        Assert.Equal(0L, f.gm.scoring.score);
        Assert.Equal(3, f.LiveFireworks());
        Assert.Equal(sounds, f.platform.Audio.Played.Count); // a forced death is silent
        // Killed enemies are not pooled by the clear itself: they play out their 30 frames of
        // dying first.
        f.Frames(31);
        Assert.Equal(0, f.scene.CountActive<Enemy>());
        Assert.Equal(4, f.objectPool.Entries[0].objectsInPool);
    }

    [Fact]
    public void Draws_the_reticle_while_spawning_and_only_the_outline_once_active()
    {
        using var f = Field();
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(360f, 640f, 0f), skipSpawnIn: false);
        f.Frames(1);
        // The line count keeps growing within a frame, so the difference around one Draw call
        // gives that enemy's lines alone.
        int n0 = f.lines.numLines;
        e.Draw();
        int spawningLines = f.lines.numLines - n0;
        // Past 1, so the next frame ends the spawn-in without waiting out the 41 frames.
        e.life = 1.01f;
        f.Frames(1);
        n0 = f.lines.numLines;
        e.Draw();
        int activeLines = f.lines.numLines - n0;
        Assert.True(activeLines > 0);
        // 4 + 8 = 12 lines while spawning against 4 once active, hence the factor of 3.
        Assert.Equal(3 * activeLines, spawningLines); // four outline lines plus eight reticle arms
    }
}
