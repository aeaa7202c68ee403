/*
 * Tests the laser enemy: docking on the top, left or right edge, sliding along it, charging,
 * burning, and what its beam does to the ship. Each test gets a laser on a known edge through
 * OnSide, usually stops it by zeroing its velocity, and then either waits for the beam with
 * UntilBeam or calls Fire directly. Beam positions are worked out from the muzzle point and the
 * far edge, so the laser must stay put between placing the ship and the beam going live. Drawing
 * is checked by counting lines of a colour, sound through the handle the laser holds.
 */
using Warpline.Game.Enemies;

namespace Warpline.Tests.Enemies;

public sealed class LaserTests
{
    private static readonly ColorRGBA Red = new(1f, 0f, 0f, 1f);
    private static readonly ColorRGBA Green = new(0f, 1f, 0f, 1f);

    /// <summary>A laser on <paramref name="side"/>: restarted until the random edge choice lands there.</summary>
    private static EnemyLaser OnSide(TestScene f, ScreenSide side, Vec3 pos, bool skipSpawnIn = true)
    {
        EnemyLaser l = f.Spawn<EnemyLaser>("pfEnemyLaser", pos, skipSpawnIn: false);
        // Init picks the edge anew on each call. The cap of 200 keeps a side that never comes up
        // from hanging the test; the assertion after the loop reports it instead.
        for (int i = 0; i < 200 && l.side != side; i++) l.Init(pos);
        Assert.Equal(side, l.side);
        // Only after the last Init, because each Init starts the spawn-in over.
        if (skipSpawnIn) f.SkipSpawnIn(l);
        return l;
    }

    /// <summary>Where a beam from <paramref name="m"/> meets the far side of the 720 × 1280 play area.</summary>
    private static Vec2 OppositeEdge(ScreenSide side, Vec2 m) => side switch
    {
        ScreenSide.Right => new Vec2(0f, m.Y),
        ScreenSide.Left => new Vec2(720f, m.Y),
        _ => new Vec2(m.X, 0f),
    };

    /// <summary>Runs until the beam goes live (5 s of charging after spawn-in).</summary>
    private static void UntilBeam(TestScene f, EnemyLaser l)
    {
        // 400 frames are about 6.7 s, more than the 5 s charge, so a laser that never fires ends
        // the wait and fails the assertion.
        for (int i = 0; i < 400 && !l.laserActive; i++) f.Frames(1);
        Assert.True(l.laserActive);
    }

    [Theory]
    [InlineData(100f, 900f)]
    [InlineData(650f, 30f)]
    public void It_docks_on_each_edge_keeping_the_coordinate_along_that_edge(float x, float y)
    {
        using var f = TestScene.ForHazards();
        EnemyLaser l = f.Spawn<EnemyLaser>("pfEnemyLaser", new Vec3(x, y, 0f), skipSpawnIn: false);
        var seen = new HashSet<ScreenSide>();
        for (int i = 0; i < 60; i++)
        {
            // Restarting the same laser many times lets the random choice reach the different
            // edges.
            l.Init(new Vec3(x, y, 0f));
            seen.Add(l.side);
            Vec3 p = l.transform.position;
            switch (l.side)
            {
                case ScreenSide.Top:
                    // The docked coordinate is replaced by the edge and the other kept. Velocity
                    // is only a direction of length 1 along the edge; here it must be sideways.
                    Assert.Equal(new Vec3(x, 1280f, 0f), p);
                    Assert.Equal(180f, l.transform.rotation);
                    Assert.Equal(0f, l.velocity.Y);
                    Assert.Equal(1f, MathF.Abs(l.velocity.X));
                    break;
                case ScreenSide.Left:
                    Assert.Equal(new Vec3(0f, y, 0f), p);
                    Assert.Equal(270f, l.transform.rotation);
                    Assert.Equal(0f, l.velocity.X);
                    Assert.Equal(1f, MathF.Abs(l.velocity.Y));
                    break;
                case ScreenSide.Right:
                    Assert.Equal(new Vec3(720f, y, 0f), p);
                    Assert.Equal(90f, l.transform.rotation);
                    Assert.Equal(0f, l.velocity.X);
                    break;
            }
        }
        // Makes sure none of the three cases above went unchecked, and that no other edge was ever
        // chosen.
        Assert.Equal(3, seen.Count);
    }

