/*
 * Drives a real ship through a headless game and checks its flight, aiming, firing, deaths and
 * memory use, then checks the line simplifier on its own. Most ship tests build a scene, hold keys
 * or touches, step frames and read the state left behind; a few call the ship directly. A
 * landscape window gives the two-stick scheme with two bullets a shot, a portrait one a single
 * stick with automatic aim and one bullet. Distances and speeds are multiplied by the scene's
 * global scale, so the expected numbers hold for any window size.
 */
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Ship = Warpline.Game.Ship.Player;

namespace Warpline.Tests.Player;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, and the other class of
/// this collection is the simplifier's.
/// </summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class ShipTests
{
    /// <summary>
    /// Signed angle in degrees from a to b, from the cross and dot products: counter-clockwise is
    /// positive, so up (0, 1) to left (-1, 0) gives +90. The sign matters because a fan has a
    /// bullet on either side of the aim.
    /// </summary>
    private static float AngleBetween(Vec3 a, Vec3 b)
        => MathF.Atan2(a.X * b.Y - a.Y * b.X, a.X * b.X + a.Y * b.Y) * 180f / MathF.PI;

    [Fact]
    public void New_ship_sits_in_the_middle_with_its_outline_and_its_scheme()
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        Ship s = t.ship;
        Assert.Equal(t.centre, s.transform.position);
        Assert.Equal(24f * t.gs, s.radius, 4);
        Assert.Equal(450f * t.gs, s.speed, 3);
        Assert.Equal(3, s.lives);
        Assert.Equal(2, s.fireNumBullets); // landscape: dual-stick
        Assert.False(s.useAutoAim);
        Assert.Equal(50, s.tailObjects.Count);
        // Point 10 is the nose: straight up, one radius from the centre, so an unrotated ship
        // points up.
        Assert.Equal(new Vec3(0f, 1f * s.radius, 0f), s.points![10]);
        Assert.Equal(new[] { 2, 0, 1, 3, 4, 5, 6, 7, 8, 9, 11, 10, 12, 11, 13, 12, 15, 14, 16, 15, 10, 16, 18, 17, 17, 13, 14, 18 }, s.idxs);
        // Each normal must have unit length, whatever the scale of the ship.
        Assert.All(s.lineNormals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.All(s.explodeSpeeds, v => Assert.InRange(v, 50f * t.gs, 100f * t.gs));
        Assert.Equal(PhysicsLayersName("Player"), s.gameObject.layer);
    }

    private static int PhysicsLayersName(string name) => Warpline.Engine.Physics.PhysicsLayers.NameToLayer(name);

    [Theory]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.A, -1, 0)]
    [InlineData(Key.W, 0, 1)]
    [InlineData(Key.S, 0, -1)]
    public void Movement_is_clamped_to_the_play_area_and_the_trail_follows(Key key, int dx, int dy)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        t.Hold(key);
        // Long enough to reach the wall and then keep pushing against it, which is the state
        // checked below.
        t.Frames(240);
        RectF pb = t.gm.playBounds;
        Vec3 p = t.ship.transform.position;
        // The centre stops one radius short of the edge, so the whole outline stays inside.
        float r = t.ship.radius;
        float ex = dx > 0 ? pb.xMax - r : dx < 0 ? pb.xMin + r : t.centre.X;
        float ey = dy > 0 ? pb.yMax - r : dy < 0 ? pb.yMin + r : t.centre.Y;
        Assert.Equal(ex, p.X, 2);
        Assert.Equal(ey, p.Y, 2);
        // Pushing against the edge still moves the trail along: its newest samples are on the edge too.
        Assert.Equal(50, t.ship.tailObjects.Count);
        // The trail is stored newest first, so index 0 is this frame's position and index 1 the
        // one before.
        Assert.Equal(p, t.ship.tailObjects[0]);
        Assert.Equal(p, t.ship.tailObjects[1]);
        Assert.Equal(new Vec3(dx, dy, 0f), t.ship.moveDir);
    }

    [Fact]
    public void Standing_still_keeps_the_move_direction_and_does_not_nudge_the_camera()
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        t.Hold(Key.D);
        t.Frames(30);
        t.Release(Key.D);
        // Speed fades out after the key is let go, so the ship gets time to come to rest before
        // the reference positions are taken.
        t.Frames(60);
        Vec3 cam = t.gm.layout.gameCam!.transform.position;
        Vec3 pos = t.ship.transform.position;
        t.Frames(30);
        Assert.Equal(cam, t.gm.layout.gameCam!.transform.position);
        Assert.Equal(pos, t.ship.transform.position);
        Assert.Equal(new Vec3(1f, 0f, 0f), t.ship.moveDir);
        Assert.Equal(new Vec3(1f, 0f, 0f), t.ship.fireDirection);
        // Rotation 0 faces up and grows counter-clockwise, so facing right is -90.
        Assert.Equal(-90f, t.ship.transform.rotation, 3);
    }

    public enum Target { None, OutOfRange, Inactive, InRange }

    [Theory]
    [InlineData(Target.None)]
    [InlineData(Target.OutOfRange)]
    [InlineData(Target.Inactive)]
    [InlineData(Target.InRange)]
    public void Auto_aim_fires_only_at_an_active_enemy_in_range(Target target)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic, 720, 1280); // portrait: single stick, automatic aim
        Assert.True(t.ship.useAutoAim);
        Assert.Equal(1, t.ship.fireNumBullets);
        Vec3 c = t.centre;
        // Straight above, the direction the ship does not fly in.
        if (target == Target.OutOfRange) t.AddEnemy(c + new Vec3(0f, 360f * t.gs, 0f));
        if (target == Target.Inactive) t.AddEnemy(c + new Vec3(0f, 200f * t.gs, 0f), active: false);
        // With a reach of 350 scaled units and the enemy 340 above, the ship can drift about 83
        // sideways before losing it, since 340² + 83² is just under 350².
        if (target == Target.InRange) t.AddEnemy(c + new Vec3(0f, 340f * t.gs, 0f));
        t.input.SetKey(Key.Z, true);
        t.Hold(Key.Right); // the d-pad steers the combined direction, so the ship flies sideways slowly
        t.Frames(3);
        t.Release(Key.Right);
        t.Frames(30);

        bool fires = target == Target.InRange;
        Assert.Equal(fires, t.platform.Audio.Played.Contains("paddle_shoot"));
        Assert.Equal(fires, t.LiveBullets() > 0);
        Assert.Equal(fires, t.ship.fireColorLoop > 0f);
        if (fires) Assert.True(t.ship.fireDirection.Y > 0.99f, $"aims up at the enemy, got {t.ship.fireDirection}");
        else Assert.Equal(new Vec3(1f, 0f, 0f), t.ship.fireDirection); // faces where it moved
    }

    /// <summary>
    /// Each row lists enemies in the order they are created and the index of the one to be chosen,
    /// or -1 for none. Order matters: the first two rows hold the same pair in reverse and both
    /// expect index 0. The 349 and 351 rows enclose the reach of 350 scaled units.
    /// </summary>
    public static TheoryData<(float dist, bool priority, bool active)[], int> Targets => new()
    {
        { [(100f, false, true), (200f, true, true)], 0 },   // a farther priority enemy does not displace a taken ordinary one
        { [(200f, true, true), (100f, false, true)], 0 },   // once a priority enemy is taken, nearer ordinary ones do not displace it
        { [(200f, true, true), (100f, true, true)], 1 },    // a nearer priority enemy does
        { [(200f, false, true), (100f, false, true)], 1 },
        { [(100f, false, false), (300f, false, true)], 1 }, // inactive ones are skipped
        { [(351f, true, true)], -1 },                       // out of range
        { [(349f, false, true)], 0 },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Automatic_targeting_follows_the_priority_rules((float dist, bool priority, bool active)[] enemies, int expected)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic, 720, 1280);
        var made = new List<StillEnemy>();
        for (int i = 0; i < enemies.Length; i++)
        {
            // A quarter turn apart, so the enemies differ in direction and only distance, priority
            // and activity decide.
            float a = i * 90f;
            Vec2 off = MathX.PointOnCircle(enemies[i].dist * t.gs, a);
            made.Add(t.AddEnemy(t.centre + new Vec3(off, 0f), enemies[i].active, enemies[i].priority));
        }
        t.Frames(1);
        // The search is called from outside the frame loop, so the scene is made current first, as
        // the harness does before its own scene queries.
        t.scene.MakeCurrent();
        var best = t.ship.FindNearestEnemy();
        if (expected < 0) Assert.Null(best);
        else Assert.Same(made[expected], best);
    }

    /// <summary>
    /// The rows fit -n + 2n·i/(n - 1): for n = 4 and i = 1 that is -4 + 8/3 = -4/3. A single bullet
    /// would divide by zero there, so the volley test below expects 0 for it without calling
    /// FanAngle.
    /// </summary>
    [Theory]
    [InlineData(2, 0, -2f)]
    [InlineData(2, 1, 2f)]
    [InlineData(3, 0, -3f)]
    [InlineData(3, 1, 0f)]
    [InlineData(3, 2, 3f)]
    [InlineData(4, 1, -4f / 3f)]
    [InlineData(5, 4, 5f)]
    public void Fan_angles_spread_evenly_over_plus_minus_n_degrees(int n, int i, float degrees)
        => Assert.Equal(degrees, Ship.FanAngle(n, i), 4);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_shot_spawns_the_fan_about_the_aim_in_one_hue(int n)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        var dirs = new List<Vec3>();
        // The hook receives the direction of each bullet asked for, in fan order, so the angles
        // can be checked without searching the scene.
        t.ship.bulletRequested = dirs.Add;
        t.ship.fireNumBullets = n;
        t.Hold(Key.I); // aim and fire up with the right stick
        t.Frames(7);   // one shot after 0.1 s
        Assert.Equal(n, dirs.Count);
        Assert.Equal(n, t.LiveBullets());
        for (int i = 0; i < n; i++)
        {
            float expected = n == 1 ? 0f : Ship.FanAngle(n, i);
            Assert.Equal(expected, AngleBetween(new Vec3(0f, 1f, 0f), dirs[i]), 3);
            Assert.Equal(1f, dirs[i].Length(), 4);
        }
        // The hue moves by 0.1 per volley and not per bullet, so the value is the same for one,
        // two or three bullets. The sound, too, is played once per volley.
        Assert.Equal(0.1f, t.ship.fireColorLoop, 5);
        Assert.Equal(1, t.platform.Audio.Played.Count(s => s == "paddle_shoot"));
    }

    [Fact]
    public void Bombscare_never_fires()
    {
        using var t = TestScene.GameWithShip(GameMode.Bombscare);
        // Bombscare starts with a single life, where Classic starts with three.
        Assert.Equal(1, t.ship.lives);
        t.Hold(Key.I);
        t.Frames(60);
        Assert.Equal(0, t.LiveBullets());
        Assert.DoesNotContain("paddle_shoot", t.platform.Audio.Played);
    }

    /// <summary>
    /// Aim wins over movement while the aim key is held; one frame after its release the ship faces
    /// left, the way it is still flying.
    /// </summary>
    [Fact]
    public void A_ship_that_stops_aiming_faces_its_movement_again()
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        t.Hold(Key.A, Key.I);
        t.Frames(20);
        Assert.Equal(new Vec3(0f, 1f, 0f), t.ship.fireDirection);
        t.Release(Key.I);
        t.Frames(1);
        Assert.Equal(new Vec3(-1f, 0f, 0f), t.ship.fireDirection);
    }

    [Fact]
    public void An_inactive_enemy_or_a_stray_collider_never_kills_but_an_enemy_bullet_always_does()
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        // Both objects overlap the ship for 30 frames: one is an enemy but inactive, the other is
        // on the enemy bullet layer without being a bullet. Layer and overlap alone must therefore
        // not be enough to kill.
        t.AddEnemy(t.centre, active: false, radius: 30f);
        t.AddStrayCollider(t.centre);
        t.Frames(30);
        Assert.False(t.ship.dying);
        t.AddEnemyBullet(t.centre + new Vec3(10f, 0f, 0f));
        t.Frames(1);
        Assert.True(t.ship.dying);
        Assert.Equal(2, t.ship.lives);
    }

    [Fact]
    public void A_crowd_of_hits_is_truncated_with_its_line_and_still_kills()
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        // Six bullets one unit apart all touch the ship in the same frame, more than the hit
        // buffer can hold. The overflow is logged once for the whole query, and the hits that did
        // fit must still kill.
        for (int i = 0; i < 6; i++) t.AddEnemyBullet(t.centre + new Vec3(i, 0f, 0f));
        t.Frames(1);
        Assert.Equal(1, t.log.Count("Can't store all hit results, truncating"));
        Assert.True(t.ship.dying);
    }

    /// <summary>
    /// Classic and Bombscare take one life, Ramen none. The game ends when that leaves zero, so
    /// Classic with one life ends just as Bombscare does.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Classic, 3, 2, false)]
    [InlineData(GameMode.Classic, 1, 0, true)]
    [InlineData(GameMode.Ramen, 3, 3, false)]
    [InlineData(GameMode.Bombscare, 1, 0, true)]
    public void Death_costs_what_the_mode_says_and_a_new_life_follows_unless_the_game_is_over(GameMode mode, int livesBefore, int livesAfter, bool over)
    {
        using var t = TestScene.GameWithShip(mode);
        int gameOvers = 0;
        t.events.GameOver += () => gameOvers++;
        t.ship.lives = livesBefore;
        t.Hold(Key.D);
        t.Frames(20);
        t.Release(Key.D);
        Vec3 where = t.ship.transform.position;
        // Contact kills in the very next frame, and the dying ship must stay exactly where it was
        // hit, even though the key was released only just before.
        StillEnemy killer = t.AddEnemy(where, radius: 10f); // standing still on top of it
        t.Frames(1);

        Assert.True(t.ship.dying);
        Assert.Equal(0.99f, t.ship.life, 2);
        Assert.Equal(livesAfter, t.ship.lives);
        Assert.Equal(over ? 1 : 0, gameOvers);
        Assert.Equal(over, t.gm.isGameOver);
        Assert.Equal(1, killer.deaths); // the field was cleared with kills
        Assert.Contains("phaseexplode", t.platform.Audio.Played);
        Assert.Equal(where, t.ship.transform.position);

        // Dying lasts about two seconds: the ship is still dying after 1.95 and has its new life
        // by 2.05, unless the game is over, in which case it stays dying.
        t.runner.Seconds(1.95f);
        Assert.True(t.ship.dying);
        t.runner.Seconds(0.1f);
        Assert.Equal(!over, !t.ship.dying);
        if (!over)
        {
            Assert.Equal(t.centre, t.ship.transform.position);
            // The trail has to be reset along with the ship, or it would stretch from the place of
            // death to the centre.
            Assert.All(t.ship.tailObjects, p => Assert.Equal(t.centre, p));
        }
        // Two more seconds show that one death is charged only once and that the new life is not
        // lost straight away.
        t.runner.Seconds(2f);
        Assert.Equal(livesAfter, t.ship.lives);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void Flying_aiming_and_firing_allocate_nothing_per_frame(int w, int h)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic, w, h);
        // Sounds are not recorded here, so the bookkeeping of the test audio cannot be counted as
        // an allocation of the ship's frame.
        t.platform.Audio.record = false;
        // The ship's own frame is measured here; the wave director builds spawners outright, wave by wave.
        t.scene.GetService<Warpline.Game.Waves.WaveManager>().Stop();
        for (int i = 0; i < 12; i++)
        {
            Vec2 off = MathX.PointOnCircle(300f * t.gs, i * 30f);
            // Twelve enemies stand in a ring 30 degrees apart, with priority at i = 0, 5 and 10,
            // so targeting has both kinds to go through. The huge health keeps bullets from
            // killing any of them while memory is measured.
            t.AddEnemy(t.centre + new Vec3(off, 0f), priority: i % 5 == 0).health = int.MaxValue;
        }
        t.Hold(Key.W, Key.D, Key.L, Key.Z);
        t.input.SetMousePosition(new Vec2(10f, 10f));
        int step = 0;
        void Frame()
        {
            // Swing round so the trail bends and the simplifier keeps corners.
            int d = step++ / 20 % 4;
            t.input.SetKey(Key.W, d == 0);
            t.input.SetKey(Key.D, d == 1);
            t.input.SetKey(Key.S, d == 2);
            t.input.SetKey(Key.A, d == 3);
            t.Frames(1);
        }
        // Warm-up covers a whole swing and the mouse handing back to the keys, so buffers have grown to size.
        for (int i = 0; i < 240; i++) Frame();
        // The counter covers only the current thread, so work on other threads does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These 160 frames are two full rounds, so each turn is measured twice after three rounds
        // of warm-up.
        for (int i = 0; i < 160; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The ship must have been alive and firing, or a zero would prove nothing about those
        // paths.
        Assert.False(t.ship.dying);
        Assert.True(t.LiveBullets() > 0);
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void An_empty_bullet_pool_skips_each_bullet_with_its_line_and_the_hue_still_advances()
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        t.scene.MakeCurrent();
        // GetObject returns null once the pool is empty, so this loop takes every bullet out and
        // gives none back.
        while (t.scene.GetService<Warpline.Game.Ship.PlayerBulletPool>().GetObject() != null) { }
        t.ship.fireNumBullets = 3;
        var asked = new List<Vec3>();
        t.ship.bulletRequested = asked.Add;
        // Fire is called directly, without a frame, so the counts below belong to exactly one
        // volley. Directions are still asked for when no bullet can be had.
        t.ship.Fire();
        Assert.Equal(3, asked.Count);
        Assert.Equal(3, t.log.Count("Tried to spawn more than max bullets"));
        Assert.Equal(0.1f, t.ship.fireColorLoop, 5);
    }

    [Fact]
    public void The_ramen_clock_reaching_zero_kills_the_ship_and_ends_the_game()
    {
        using var t = TestScene.GameWithShip(GameMode.Ramen);
        // Just high enough that a single frame brings the clock to its end.
        t.gm.scoring.ramenTime = 1.005f;
        t.Frames(1);
        Assert.True(t.ship.dying);
        // Ramen takes no life, so the game is over with three left; it is the end of the game, not
        // the life count, that rules out a new life.
        Assert.Equal(3, t.ship.lives);
        Assert.True(t.gm.isGameOver);
        t.runner.Seconds(3f);
        Assert.True(t.ship.dying); // no new life after the game is over
    }

    [Fact]
    public void On_a_touch_screen_in_portrait_a_finger_on_the_stick_moves_and_fires_at_the_target()
    {
        // The device type goes in at construction because the start-up frames run there, before
        // the test can touch the game.
        using var t = TestScene.GameWithShip(GameMode.Classic, 720, 1280, p => p.Device.deviceType = DeviceType.Handheld);
        Assert.True(t.touch.SingleStickControls!.activeSelf);
        t.AddEnemy(t.centre + new Vec3(0f, 200f * t.gs, 0f));
        t.input.SetTouches((1, new Vec2(300f, 300f)));
        t.Frames(1);
        // The same touch id makes this one finger dragged 70 scaled units to the right, not a
        // second finger put down.
        t.input.SetTouches((1, new Vec2(300f + 70f * t.gs, 300f)));
        t.Frames(30);
        Assert.True(t.ship.transform.position.X > t.centre.X + 100f * t.gs, "the stick moves the ship right");
        Assert.True(t.LiveBullets() > 0);
        Assert.True(t.ship.fireDirection.Y > 0.5f, $"aims up at the enemy, got {t.ship.fireDirection}");

        t.input.SetTouches();
        // The number of shots so far is the baseline: after the finger is lifted it must not grow,
        // though the enemy is still there.
        int before = t.platform.Audio.Played.Count(s => s == "paddle_shoot");
        t.Frames(30);
        Assert.Equal(before, t.platform.Audio.Played.Count(s => s == "paddle_shoot")); // no finger, no fire
    }

    [Theory]
    [InlineData(false, Key.I, true, 0, 1)]  // aim stick: fires up, does not move
    [InlineData(false, Key.D, false, 1, 0)] // move stick: moves right, no fire
    [InlineData(true, Key.W, true, 0, 1)]   // swapped: the left stick aims and fires
    [InlineData(true, Key.L, false, 1, 0)]  // swapped: the right stick moves
    public void The_dual_stick_scheme_moves_with_one_stick_and_fires_with_the_other(bool swapped, Key key, bool fires, int moveX, int aimUp)
    {
        using var t = TestScene.GameWithShip(GameMode.Classic);
        // The option is changed while the game is already running, so the ship has to pick it up
        // without a restart.
        t.gm.prefs.optSwapSticks = swapped;
        t.Hold(key);
        t.Frames(40);
        Assert.Equal(fires, t.LiveBullets() > 0);
        Vec3 moved = t.ship.transform.position - t.centre;
        Assert.Equal(moveX == 1, moved.X > 50f);
        // No case flies vertically: even the keys that aim up must leave the height unchanged.
        Assert.Equal(0f, moved.Y, 3);
        if (aimUp == 1) Assert.Equal(new Vec3(0f, 1f, 0f), t.ship.fireDirection);
        else Assert.Equal(new Vec3(1f, 0f, 0f), t.ship.fireDirection);
    }
}

