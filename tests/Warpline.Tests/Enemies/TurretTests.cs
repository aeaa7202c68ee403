/*
 * Checks the turret's volleys, spin, health and rewards in a scene made for hazards. A turret is
 * placed at the centre and frames are stepped, often through UntilVolley, which recognises a
 * volley by its sound; the bullets, rotation and log are then compared with what the barrels
 * should have produced. The time limits rest on frames of a sixtieth of a second.
 */
using Warpline.Game.Enemies;

namespace Warpline.Tests.Enemies;

public sealed class TurretTests
{
    /// <summary>
    /// The middle of the 720 × 1280 play area.
    /// </summary>
    private static readonly Vec3 Centre = new(360f, 640f, 0f);

    private static List<EnemyBullet> Flying(TestScene f) => f.All<EnemyBullet>();

    /// <summary>Runs frames until a volley appears; returns the frame count it took.</summary>
    private static int UntilVolley(TestScene f, int max = 200)
    {
        // The list of played sounds only needs to grow past this count, so volleys fired before
        // the call don't matter.
        int before = f.audio.Played.Count(s => s == "paddle_shoot");
        for (int i = 1; i <= max; i++)
        {
            f.Frames(1);
            if (f.audio.Played.Count(s => s == "paddle_shoot") > before) return i;
        }
        // Failing here keeps a silent turret from passing for one that fired on the last frame.
        throw new InvalidOperationException("no volley");
    }

    [Fact]
    public void A_volley_is_four_bullets_along_the_barrels_as_the_turret_stands_when_it_fires()
    {
        using var f = TestScene.ForHazards();
        EnemyTurret t = f.Spawn<EnemyTurret>("pfEnemyTurret", Centre);
        UntilVolley(f);
        float rot = t.transform.rotation * MathF.PI / 180f;
        // At rotation 0 the turned and unturned barrels would coincide, and the test could not
        // tell whether bullets follow the spin.
        Assert.NotEqual(0f, t.transform.rotation);
        var axes = new[] { new Vec2(1, 0), new Vec2(-1, 0), new Vec2(0, 1), new Vec2(0, -1) };
        List<EnemyBullet> bullets = Flying(f);
        Assert.Equal(4, bullets.Count);
        foreach (Vec2 axis in axes)
        {
            // Rotates the barrel's axis by the turret's angle: at 30 degrees (1, 0) becomes about
            // (0.866, 0.5).
            var dir = new Vec2(axis.X * MathF.Cos(rot) - axis.Y * MathF.Sin(rot), axis.X * MathF.Sin(rot) + axis.Y * MathF.Cos(rot));
            // A bullet's velocity holds a direction of length 1, and its speed is kept separately,
            // so it can be compared with dir directly.
            EnemyBullet? match = bullets.Find(b => Vec2.Distance(new Vec2(b.velocity.X, b.velocity.Y), dir) < 1e-3f);
            Assert.NotNull(match);
            Assert.Equal(250f, match!.speed, 3);
            Assert.Equal(new ColorRGBA(1f, 0f, 1f, 0.8f).r, match.color.r);
            // Started at the barrel's end (radius 50), and has flown at most one frame since.
            Vec2 offset = new Vec2(match.transform.position.X, match.transform.position.Y) - new Vec2(Centre.X, Centre.Y);
            float along = Vec2.Dot(offset, dir);
            Assert.InRange(along, 50f - 0.01f, 50f + 250f / 60f + 0.01f);
            // The cross product with a unit direction is the distance from the barrel's line,
            // whichever side the bullet is on.
            Assert.True(MathF.Abs(offset.X * dir.Y - offset.Y * dir.X) < 0.5f, "bullet left its barrel's line");
        }
    }