    [Theory]
    [InlineData(ScreenSide.Top)]
    [InlineData(ScreenSide.Left)]
    [InlineData(ScreenSide.Right)]
    public void The_muzzle_points_into_the_play_area(ScreenSide side)
    {
        using var f = TestScene.ForHazards();
        EnemyLaser l = OnSide(f, side, new Vec3(300f, 600f, 0f));
        Vec2 m = l.MuzzlePoint();
        Vec3 p = l.transform.position;
        // Vertex 12 is 1.893565 × 30 px in from the edge.
        Assert.Equal(56.807f, Vec2.Distance(m, new Vec2(p.X, p.Y)), 2);
        // The distance alone would also fit a muzzle pointing outwards, so the point itself must
        // lie within the area.
        Assert.True(m.X > 0f && m.X < 720f && m.Y > 0f && m.Y < 1280f);
    }

    [Theory]
    [InlineData(ScreenSide.Left, 1270f, 1f)]
    [InlineData(ScreenSide.Left, 10f, -1f)]
    [InlineData(ScreenSide.Right, 1275f, 1f)]
    [InlineData(ScreenSide.Top, 715f, 1f)]
    [InlineData(ScreenSide.Top, 3f, -1f)]
    public void Sliding_reverses_exactly_at_the_end_of_its_edge(ScreenSide side, float along, float dir)
    {
        using var f = TestScene.ForHazards();
        // Only the coordinate along the edge matters here; docking replaces the other.
        Vec3 start = side == ScreenSide.Top ? new Vec3(along, 0f, 0f) : new Vec3(0f, along, 0f);
        EnemyLaser l = OnSide(f, side, start);
        Vec3 p0 = l.transform.position;
        // Overrides the random direction so the laser heads for the near end.
        l.velocity = side == ScreenSide.Top ? new Vec3(dir, 0f, 0f) : new Vec3(0f, dir, 0f);
        float end = dir > 0f ? (side == ScreenSide.Top ? 720f : 1280f) : 0f;
        bool reversed = false;
        // The laser covers 100 / 60 = 1.67 px a frame and starts at most 10 px from the end, so it
        // arrives in about 6 frames.
        for (int i = 0; i < 20 && !reversed; i++)
        {
            f.Frames(1);
            float v = side == ScreenSide.Top ? l.velocity.X : l.velocity.Y;
            reversed = MathF.Sign(v) != MathF.Sign(dir);
        }
        Assert.True(reversed);
        Vec3 p = l.transform.position;
        // Held on the corner for the frame it turns; the other coordinate never changes.
        if (side == ScreenSide.Top) { Assert.Equal(end, p.X); Assert.Equal(p0.Y, p.Y); }
        else { Assert.Equal(end, p.Y); Assert.Equal(p0.X, p.X); }
        f.Frames(1);
        p = l.transform.position;
        float moved = side == ScreenSide.Top ? p.X - end : p.Y - end;
        // One frame after the turn it has moved a full step back: with dir 1, -1.67 px from the
        // corner.
        Assert.Equal(-dir * 100f / 60f, moved, 2);
    }

    public static TheoryData<ScreenSide, float, float> BeamSpots => new()
    {
        // side, fraction along the muzzle → far-edge segment, sideways offset from it (ship radius 24)
        { ScreenSide.Right, 0.1f, 0f },
        { ScreenSide.Right, 0.5f, 20f },
        { ScreenSide.Right, 0.97f, -20f },
        { ScreenSide.Left, 0.3f, 0f },
        { ScreenSide.Left, 0.9f, 23f },
        { ScreenSide.Top, 0.2f, -15f },
        { ScreenSide.Top, 0.95f, 0f },
    };

    /// <summary>
    /// The ship's radius is 24, so an offset of up to 23 px still leaves it touching the line.
    /// </summary>
    [Theory]
    [MemberData(nameof(BeamSpots))]
    public void The_beam_kills_the_ship_anywhere_on_its_line_but_only_while_it_is_live(ScreenSide side, float t, float off)
    {
        using var f = TestScene.ForHazards();
        EnemyLaser l = OnSide(f, side, new Vec3(360f, 640f, 0f));
        l.velocity = Vec3.Zero; // hold it still so the line stays put
        Vec2 m = l.MuzzlePoint();
        Vec2 far = OppositeEdge(side, m);
        Vec2 along = Vec2.Normalize(far - m);
        var across = new Vec2(-along.Y, along.X);
        // A point the fraction t along the beam, then off px sideways. With a muzzle at (663, 640)
        // on the right, t 0.5 and off 20, the far end is (0, 640) and the ship goes to (331.5,
        // 620).
        f.PlaceShip(m + (far - m) * t + across * off);

        // Short of the 5 s charge: the ship already sits on the line, and the sight line alone
        // must not hurt it.
        f.Seconds(4.5f);
        Assert.False(l.laserActive);
        Assert.Equal(0, l.shipKills);
        Assert.False(f.ship.dying);
        UntilBeam(f, l);
        f.Frames(1);
        Assert.Equal(1, l.shipKills);
        Assert.True(f.ship.dying);
        Assert.Equal(2, f.ship.lives);
        // The ship's death clears the field, which kills the laser: one beam costs one life.
        Assert.True(l.dying);
        f.Frames(30);
        Assert.Equal(2, f.ship.lives);
    }

