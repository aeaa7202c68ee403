/*
 * Checks a player bullet from firing to its return to the pool. Fire takes one and gives it a
 * position, direction and colour through Init; each frame then sweeps it along that direction at
 * 1000 px/s. A hit on a live enemy, a target outside the play area, a bad direction or ClearField
 * sends it back, and leaving the area also sets off a burst in its colour.
 */
using Warpline.Game.Effects;
using Warpline.Game.Pools;
using Warpline.Game.Ship;

namespace Warpline.Tests.Pool;

public sealed class PlayerBulletTests
{
    private static readonly Template Foe = TestEnemy.Template("pfFoe", radius: 16f);

    private static TestScene Field(int bullets = 8) => TestScene.ForPools(bulletCount: bullets, fireworkCount: 4, new ObjectPoolEntry(Foe, 4));

    /// <summary>
    /// Needs an idle bullet: with the pool empty, GetObject gives null and the Init call would
    /// throw, so callers fire no more than the field holds.
    /// </summary>
    private static PlayerBullet Fire(TestScene f, Vec3 pos, Vec3 dir)
    {
        PlayerBullet b = f.playerBullets.GetObject()!;
        b.Init(pos, dir, new ColorRGBA(1f, 0.5f, 0.2f, 1f));
        return b;
    }

    [Fact]
    public void Passes_through_a_dying_enemy_and_hits_the_live_one_behind_it_in_the_same_sweep()
    {
        using var f = Field();
        TestEnemy near = f.Spawn<TestEnemy>("pfFoe", new Vec3(300f, 330f, 0f));
        TestEnemy far = f.Spawn<TestEnemy>("pfFoe", new Vec3(300f, 345f, 0f));
        // Init copies startHealth into health, so for an enemy already started health is set as
        // well.
        far.startHealth = 3;
        far.health = 3;
        near.DoDeath(true);
        PlayerBullet b = Fire(f, new Vec3(300f, 300f, 0f), new Vec3(0f, 1f, 0f));

        // The sweep reaches y = 300 + 16.7 + 15 + 8 = 339.7. That covers the dying enemy's near
        // edge at 314 and the live one's at 329, so the hit must fall to the second.
        f.Frames(1);

        Assert.Equal(2, far.health);
        Assert.Equal(1f, far.flash);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(8, f.playerBullets.objectsInPool);
    }