/// <summary>
/// Each row gives flat x, y pairs, a tolerance and the indices of the points to keep, so expected
/// results are picked from the input itself.
/// </summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class LineSimplifierTests
{
    /// <summary>
    /// The third and fourth rows differ only in how far the middle point lies off the line between
    /// the ends: 0.5 is dropped at tolerance 1, 1.5 is kept. In the resting trail the ends
    /// coincide, so that line has no length, yet both are kept. In the staircase, point 2 lies
    /// exactly on the first diagonal and survives only because the line is split at a corner and
    /// measured again.
    /// </summary>
    public static TheoryData<float[], float, int[]> Lines => new()
    {
        { [0, 0, 10, 0, 20, 0, 30, 0], 1f, [0, 3] },                  // a straight run keeps its ends
        { [0, 0, 10, 0, 10, 10], 1f, [0, 1, 2] },                     // a corner stays
        { [0, 0, 10, 0.5f, 20, 0], 1f, [0, 2] },                      // within tolerance
        { [0, 0, 10, 1.5f, 20, 0], 1f, [0, 1, 2] },
        { [5, 5, 5, 5, 5, 5], 1f, [0, 2] },                           // a resting trail
        { [0, 0], 1f, [0] },
        { [0, 0, 10, 0, 10, 10, 20, 10, 20, 20], 1f, [0, 1, 2, 3, 4] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Douglas_Peucker_keeps_the_points_that_matter(float[] xy, float tolerance, int[] kept)
    {
        var pts = new List<Vec3>();
        for (int i = 0; i < xy.Length; i += 2) pts.Add(new Vec3(xy[i], xy[i + 1], 0f));
        var outList = new List<Vec3>();
        new LineSimplifier().DouglasPeucker(pts, outList, tolerance);
        // Compares values and order, so the simplified line must run in the same direction as the
        // input.
        Assert.Equal(kept.Select(i => pts[i]), outList);
    }
}