    [Fact]
    public void Two_beams_on_the_ship_in_one_frame_cost_one_life()
    {
        using var f = TestScene.ForHazards();
        // Both lasers dock at the same spot, so one ship position lies on both beams.
        EnemyLaser a = OnSide(f, ScreenSide.Left, new Vec3(0f, 640f, 0f));
        EnemyLaser b = OnSide(f, ScreenSide.Left, new Vec3(0f, 640f, 0f));
        a.velocity = b.velocity = Vec3.Zero;
        f.PlaceShip(new Vec2(360f, a.MuzzlePoint().Y));
        // Fire is called directly to skip the charge and have both beams live in the same frame.
        a.Fire();
        b.Fire();
        f.Frames(1);
        // The sum is checked because it does not matter which of the two gets the kill.
        Assert.Equal(1, a.shipKills + b.shipKills);
        Assert.Equal(2, f.ship.lives);
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(3, 30)]
    public void Health_is_fixed_at_the_start_at_ten_per_bullet_of_the_ships_volley(int bullets, int health)
    {
        using var f = TestScene.ForHazards();
        f.ship.fireNumBullets = bullets;
        EnemyLaser l = f.Spawn<EnemyLaser>("pfEnemyLaser", new Vec3(300f, 600f, 0f));
        // Changed after the spawn: if health were read later than the start, it would come out as
        // 50.
        f.ship.fireNumBullets = 5;
        f.Frames(2);
        Assert.Equal(health, l.health);
        Assert.Equal(50, l.scoreValue);
        Assert.Equal(5, l.gemValue);
        Assert.True(l.isPriority);
    }

    /// <summary>
    /// Offsets of 30 and 40 px are outside the ship's 24 px radius, so the straight line misses it
    /// whatever the jagged drawing does.
    /// </summary>
    [Theory]
    [InlineData(ScreenSide.Right, 30f)]
    [InlineData(ScreenSide.Top, -40f)]
    public void A_ship_beside_the_beam_line_survives_even_where_the_drawn_jag_comes_near(ScreenSide side, float off)
    {
        using var f = TestScene.ForHazards();
        EnemyLaser l = OnSide(f, side, new Vec3(360f, 640f, 0f));
        l.velocity = Vec3.Zero;
        Vec2 m = l.MuzzlePoint();
        Vec2 far = OppositeEdge(side, m);
        Vec2 along = Vec2.Normalize(far - m);
        f.PlaceShip(m + (far - m) * 0.5f + new Vec2(-along.Y, along.X) * off);
        UntilBeam(f, l);
        // Longer than the 2 s burn, so the whole beam is covered.
        f.Seconds(2.5f);
        Assert.Equal(0, l.shipKills);
    }

    /// <summary>
    /// The cast takes ten hits. The laser and 8 blockers make nine, which leaves the tenth for the
    /// ship; with 9 blockers the ship would be the eleventh and is not reached.
    /// </summary>
    [Theory]
    // The laser's own body holds the muzzle, so it is always the first hit of the cast.
    [InlineData(8, true)]
    [InlineData(9, false)]
    [InlineData(12, false)]
    public void Ten_nearer_colliders_on_the_line_shield_the_ship(int blockers, bool killed)
    {
        using var f = TestScene.ForHazards();
        EnemyLaser l = OnSide(f, ScreenSide.Right, new Vec3(720f, 640f, 0f));
        l.velocity = Vec3.Zero;
        Vec2 m = l.MuzzlePoint();
        for (int i = 0; i < blockers; i++)
        {
            // Blockers stand 60 px from the muzzle and then every 40 px. Even the twelfth is only
            // 500 px away, still nearer than the ship at x 60.
            f.Spawn<PlainEnemyKind>(PlainEnemyKind.Tag, new Vec3(m.X - 60f - 40f * i, m.Y, 0f));
        }
        f.PlaceShip(new Vec2(60f, m.Y));
        UntilBeam(f, l);
        f.Frames(1);
        Assert.Equal(killed, l.shipKills > 0);
    }