    [Fact]
    public void Reaches_half_a_length_beyond_its_travel_so_it_cannot_skip_an_enemy()
    {
        using var f = Field();
        // Travel is 1000/60 ≈ 16.7 per frame; the sweep reaches 16.7 + 15 plus the 8 radius, the enemy's edge is 38 away.
        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(300f, 354f, 0f));
        PlayerBullet b = Fire(f, new Vec3(300f, 300f, 0f), new Vec3(0f, 1f, 0f));
        f.Frames(1);
        // The enemy's near edge is at 354 - 16 = 338. Travel and radius alone would end at 324.7;
        // the extra 15 carries the sweep to 339.7, and one hit kills an enemy of health 1.
        Assert.True(e.dying);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(new Vec3(300f, 300f, 0f), b.transform.position); // it stopped where the sweep began
    }

    [Theory]
    [InlineData(0f, 1f, false, 703.4f)] // heading for the top edge and beyond
    [InlineData(1f, 0f, false, 700f)]
    [InlineData(-1f, 0f, true, 0f)] // lands exactly on xMin: still inside
    [InlineData(0f, -1f, true, 0f)] // lands exactly on yMin: still inside
    public void Leaving_the_play_area_bursts_and_returns_the_bullet(float dx, float dy, bool staysIn, float along)
    {
        using var f = Field();
        float step = 1000f * f.gs * TestScene.FrameTime;
        // Start so that this frame's target is exactly on the edge line (xMin/yMin) or just outside (xMax/yMax).
        Vec3 start = (dx, dy) switch
        {
            (1f, 0f) => new Vec3(720f - step + 1f, along, 0f),
            (0f, 1f) => new Vec3(along, 1280f - step + 1f, 0f),
            (-1f, 0f) => new Vec3(step, 500f, 0f),
            _ => new Vec3(500f, step, 0f),
        };
        // A step is about 16.67 px, so the right and top cases aim at 721 and 1281, while the left
        // and bottom ones aim at exactly 0.
        PlayerBullet b = Fire(f, start, new Vec3(dx, dy, 0f));
        f.Frames(1);

        Assert.Equal(staysIn, b.gameObject.activeSelf);
        Assert.Equal(staysIn ? 0 : 1, f.LiveFireworks());
        if (staysIn) return;
        Fireworks fw = f.scene.FindFirst<Fireworks>()!;
        Assert.Equal(8 * f.gm.prefs.optParticleDensity, fw.numParticles);
        Vec3 burstAt = fw.transform.position;
        // Both starting points lie inside the area, so this holds only if the burst sits where the
        // bullet was heading.
        Assert.True(burstAt.X >= 720f || burstAt.Y >= 1280f);
        Assert.Equal(new ColorRGBA(1f, 0.5f, 0.2f, 1f), fw.colors[0]);
    }

    [Fact]
    public void A_bullet_in_flight_dents_the_grid_and_an_enemy_hit_and_death_bulge_it()
    {
        using var f = Field();
        f.grid.isPaused = true; // keep the pushes in the accelerations where the test can read them
        Fire(f, new Vec3(200f, 200f, 0f), new Vec3(0f, 1f, 0f));
        f.Frames(1);
        Assert.True(f.DepthPushNear(new Vec3(200f, 216f, 0f), 30f) < 0f);

        TestEnemy e = f.Spawn<TestEnemy>("pfFoe", new Vec3(500f, 900f, 0f));
        e.health = 2;
        // Health 2 survives this hit and runs out at the second. The paused grid keeps the earlier
        // push, so the sum has to grow again.
        e.Hit(1, e.transform.position, Vec3.UnitY, false);
        float afterHit = f.DepthPushNear(e.transform.position, 40f);
        Assert.True(afterHit > 0f);
        e.Hit(1, e.transform.position, Vec3.UnitY, false);
        Assert.True(f.DepthPushNear(e.transform.position, 40f) > afterHit);
    }

    [Fact]
    public void Firing_faster_than_bullets_return_exhausts_the_pool_until_some_come_back()
    {
        using var f = Field(bullets: 3);
        for (int i = 0; i < 3; i++) Fire(f, new Vec3(100f + 50f * i, 640f, 0f), new Vec3(0f, 1f, 0f));
        Assert.Null(f.playerBullets.GetObject());
        f.Frames(60); // 1000 px/s: all three leave the top edge within 0.7 s
        Assert.Equal(3, f.playerBullets.objectsInPool);
        Assert.NotNull(f.playerBullets.GetObject());
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0f)]
    public void A_dud_direction_goes_straight_back_to_the_pool(float dx, float dy)
    {
        using var f = Field();
        PlayerBullet b = Fire(f, new Vec3(300f, 300f, 0f), new Vec3(dx, dy, 0f));
        // A zero vector and one of half length are both refused, without the burst that leaving
        // the area gives.
        f.Frames(1);
        Assert.False(b.gameObject.activeSelf);
        Assert.Equal(0, f.LiveFireworks());
    }

    [Fact]
    public void Faces_its_flight_and_stays_put_while_paused()
    {
        using var f = Field();
        PlayerBullet b = Fire(f, new Vec3(300f, 300f, 0f), new Vec3(-1f, 0f, 0f));
        // Init alone sets the rotation, before any frame has run; flight to the left reads as 90
        // degrees.
        Assert.Equal(90f, b.transform.rotation, 3);
        f.gm.paused = true;
        f.Frames(3);
        Assert.Equal(new Vec3(300f, 300f, 0f), b.transform.position);
        f.gm.paused = false;
        f.Frames(1);
        Assert.True(b.transform.position.X < 300f);
    }

    [Fact]
    public void ClearField_returns_every_live_bullet()
    {
        using var f = Field(bullets: 5);
        for (int i = 0; i < 5; i++) Fire(f, new Vec3(100f + 50f * i, 640f, 0f), new Vec3(0f, 1f, 0f));
        f.gm.ClearField(false, true);
        // No frame runs in between, so ClearField itself must have returned the bullets.
        Assert.Equal(5, f.playerBullets.objectsInPool);
        Assert.Equal(0, f.scene.CountActive<PlayerBullet>());
    }
}
