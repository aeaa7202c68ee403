/*
 * Tests the Bitz pickup from its drop to its end, which is either being caught by the ship or
 * fading out. A catch shows as an inactive game object and a score multiplier one higher, and a
 * fade-out leaves the multiplier alone. Most tests stop the random burst a pickup starts with, so
 * that the movement left is the homing under test. Sizes and speeds are multiplied by the scene's
 * gs factor.
 */
using Warpline.Game.Pickups;

namespace Warpline.Tests.Hazards;

public sealed class BitzTests
{
    /// <summary>
    /// Cancels the burst in a random direction, so the pickup stays put unless it homes in on the
    /// ship.
    /// </summary>
    private static void Still(Bitz b) => b.spawnSpeed = 0f;

    [Fact]
    public void A_value_one_diamond_is_0_8_units_wide_and_one_tall()
    {
        using var f = TestScene.ForWaves();
        Bitz b = f.DropBitz(new Vec3(100f, 100f, 0f));
        float r = 20f * f.gs;
        Assert.Equal(r, b.radius);
        // The corners run top, right, bottom, left, so 1 minus 3 gives the width and 0 minus 2 the
        // height. With r at 20 that is 16 wide and 20 tall.
        Assert.Equal(0.8f * r, b.points![1].X - b.points[3].X, 4);
        Assert.Equal(1.0f * r, b.points[0].Y - b.points[2].Y, 4);
        Assert.Equal(3f, b.life);
        Assert.False(b.picked);
        Assert.Equal(200f * f.gs, b.initMoveSpeed);
        // The spin may go either way, so only its size is checked.
        Assert.InRange(MathF.Abs(b.rotSpeed), 50f, 100f);
        Assert.Equal(1f, b.spawnDir.Length(), 4);
        Assert.InRange(b.spawnSpeed, 200f * f.gs, 300f * f.gs);
    }

    [Theory]
    [InlineData(2.9f, false)] // just inside the lock-on distance of three ship radii
    [InlineData(3.1f, true)] // just outside
    public void A_Bitz_locks_on_only_within_three_ship_radii(float radii, bool staysPut)
    {
        using var f = TestScene.ForWaves();
        // Offset along one axis only, so the distance to the ship is exactly the given number of
        // ship radii.
        Vec3 at = f.centre + new Vec3(radii * f.shipRadius, 0f, 0f);
        Bitz b = f.DropBitz(at);
        Still(b);
        f.Frames(1);
        Assert.Equal(!staysPut, b.picked);
        if (staysPut) Assert.Equal(at, b.transform.position);
        else Assert.True(b.transform.position.X < at.X);
    }

    [Fact]
    public void Homing_accelerates_every_frame_and_never_overshoots_the_ship()
    {
        using var f = TestScene.ForWaves();
        Vec3 ship = f.centre;
        Bitz b = f.DropBitz(ship + new Vec3(0f, 2.5f * f.shipRadius, 0f));
        Still(b);
        f.Frames(1);
        Assert.True(b.picked);
        // The speed after the first homing frame is the base for the growth checked below.
        float speed = b.moveSpeed;
        float lastDistance = float.MaxValue;
        int before = f.gm.scoring.scoreMultiplier;
        // Thirty frames are an upper bound; the loop normally ends when the ship catches the
        // pickup and it goes inactive.
        for (int i = 0; i < 30 && b.gameObject.activeSelf; i++)
        {
            float d = b.transform.position.Y - ship.Y;
            // The pickup starts straight above the ship, so a negative difference would mean it
            // flew past.
            Assert.True(d >= 0f, "it went past the ship");
            Assert.True(d < lastDistance);
            lastDistance = d;
            f.Frames(1);
            // The expected speed is multiplied inside the assertion, growing 1, 1.5, 2.25 and so
            // on with each frame. The frame of the catch is left out because the pickup is
            // inactive by then.
            if (b.gameObject.activeSelf) Assert.Equal(speed *= 1.5f, b.moveSpeed, 2);
        }
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(before + 1, f.gm.scoring.scoreMultiplier);
        Assert.Contains("appleeat", f.platform.Audio.Played);
    }

