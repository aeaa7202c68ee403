/*
 * Tests the Bomb from its drop through the armed wait to its explosion or its quiet end after ten
 * seconds. The ship sets it off by coming close, and a growing shock wave then kills enemies,
 * removes enemy bullets and splits rocks. Drop fetches each bomb from the object pool, and an
 * expired or cleared bomb must return there with its scratching sound stopped. The last test calls
 * the bomb's Tick and Draw directly to measure what they allocate.
 */
using Warpline.Game.Enemies;
using Warpline.Game.Hazards;
using Warpline.Game.Ship;

namespace Warpline.Tests.Hazards;

/// <summary>
/// xUnit runs the tests of one collection one after another, so this class never runs alongside
/// others in the same group.
/// </summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class BombTests
{
    private static readonly Vec3 At = new(360f, 640f, 0f);

    /// <summary>
    /// The pool hands out a reused object, so Init has to run before the bomb is used. An empty
    /// pool would end the test here with a null reference.
    /// </summary>
    private static Bomb Drop(TestScene f, Vec3 pos)
    {
        Bomb b = f.objectPool.GetObjectForType("pfBomb", true)!.GetBehaviour<Bomb>()!;
        b.Init(pos);
        return b;
    }

    [Theory]
    // Ship radius 24, bomb radius 30: the touch test compares with 24² + 30² (about 38.4²).
    [InlineData(38f, true)]
    [InlineData(40f, false)]
    [InlineData(0f, true)]
    [InlineData(54f, false)] // within the sum of the radii, but not the sum of the squares
    public void The_ship_sets_a_bomb_off_within_the_root_of_the_summed_squared_radii(float distance, bool detonates)
    {
        using var f = TestScene.ForHazards();
        // The factors 0.6 and 0.8 form a unit vector, so the ship is exactly the given distance
        // away with an offset on both axes: 40 becomes 24 and 32.
        f.PlaceShip(new Vec2(At.X + distance * 0.6f, At.Y + distance * 0.8f));
        Bomb b = Drop(f, At);
        f.Frames(2);
        Assert.Equal(detonates, b.exploding);
        // Two frames have run, so a count of 1 also shows that the explosion does not start its
        // sound again.
        Assert.Equal(detonates ? 1 : 0, f.audio.Played.Count(s => s == "bombscareboom"));
    }

    [Fact]
    public void The_blast_bomb_kills_enemies_inside_only_and_spares_the_dying_the_ship_and_its_bullets()
    {
        using var f = TestScene.ForHazards();
        // Twenty units away is within touching distance, so the bomb goes off on its first frame.
        f.PlaceShip(new Vec2(At.X + 20f, At.Y));
        PlainEnemyKind near = f.Spawn<PlainEnemyKind>(PlainEnemyKind.Tag, At + new Vec3(0f, 100f, 0f));
        PlainEnemyKind far = f.Spawn<PlainEnemyKind>(PlainEnemyKind.Tag, At + new Vec3(0f, 400f, 0f));
        PlainEnemyKind dying = f.Spawn<PlainEnemyKind>(PlainEnemyKind.Tag, At + new Vec3(-100f, 0f, 0f));
        // Already dying before the blast: it may only carry on fading and must not score a second
        // time.
        dying.DoDeath(true);
        float dyingLife = dying.life;
        EnemyBullet eb = f.enemyBullets.GetObject()!;
        eb.Init(At + new Vec3(100f, -50f, 0f), Vec3.Zero, 0f, new ColorRGBA(1f, 0f, 1f, 0.8f));
        EnemyBullet ebFar = f.enemyBullets.GetObject()!;
        ebFar.Init(At + new Vec3(0f, -450f, 0f), Vec3.Zero, 0f, new ColorRGBA(1f, 0f, 1f, 0.8f));
        PlayerBullet pb = f.playerBullets.GetObject()!;
        pb.Init(At + new Vec3(50f, 50f, 0f), new Vec3(0f, 1f, 0f), ColorRGBA.White);
        // Read before the blast, because the kill itself raises the enemy's scoreValue tenfold.
        int score = near.scoreValue;
        // Bombs work whether or not a game runs; with none running the bullets and the ship hold still.
        f.gm.running = false;

        Bomb b = Drop(f, At);
        f.Frames(1);
        Assert.True(b.exploding);
        // Longer than the 0.3 s the shock wave lasts, so whatever still lives afterwards was never
        // reached.
        f.Seconds(0.5f);

        Assert.True(near.dying);
        Assert.Equal(10 * score, near.scoreValue);
        Assert.Equal(10L * score, f.gm.scoring.score);
        Assert.False(far.dying);
        Assert.Equal(50, far.health);
        Assert.True(dying.life < dyingLife);
        Assert.Equal(0L + 10L * score, f.gm.scoring.score); // the already dying one scored nothing more
        Assert.False(eb.gameObject.activeSelf);
        Assert.True(ebFar.gameObject.activeSelf);
        Assert.True(f.ship.gameObject.activeSelf);
        Assert.True(pb.gameObject.activeSelf);
    }

    [Fact]
    public void The_shock_wave_grows_five_percent_a_frame_from_120_for_0_3_s()
    {
        using var f = TestScene.ForHazards();
        f.PlaceShip(new Vec2(At.X, At.Y));
        Bomb b = Drop(f, At);
        f.Frames(1);
        // The frame that sets the bomb off leaves the wave at its starting radius, and growth
        // begins with the next one.
        Assert.Equal(120f, b.blastRadius, 3);
        int frames = 0;
        // The cap of 100 keeps the test from hanging if the blast never ends.
        while (b.blastLife > 0f && frames < 100)
        {
            f.Frames(1);
            frames++;
            // The growth compounds: after 18 frames the radius is 120 x 1.05^18, about 289.
            Assert.Equal(120f * MathF.Pow(1.05f, frames), b.blastRadius, 1);
        }
        // 0.3 s at 60 frames a second are 18 frames, and a rounding remainder in the countdown can
        // add one more.
        Assert.InRange(frames, 18, 19);
        float final = b.blastRadius;
        f.Frames(10);
        Assert.Equal(final, b.blastRadius);
        // The drawn scale grows in step with the wave. It starts at 4, and 4 times the bomb's
        // radius of 30 is the starting 120.
        Assert.Equal(4f * MathF.Pow(1.05f, frames), b.transform.localScale.X, 2);
    }

    [Fact]
    public void A_bombed_rock_splits_into_motionless_pieces_that_the_wave_splits_again()
    {
        using var f = TestScene.ForHazards(fireworkCount: 64);
        Asteroid rock = f.Rock(SizeClass.ASTEROID_MEDIUM, At + new Vec3(60f, 0f, 0f));
        // Held in place so that it can't drift out of the blast before it is hit.
        rock.speed = 0f;
        f.PlaceShip(new Vec2(At.X, At.Y));
        Drop(f, At);
        f.Frames(1);
        f.Frames(1);
        // The medium rock split into two small ones at rest; the wave then reaches those too.
        Assert.True(rock.isDestroyed);
        // Outlasts the 0.3 s wave. The pieces lie still within its reach, and small rocks leave no
        // pieces, so nothing remains.
        f.Seconds(0.4f);
        Assert.Equal(0, f.Count<Asteroid>());
    }

    [Fact]
    public void Untouched_a_bomb_vanishes_after_ten_seconds_fading_over_the_last_one()
    {
        using var f = TestScene.ForHazards(withShip: false);
        Bomb b = Drop(f, At);
        SoundHandle scratch = b.sndResult;
        Assert.True(f.audio.IsPlaying(scratch));
        // The three waits add up to 9.5, 9.95 and 10.05 s: half-way through the fade, just before
        // the end and just after it.
        f.Seconds(9.5f);
        Assert.True(b.gameObject.activeSelf);
        Assert.InRange(b.life, 0.45f, 0.55f);
        f.Seconds(0.45f);
        Assert.True(b.gameObject.activeSelf);
        f.Seconds(0.1f);
        Assert.False(b.gameObject.activeSelf);
        Assert.False(f.audio.IsPlaying(scratch));
        // All four pooled bombs are back in their entry.
        Assert.Equal(4, f.objectPool.Entries[2].objectsInPool);
    }

    [Fact]
    public void Paused_time_does_not_count_towards_the_bombs_life()
    {
        using var f = TestScene.ForHazards(withShip: false);
        Bomb b = Drop(f, At);
        f.Seconds(5f);
        f.gm.paused = true;
        // Twice the bomb's whole life passes while paused. Only the 5 s before and the 5.1 s after
        // count, which together just exceed ten.
        f.Seconds(20f);
        Assert.True(b.gameObject.activeSelf);
        f.gm.paused = false;
        f.gm.running = false; // bombs work whether or not a game runs
        f.Seconds(5.1f);
        Assert.False(b.gameObject.activeSelf);
    }

    /// <summary>
    /// The rows fit a volume of 1 - d²/100000, held at 0 from about 316 units on: half that
    /// distance gives 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(158.1f, 0.75f)]
    [InlineData(316.3f, 0f)]
    [InlineData(600f, 0f)]
    public void The_scratch_grows_louder_as_the_ship_nears(float distance, float volume)
    {
        using var f = TestScene.ForHazards();
        // Far enough out that the touch test stays quiet for the small distances too.
        Bomb b = Drop(f, At);
        f.PlaceShip(new Vec2(At.X + distance, At.Y));
        // A hugely negative value makes the summed squares negative, and no squared distance is
        // below that, so even a ship right on top can't set the bomb off.
        b.radiusSquared = -1e9f;
        f.Frames(1);
        Assert.Equal(volume, b.scratchVolume, 2);
    }

    [Fact]
    public void A_field_clear_pools_every_bomb_and_silences_it()
    {
        using var f = TestScene.ForHazards(withShip: false);
        Bomb a = Drop(f, At);
        Bomb c = Drop(f, At + new Vec3(100f, 0f, 0f));
        f.gm.ClearField(true, false);
        // Checked straight after the call, with no frame in between.
        Assert.False(a.gameObject.activeSelf);
        Assert.False(c.gameObject.activeSelf);
        Assert.False(f.audio.IsPlaying(a.sndResult));
        Assert.Equal(4, f.objectPool.Entries[2].objectsInPool);
    }

    [Fact]
    public void A_live_bomb_allocates_nothing_per_frame_armed_or_blasting()
    {
        using var f = TestScene.ForHazards(enemyBulletCount: 64, fireworkCount: 16);
        // Far from the bomb, so it stays armed until the test sets it off by hand.
        f.PlaceShip(new Vec2(50f, 50f));
        // The enemies and bullets lie in rows around the bomb, so the blast has real work to do
        // while it is measured.
        for (int i = 0; i < 12; i++) f.Spawn<PlainEnemyKind>(PlainEnemyKind.Tag, At + new Vec3(-200f + 35f * i, 150f, 0f));
        for (int i = 0; i < 20; i++)
        {
            EnemyBullet eb = f.enemyBullets.GetObject()!;
            eb.Init(At + new Vec3(-150f + 15f * i, -80f, 0f), Vec3.Zero, 0f, new ColorRGBA(1f, 0f, 1f, 0.8f));
        }
        f.WarmFireworks();
        Bomb b = Drop(f, At);
        // The first frames do the one-time set-up, which must not count towards the measurement.
        f.Frames(3);
        f.audio.record = false; // the silent mixer's call log is the test's, not the game's

        long armed = Measure(b, 30);
        b.Detonate();
        // Fifteen frames stay within the wave's life of about eighteen, so every measured frame is
        // part of the blast.
        long blasting = Measure(b, 15);
        Assert.True(b.exploding);
        // Makes sure the wave did reach everything: a blast that hit nothing would allocate
        // nothing too.
        Assert.All(f.All<PlainEnemyKind>(), e => Assert.True(e.dying));
        Assert.Equal(0, f.Count<EnemyBullet>());
        Assert.Equal(0L, armed);
        Assert.Equal(0L, blasting);
    }

    /// <summary>
    /// Calls the bomb directly, without the scene's frame, so the rest of the engine adds nothing
    /// to the figure. The counter covers the current thread only, which keeps work on other threads
    /// out of it.
    /// </summary>
    private static long Measure(Bomb b, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            b.Tick();
            b.Draw();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
