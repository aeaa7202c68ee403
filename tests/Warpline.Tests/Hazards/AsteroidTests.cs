/*
 * Tests the life of a single Asteroid: creation by class, fade-in, drifting, wrapping at the
 * edges, bouncing off other rocks, taking hits, and splitting or being cleared. Rocks come from
 * the scene's Rock helper, which can leave them in their inactive fade-in state. Outline, colour
 * and launch boost are random, so the tests compare against the rock's own radius or a range, and
 * set speed, boost or health by hand where they need a fixed value.
 */
using Warpline.Game.Effects;
using Warpline.Game.Enemies;
using Warpline.Game.Hazards;
using Warpline.Game.Pickups;

namespace Warpline.Tests.Hazards;

public sealed class AsteroidTests
{
    private static readonly Vec3 Centre = new(360f, 640f, 0f);

    /// <summary>
    /// Compares with the unit vector at that angle, so v has to have length 1 as well as the right
    /// direction: 90 degrees stands for (0, 1, 0).
    /// </summary>
    private static void AssertDirection(float degrees, Vec3 v)
    {
        float a = degrees * MathF.PI / 180f;
        Assert.True(Vec3.Distance(new Vec3(MathF.Cos(a), MathF.Sin(a), 0f), v) < 1e-4f, $"{v} is not at {degrees}°");
    }