    [Fact]
    public void It_charges_five_seconds_then_burns_two_and_fires_again_five_seconds_after_the_last_start()
    {
        using var f = TestScene.ForHazards(withShip: false);
        EnemyLaser l = OnSide(f, ScreenSide.Left, new Vec3(0f, 640f, 0f));
        int frame = 0, start1 = -1, end1 = -1, start2 = -1;
        bool was = false;
        // 700 frames are about 11.7 s, enough for a second start expected near 10 s.
        while (frame < 700 && start2 < 0)
        {
            f.Frames(1);
            frame++;
            // Comparing with the frame before finds the changes: off to on is a start, the first
            // and then the second, and on to off is the end of the burn.
            if (l.laserActive && !was) { if (start1 < 0) start1 = frame; else start2 = frame; }
            if (!l.laserActive && was) end1 = frame;
            was = l.laserActive;
        }
        Assert.InRange(start1 / 60f, 4.98f, 5.05f);
        Assert.InRange((end1 - start1) / 60f, 1.98f, 2.05f);
        // Measured from start to start, so the 2 s burn is part of the 5 s and the pause between
        // beams is only 3 s.
        Assert.InRange((start2 - start1) / 60f, 4.98f, 5.05f);
        Assert.Equal(2, f.audio.Played.Count(s => s == "laseractive"));
        Assert.Contains("laserborn", f.audio.Played);
    }

    [Fact]
    public void The_sight_line_brightens_while_charging_and_the_beam_is_a_red_jagged_line_across()
    {
        using var f = TestScene.ForHazards(withShip: false);
        EnemyLaser l = OnSide(f, ScreenSide.Right, new Vec3(720f, 640f, 0f));
        f.Frames(1);
        Assert.Equal(1, f.LinesOfColour(Green));
        float early = SightAlpha(f);
        f.Seconds(4f);
        float late = SightAlpha(f);
        // Both readings fall within one charge, the second 4 s after the first.
        Assert.True(late > early + 0.5f, $"{early} -> {late}");
        Assert.Equal(0, f.LinesOfColour(Red));

        UntilBeam(f, l);
        f.Frames(1);
        // 720 px of arena in 32 px steps from the muzzle: about 22 segments, none straight along the line.
        int red = f.LinesOfColour(Red);
        Assert.InRange(red, 20, 24);
        Assert.Equal(0, f.LinesOfColour(Green));
    }

    private static float SightAlpha(TestScene f)
    {
        // Two points make one line, so stepping by two reads the colour at each line's first end.
        for (int k = 0; k < f.lines.numLinePoints; k += 2)
        {
            ColorRGBA c = f.lines.lineColors[k];
            if (c.g > 0.99f && c.r < 0.01f && c.b < 0.01f) return c.a;
        }
        // No green line found. The caller asserts that there is one before the first reading, and
        // a -1 in the second would fail the comparison.
        return -1f;
    }

    [Fact]
    public void Killed_mid_beam_it_stops_drawing_the_beam_at_once_and_falls_silent()
    {
        using var f = TestScene.ForHazards(withShip: false);
        EnemyLaser l = OnSide(f, ScreenSide.Top, new Vec3(360f, 1280f, 0f));
        UntilBeam(f, l);
        f.Frames(1);
        Assert.True(f.LinesOfColour(Red) > 10);
        // Kept before the hit, so the later check asks about this very sound even if the laser
        // drops its handle.
        SoundHandle beam = l.sndResult;
        Assert.True(f.audio.IsPlaying(beam));

        l.Hit(999, l.transform.position, Vec3.Zero, false);
        f.Frames(1);
        // Still dying and not yet pooled, so the missing beam comes from the death itself and not
        // from the laser having left the scene.
        Assert.True(l.dying);
        Assert.False(f.audio.IsPlaying(beam));
        Assert.Equal(0, f.LinesOfColour(Red));
    }

    [Fact]
    public void Pooled_by_a_field_clear_mid_beam_the_beam_sound_stops_too()
    {
        using var f = TestScene.ForHazards(withShip: false);
        EnemyLaser l = OnSide(f, ScreenSide.Left, new Vec3(0f, 640f, 0f));
        UntilBeam(f, l);
        SoundHandle beam = l.sndResult;
        // This clear pools the laser at once, with no dying phase, so the sound has to be stopped
        // on this path as well.
        f.gm.ClearField(false, true);
        Assert.False(l.gameObject.activeSelf);
        Assert.False(f.audio.IsPlaying(beam));
    }

    [Fact]
    public void While_no_game_runs_the_laser_freezes_in_its_phase()
    {
        using var f = TestScene.ForHazards(withShip: false);
        EnemyLaser l = OnSide(f, ScreenSide.Left, new Vec3(0f, 640f, 0f));
        f.Seconds(1f);
        Vec3 p = l.transform.position;
        // The laser is left sliding and charging, so three more seconds of running would change
        // both its position and this countdown.
        float count = l.fireCount;
        f.gm.running = false;
        f.Seconds(3f);
        Assert.Equal(p, l.transform.position);
        Assert.Equal(count, l.fireCount);
    }
}