    [Fact]
    public void Volleys_come_every_0_45_s_and_their_directions_turn_with_the_spin()
    {
        // Nine volleys take 36 bullets, so with 128 in the pool no barrel is skipped.
        using var f = TestScene.ForHazards(enemyBulletCount: 128);
        EnemyTurret t = f.Spawn<EnemyTurret>("pfEnemyTurret", Centre);
        // The first wait also includes the spawn-in, so it only marks the start and is not counted
        // as a gap.
        UntilVolley(f);
        var rotations = new List<float> { t.transform.rotation };
        var gaps = new List<int>();
        for (int v = 0; v < 8; v++)
        {
            gaps.Add(UntilVolley(f));
            rotations.Add(t.transform.rotation);
        }
        // 0.45 s is 27 frames; the float countdown may take one more now and then.
        Assert.All(gaps, g => Assert.InRange(g, 27, 28));
        // In frames this is 26.7 to 28.2, so the average must stay near 27 even though single gaps
        // may be 28.
        Assert.InRange(gaps.Average() / 60.0, 0.445, 0.47);
        // Between volleys the turret turns by 20..40 degrees a second × 0.45 s.
        for (int i = 1; i < rotations.Count; i++)
        {
            float turned = MathF.Abs(rotations[i] - rotations[i - 1]);
            // Allows 8.5 to 19.3 degrees in either direction, with half a degree to spare at both
            // ends.
            Assert.InRange(turned, 20f * 0.45f - 0.5f, 40f * 0.47f + 0.5f);
        }
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(3, 30)]
    public void A_priority_target_worth_100_points_and_ten_pickups_with_ten_health_per_bullet_of_the_ships_volley(int bullets, int health)
    {
        using var f = TestScene.ForHazards();
        // Set before the turret spawns and put back right after, so the expected health shows that
        // the volley size counts at spawn time and later changes don't alter it.
        f.ship.fireNumBullets = bullets;
        EnemyTurret t = f.Spawn<EnemyTurret>("pfEnemyTurret", Centre);
        f.ship.fireNumBullets = 1;
        f.Frames(5);
        Assert.Equal(health, t.health);
        Assert.True(t.isPriority);
        Assert.Equal(100, t.scoreValue);
        Assert.Equal(10, t.gemValue);
    }

    [Fact]
    public void A_turret_never_moves_whatever_velocity_it_kept_from_an_earlier_life()
    {
        using var f = TestScene.ForHazards();
        GameObject go = f.objectPool.GetObjectForType("pfEnemyTurret", true)!;
        EnemyTurret t = go.GetBehaviour<EnemyTurret>()!;
        // Set before Init, as a reused pool object might carry it. The position must then match
        // exactly after two seconds.
        t.velocity = new Vec3(300f, -200f, 0f);
        t.Init(Centre);
        f.SkipSpawnIn(t);
        f.Seconds(2f);
        Assert.Equal(Centre, t.transform.position);
    }

    [Fact]
    public void An_empty_bullet_pool_skips_those_barrels_with_one_line_each_and_the_others_still_fire()
    {
        // Two bullets for four barrels: two fire, and the other two must each write a log line.
        using var f = TestScene.ForHazards(enemyBulletCount: 2);
        f.Spawn<EnemyTurret>("pfEnemyTurret", Centre);
        UntilVolley(f);
        Assert.Equal(2, f.Count<EnemyBullet>());
        Assert.Equal(2, f.log.Lines.Count(l => l == "Tried to spawn more than max bullets"));
    }

    [Fact]
    public void The_turret_spins_only_while_a_game_runs_and_not_while_paused()
    {
        using var f = TestScene.ForHazards();
        EnemyTurret t = f.Spawn<EnemyTurret>("pfEnemyTurret", Centre);
        float r0 = t.rotation;
        f.gm.paused = true;
        f.Frames(30);
        Assert.Equal(r0, t.rotation);
        f.gm.paused = false;
        // Now unpaused but not running, so each of the two conditions is shown to stop the spin by
        // itself.
        f.gm.running = false;
        f.Frames(30);
        Assert.Equal(r0, t.rotation);
        Assert.Equal(0, f.Count<EnemyBullet>());
        f.gm.running = true;
        f.Frames(30);
        // Thirty frames are half a second, so at 20 to 40 degrees a second the turn is 10 to 20
        // degrees, either way round.
        Assert.InRange(MathF.Abs(t.rotation - r0), 20f * 0.5f - 0.1f, 40f * 0.5f + 0.1f);
    }
}