    /// <summary>
    /// The columns are the class shot, the number of pieces, the class of the pieces, and each
    /// piece's angle relative to the shot. A small rock leaves nothing, so its child class is never
    /// looked at.
    /// </summary>
    public static TheoryData<SizeClass, int, SizeClass, float[]> Splits => new()
    {
        { SizeClass.ASTEROID_MEDIUM, 2, SizeClass.ASTEROID_SMALL, [-45f, 45f] },
        { SizeClass.ASTEROID_LARGE, 2, SizeClass.ASTEROID_MEDIUM, [-45f, 45f] },
        { SizeClass.ASTEROID_MEGA, 4, SizeClass.ASTEROID_LARGE, [-90f, -30f, 30f, 90f] },
        { SizeClass.ASTEROID_SMALL, 0, SizeClass.ASTEROID_SMALL, [] },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void A_killing_shot_splits_the_rock_into_the_next_class_fanned_around_the_shot(SizeClass size, int pieces, SizeClass child, float[] angles)
    {
        using var f = TestScene.ForHazards();
        Asteroid rock = f.Rock(size, Centre);
        long score = f.gm.scoring.score;
        // One point of health makes the next hit fatal for every class, however tough it is.
        rock.health = 1;
        Vec3 at = rock.transform.position;
        var shot = new Vec3(0f, 16.6f, 0f); // straight up: 90°
        rock.Hit(1, at, shot, false);
        Assert.True(rock.isDestroyed);
        // The destroyed rock is no longer found here, so the list holds only the pieces, and a
        // small rock leaves it empty.
        List<Asteroid> left = f.All<Asteroid>();
        Assert.Equal(pieces, left.Count);
        for (int i = 0; i < pieces; i++)
        {
            Asteroid p = left[i];
            Assert.Equal(child, p.sizeClass);
            Assert.Equal(at, p.transform.position);
            // The pieces are expected in the order of the listed angles. With the shot at 90
            // degrees, the two of a medium rock fly at 45 and 135.
            AssertDirection(90f + angles[i], p.velocity);
            // Pieces start in their fade-in, not yet active.
            Assert.False(p.active);
        }
        Assert.True(f.gm.scoring.score > score);
        Assert.Contains("asteroidexplosion", f.audio.Played);
    }

    [Fact]
    public void A_large_rock_dies_on_its_eighth_damaging_hit_and_each_survived_hit_knocks_it_along_the_shot()
    {
        using var f = TestScene.ForHazards();
        Asteroid rock = f.Rock(SizeClass.ASTEROID_LARGE, Centre);
        Assert.Equal(8, rock.health);
        var shot = new Vec3(1f, 0f, 0f);
        for (int i = 1; i <= 7; i++)
        {
            // The shot gets longer with every pass, from 1 to 7, yet the velocity stays a unit
            // vector: only the shot's direction carries over.
            rock.Hit(1, rock.transform.position, shot * i, false);
            Assert.False(rock.isDestroyed);
            Assert.Equal(new Vec3(1f, 0f, 0f), rock.velocity);
            f.Frames(2); // the hit lock-out is gone after a frame
        }
        // The last shot comes straight down, across the earlier knocks, so the fan below shows
        // that the pieces follow the killing shot and not the rock's velocity: -90 minus and plus
        // 45 gives -135 and -45 degrees.
        rock.Hit(1, rock.transform.position, new Vec3(0f, -5f, 0f), false);
        Assert.True(rock.isDestroyed);
        List<Asteroid> pieces = f.All<Asteroid>();
        Assert.Equal(2, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(SizeClass.ASTEROID_MEDIUM, p.sizeClass));
        AssertDirection(-90f - 45f, pieces[0].velocity);
        AssertDirection(-90f + 45f, pieces[1].velocity);
    }

    [Fact]
    public void Two_hits_in_the_same_frame_do_one_point_of_damage_and_two_knocks()
    {
        using var f = TestScene.ForHazards();
        Asteroid rock = f.Rock(SizeClass.ASTEROID_MEDIUM, Centre);
        int health = rock.health;
        rock.Hit(1, Centre, new Vec3(1f, 0f, 0f), false);
        // The lock-out stops this hit's damage but not its knock. The new direction replaces the
        // old one instead of adding to it, so the velocity ends at (0, 1, 0).
        rock.Hit(1, Centre, new Vec3(0f, 1f, 0f), false);
        Assert.Equal(health - 1, rock.health);
        Assert.Equal(new Vec3(0f, 1f, 0f), rock.velocity);
        // One frame is enough to lift the lock-out, and the next hit counts again.
        f.Frames(1);
        rock.Hit(1, Centre, new Vec3(1f, 0f, 0f), false);
        Assert.Equal(health - 2, rock.health);
    }

    /// <summary>
    /// The points are those before the multiplier.
    /// </summary>
    [Theory]
    [InlineData(SizeClass.ASTEROID_SMALL, 5, 5)]
    [InlineData(SizeClass.ASTEROID_LARGE, 10, 20)]
    public void A_shot_down_rock_scores_times_the_multiplier_and_drops_its_pickups(SizeClass size, int pickups, int points)
    {
        using var f = TestScene.ForHazards();
        f.gm.scoring.scoreMultiplier = 3;
        Asteroid rock = f.Rock(size, Centre);
        rock.health = 1;
        rock.Hit(1, rock.transform.position, new Vec3(1f, 0f, 0f), false);
        Assert.Equal(pickups, f.Count<Bitz>());
        // A multiplier of 3 turns 5 points into 15 and 20 into 60, while the number of pickups is
        // not multiplied.
        Assert.Equal(3L * points, f.gm.scoring.score);
    }

    [Theory]
    [InlineData(SizeClass.ASTEROID_MEGA)]
    [InlineData(SizeClass.ASTEROID_MEDIUM)]
    public void A_forced_kill_leaves_no_pieces_no_score_and_no_sound(SizeClass size)
    {
        using var f = TestScene.ForHazards();
        Asteroid rock = f.Rock(size, Centre);
        // The first argument asks for kills. Shot down, these classes would leave four or two
        // pieces, so finding no rock at all shows the split was skipped. The effect is checked at
        // once, with no frame in between.
        f.gm.ClearField(true, false);
        Assert.True(rock.isDestroyed);
        Assert.Equal(0, f.Count<Asteroid>());
        Assert.Equal(0L, f.gm.scoring.score);
        Assert.Equal(0, f.Count<Bitz>());
        Assert.DoesNotContain("asteroidexplosion", f.audio.Played);
    }

    [Fact]
    public void A_field_clear_without_kills_removes_rocks_too()
    {
        using var f = TestScene.ForHazards();
        f.Rock(SizeClass.ASTEROID_LARGE, Centre);
        f.gm.ClearField(false, true);
        // Without kills, the removal is only checked after a frame has run.
        f.Frames(1);
        Assert.Equal(0, f.Count<Asteroid>());
    }

    /// <summary>
    /// Each row places a rock just short of or just past the point where it is wholly outside, and
    /// gives it a direction. Wrapping needs both: being past that point and moving outwards.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Wraps => new()
    {
        // name, offset beyond the edge's threshold (negative: not yet past), velocity x, y, wrapped
        { "left", 1f, -1f, 0f, true },
        { "left", -1f, -1f, 0f, false },
        { "left", 5f, 1f, 0f, false }, // off the left edge but moving right: left alone
        { "right", 1f, 1f, 0f, true },
        { "right", -1f, 1f, 0f, false },
        { "top", 1f, 0f, 1f, true },
        { "top", 3f, 0f, -1f, false },
        { "bottom", 1f, 0f, -1f, true },
        { "bottom", -1f, 0f, -1f, false },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void A_rock_wraps_only_once_wholly_past_an_edge_it_is_moving_across(string edge, float beyond, float vx, float vy, bool wrapped)
    {
        using var f = TestScene.ForHazards();
        Asteroid rock = f.Rock(SizeClass.ASTEROID_SMALL, Centre);
        rock.speed = 0f; // hold it where it is put
        float r = rock.radius;
        RectF b = f.bounds;
        // The threshold is the edge plus the rock's radius. With a left edge at 0 and a radius of
        // 50, 1 beyond means x = -51 and -1 means x = -49, where a sliver is still inside.
        Vec3 at = edge switch
        {
            "left" => new Vec3(b.xMin - r - beyond, 500f, 0f),
            "right" => new Vec3(b.xMax + r + beyond, 500f, 0f),
            "top" => new Vec3(300f, b.yMax + r + beyond, 0f),
            _ => new Vec3(300f, b.yMin - r - beyond, 0f),
        };
        // A wrapped rock is put exactly at the opposite threshold, just out of sight, and the
        // distance it had overshot is dropped. The other coordinate stays as it was.
        Vec3 expected = !wrapped ? at : edge switch
        {
            "left" => at with { X = b.xMax + r },
            "right" => at with { X = b.xMin - r },
            "top" => at with { Y = b.yMin - r },
            _ => at with { Y = b.yMax + r },
        };
        rock.transform.position = at;
        // With the speed at 0 the velocity moves nothing and serves only as the direction the wrap
        // test looks at.
        rock.velocity = new Vec3(vx, vy, 0f);
        f.Frames(1);
        Assert.Equal(expected.X, rock.transform.position.X, 3);
        Assert.Equal(expected.Y, rock.transform.position.Y, 3);
    }

    [Fact]
    public void Two_touching_rocks_fly_apart_along_the_contact_normal_spraying_sparks_until_separated()
    {
        using var f = TestScene.ForHazards(fireworkCount: 64);
        Asteroid a = f.Rock(SizeClass.ASTEROID_MEDIUM, new Vec3(300f, 640f, 0f));
        Asteroid b = f.Rock(SizeClass.ASTEROID_MEDIUM, new Vec3(300f, 640f, 0f));
        // The radii are random and known only once both rocks exist, so the second is moved
        // afterwards. At 0.4 of the summed radii they overlap deeply: radii of 100 and 120 put the
        // centres 88 apart.
        b.transform.position = new Vec3(300f + 0.4f * (a.radius + b.radius), 640f, 0f);
        // Removes the random launch boost, so both rocks move at their plain speed.
        a.speedBoost = b.speedBoost = 1f;
        a.velocity = new Vec3(1f, 0f, 0f);
        b.velocity = new Vec3(-1f, 0f, 0f);
        int sparks = f.Count<Fireworks>();
        float gap0 = b.transform.position.X - a.transform.position.X;
        f.Frames(1);
        Assert.True(a.velocity.X < 0f, $"a {a.velocity}");
        Assert.True(b.velocity.X > 0f, $"b {b.velocity}");
        // The two unit velocities must be exactly opposite, which gives a dot product of -1.
        Assert.Equal(-1f, Vec3.Dot(a.velocity, b.velocity), 3);
        // The first rock's tick pushes it out by the whole depth, so whether the second still touches it in its own
        // tick (and sprays too) depends on the rocks' random outlines: at least the first one's sparks come.
        Assert.True(f.Count<Fireworks>() >= sparks + 1);
        // Three seconds give the rocks time to drift clear, so the gap must have grown by over 100
        // units and the real outlines must no longer overlap.
        f.Seconds(3f);
        Assert.True(b.transform.position.X - a.transform.position.X > gap0 + 100f);
        Assert.False(a.myCollider!.Distance(b.myCollider!).isOverlapped);
    }

    [Fact]
    public void A_fading_in_rock_is_ignored_by_others_but_still_bounces_off_an_active_one()
    {
        using var f = TestScene.ForHazards(fireworkCount: 64);
        Asteroid a = f.Rock(SizeClass.ASTEROID_MEDIUM, new Vec3(300f, 640f, 0f));
        // Left in its fade-in, close enough to touch the active rock.
        Asteroid fresh = f.Rock(SizeClass.ASTEROID_MEDIUM, new Vec3(330f, 640f, 0f), activate: false);
        a.velocity = new Vec3(1f, 0f, 0f);
        fresh.velocity = new Vec3(-1f, 0f, 0f);
        // With its own motion stopped, any change in the active rock's position could only come
        // from being pushed.
        a.speed = 0f;
        int sparks = f.Count<Fireworks>();
        Vec3 aAt = a.transform.position;
        f.Frames(1);
        Assert.False(fresh.active);
        // Only the fresh rock saw the contact: one spark burst, and the active rock was not pushed out.
        Assert.Equal(sparks + 1, f.Count<Fireworks>());
        Assert.Equal(aAt, a.transform.position);
        Assert.True(fresh.velocity.X > 0f, $"{fresh.velocity}");
        // The active rock turns round as well, although it ignored the contact itself: the fresh
        // rock's tick sets both velocities.
        Assert.True(a.velocity.X < 0f, $"{a.velocity}");
    }

    /// <summary>
    /// The three flags say which colour channels are drawn from the high range and which from the
    /// low one. AssertChannel holds the two ranges.
    /// </summary>
    public static TheoryData<SizeClass, bool, bool, bool, float, int, int> Classes => new()
    {
        // class, r high, g high, b high, base radius, vertices, health
        { SizeClass.ASTEROID_SMALL, true, true, false, 75f, 6, 2 },
        { SizeClass.ASTEROID_MEDIUM, false, true, false, 150f, 8, 4 },
        { SizeClass.ASTEROID_LARGE, false, true, true, 220f, 10, 8 },
        { SizeClass.ASTEROID_MEGA, true, false, true, 400f, 12, 16 },
    };

    [Theory]
    [MemberData(nameof(Classes))]
    public void Each_class_has_its_colour_ranges_size_and_toughness(SizeClass size, bool rHigh, bool gHigh, bool bHigh, float baseRadius, int vertices, int health)
    {
        using var f = TestScene.ForHazards();
        // Colour and outline are random, so ten rocks of each class are checked.
        for (int i = 0; i < 10; i++)
        {
            Asteroid rock = f.Rock(size, Centre, activate: false);
            AssertChannel(rock.color.r, rHigh);
            AssertChannel(rock.color.g, gHigh);
            AssertChannel(rock.color.b, bHigh);
            Assert.Equal(vertices, rock.numPoints);
            Assert.Equal(health, rock.health);
            // Noise in 0..1 scales each vertex: the outline reaches at most the base radius.
            Assert.InRange(rock.radius, 0.2f * baseRadius, baseRadius);
            Assert.Equal(rock.radius * rock.radius, rock.radiusSquared, 2);
            // The radius is the distance of the farthest vertex from the centre, not the class's
            // base radius.
            float max = rock.origPoints.Max(p => p.Length());
            Assert.Equal(rock.radius, max, 3);
            // The outline is stored as separate line segments, two points for each, so six
            // vertices make twelve points. Each segment starts where the one before it ended, and
            // the last ends on the first point, which closes the loop.
            Assert.Equal(2 * vertices, rock.points!.Length);
            Assert.Equal(rock.points[1], rock.points[2]);
            Assert.Equal(rock.points[2 * vertices - 1], rock.points[0]);
        }
    }

    /// <summary>
    /// Channels are compared as fractions of 255: high means 200 to 255, low means 40 to 60.
    /// </summary>
    private static void AssertChannel(float v, bool high)
    {
        if (high) Assert.InRange(v, 200f / 255f, 1f);
        else Assert.InRange(v, 40f / 255f, 60f / 255f);
    }

    [Theory]
    [InlineData(SizeClass.ASTEROID_MEGA, 3, 48)]
    [InlineData(SizeClass.ASTEROID_LARGE, 2, 16)]
    public void Toughness_scales_with_the_ships_bullets_per_volley_at_creation(SizeClass size, int bullets, int health)
    {
        using var f = TestScene.ForHazards();
        f.ship.fireNumBullets = bullets;
        Asteroid rock = f.Rock(size, Centre);
        // Setting the ship back to one bullet before reading the health shows that the factor was
        // taken at creation: 16 x 3 stays 48 and 8 x 2 stays 16.
        f.ship.fireNumBullets = 1;
        Assert.Equal(health, rock.health);
    }

    [Fact]
    public void The_launch_boost_decays_to_one_and_the_rock_turns_active_after_twenty_frames()
    {
        using var f = TestScene.ForHazards();
        Asteroid rock = f.Rock(SizeClass.ASTEROID_SMALL, Centre, activate: false);
        float boost = rock.speedBoost;
        Assert.InRange(boost, 1.8f, 2.5f);
        f.Frames(20); // set-up and 20 steps of fade
        Assert.False(rock.active);
        // Two more frames leave a margin around the exact step at which the fade ends.
        f.Frames(2);
        Assert.True(rock.active);
        f.Seconds(5f);
        // The decay may stop slightly below 1, but by no more than 0.006. After that the boost
        // must not change at all, hence the exact comparison thirty frames later.
        Assert.InRange(rock.speedBoost, 1f - 0.006f, 1f);
        float settled = rock.speedBoost;
        f.Frames(30);
        Assert.Equal(settled, rock.speedBoost);
    }

    [Fact]
    public void Rocks_never_hold_back_the_next_wave()
    {
        using var f = TestScene.ForHazards();
        f.Rock(SizeClass.ASTEROID_LARGE, Centre);
        Assert.Equal(0, Enemy.ActiveEnemyCount(f.scene));
        // An ordinary enemy raises the count to 1, so the 0 above comes from leaving the rock out
        // and not from a count that stays at 0.
        f.Spawn<PlainEnemyKind>(PlainEnemyKind.Tag, new Vec3(100f, 100f, 0f));
        Assert.Equal(1, Enemy.ActiveEnemyCount(f.scene));
    }

    [Fact]
    public void Rocks_keep_drifting_while_no_game_runs_but_not_while_paused()
    {
        using var f = TestScene.ForHazards();
        Asteroid rock = f.Rock(SizeClass.ASTEROID_SMALL, Centre);
        f.gm.running = false;
        Vec3 p = rock.transform.position;
        f.Frames(10);
        Assert.NotEqual(p, rock.transform.position);
        // The stopped game let the rock drift, so from here only the pause can hold it. The
        // position is read again because the rock has moved since the first reading.
        f.gm.paused = true;
        p = rock.transform.position;
        f.Frames(10);
        Assert.Equal(p, rock.transform.position);
    }
}