    [Fact]
    public void A_locked_on_Bitz_keeps_chasing_a_ship_that_flies_away_and_lands_on_it()
    {
        using var f = TestScene.ForWaves();
        Bitz b = f.DropBitz(f.centre + new Vec3(2f * f.shipRadius, 0f, 0f));
        Still(b);
        f.Frames(1);
        Assert.True(b.picked);
        // The lock-on test is not applied again once a pickup is locked on: it keeps chasing the
        // ship's new position.
        f.ship.transform.position = new Vec3(100f, 100f, 0f);
        f.Frames(3);
        Assert.True(b.gameObject.activeSelf);
        Assert.True(b.picked);
        f.Frames(20);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(2, f.gm.scoring.scoreMultiplier);
    }

    [Fact]
    public void A_Bitz_dropped_inside_the_ship_is_picked_up_on_its_first_frame()
    {
        using var f = TestScene.ForWaves();
        // This close, locking on and being caught both happen within a single frame.
        Bitz b = f.DropBitz(f.centre + new Vec3(1f, 1f, 0f));
        Still(b);
        f.Frames(1);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(2, f.gm.scoring.scoreMultiplier);
    }

    [Fact]
    public void Unpicked_it_fades_over_its_last_second_and_is_gone_after_three()
    {
        using var f = TestScene.ForWaves();
        Bitz b = f.DropBitz(new Vec3(80f, 80f, 0f));
        Still(b);
        // 150 frames at 60 a second are 2.5 s, which leaves about half of the three-second life.
        f.Frames(60 * 2 + 30);
        Assert.True(b.gameObject.activeSelf);
        Assert.InRange(b.life, 0.45f, 0.55f);
        // Frame 178 falls just before the three-second mark and frame 182 just after it, which
        // leaves room for rounding in the summed time steps.
        f.Frames(28);
        Assert.True(b.gameObject.activeSelf);
        f.Frames(4);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(1, f.gm.scoring.scoreMultiplier);
        // A faded pickup goes back to the pool, so the pool is full again.
        Assert.Equal(f.bitz.Count, f.bitz.objectsInPool);
    }

    [Fact]
    public void A_burst_at_an_edge_reflects_and_sits_on_the_edge_for_that_frame()
    {
        using var f = TestScene.ForWaves();
        // Two units from the left edge at 300 units a second, the first step of about five units
        // would cross it. The pickup is held at 0 with its direction flipped, and moves inwards
        // from the next frame on.
        Bitz b = f.DropBitz(new Vec3(2f, 600f, 0f));
        b.spawnDir = new Vec3(-1f, 0f, 0f);
        b.spawnSpeed = 300f;
        f.Frames(1);
        Assert.Equal(0f, b.transform.position.X);
        Assert.Equal(1f, b.spawnDir.X);
        f.Frames(1);
        Assert.True(b.transform.position.X > 0f);
        // The burst slows by a factor of 0.975 each frame, the bouncing frame included: 300 falls
        // to about 285.2 after two.
        Assert.Equal(0.975f * 0.975f * 300f, b.spawnSpeed, 3);
    }

    [Fact]
    public void Paused_play_freezes_position_and_age()
    {
        using var f = TestScene.ForWaves();
        Bitz b = f.DropBitz(new Vec3(200f, 200f, 0f));
        f.Frames(1);
        Vec3 p = b.transform.position;
        float life = b.life;
        f.gm.paused = true;
        // 300 frames are five seconds, longer than the whole three-second life, so a pickup that
        // kept ageing would be gone.
        f.Frames(300);
        Assert.True(b.gameObject.activeSelf);
        Assert.Equal(p, b.transform.position);
        Assert.Equal(life, b.life);
    }

    [Fact]
    public void A_kill_with_too_few_Bitz_in_the_pool_drops_what_there_is_and_says_nothing()
    {
        using var f = TestScene.ForWaves(bitzCount: 2);
        GameObject go = f.objectPool.GetObjectForType(Warpline.Game.Waves.WaveManager.Avoider, true)!;
        var e = go.GetBehaviour<Warpline.Game.Enemies.Enemy>()!;
        e.Init(new Vec3(100f, 900f, 0f));
        e.life = 1.01f;
        f.Frames(1);
        // Read after the set-up, so only lines logged by the kill itself would change the count.
        int logged = f.log.Lines.Count;
        e.Hit(9999, e.transform.position, Vec3.UnitY, false);
        Assert.Equal(2, f.All<Bitz>().Count);
        Assert.Equal(0, f.bitz.objectsInPool);
        Assert.Equal(logged, f.log.Lines.Count);
        // A bomb kill is worth ten times the points.
        Assert.Equal(150, f.gm.scoring.score);
    }
}
