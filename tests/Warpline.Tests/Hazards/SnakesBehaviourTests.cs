/*
 * Checks how snakes steer, boost, eat, grow and die, and that running them allocates no managed
 * memory. Each test builds its own scene, starts snakes at chosen points and headings, steps whole
 * frames, then reads the head's state, the sounds played, the score and the objects left alive.
 * The controller's running flag matters throughout: a player snake obeys the keys only while it is
 * set. Tests that need a straight run raise aiMaxStraightTime, so the AI does not turn by itself
 * midway.
 */
using Warpline.Game.Effects;
using Warpline.Game.Hazards;

namespace Warpline.Tests.Hazards;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap the allocation
/// test, which shares the collection.
/// </summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class SnakesBehaviourTests
{
    // Pressed d-pad directions are tested left, right, up, down; the last one pressed wins, and a reversal is refused.
    [Theory]
    [InlineData(Direction.UP, "", Direction.UP)]
    [InlineData(Direction.UP, "D", Direction.UP)]          // reversal ignored
    [InlineData(Direction.LEFT, "R", Direction.LEFT)]
    [InlineData(Direction.UP, "L", Direction.LEFT)]
    [InlineData(Direction.UP, "LD", Direction.UP)]         // the later press is a reversal: heading unchanged
    [InlineData(Direction.LEFT, "RD", Direction.DOWN)]     // the later press is perpendicular: it turns
    [InlineData(Direction.DOWN, "LR", Direction.RIGHT)]
    [InlineData(Direction.RIGHT, "LU", Direction.UP)]
    [InlineData(Direction.RIGHT, "U", Direction.UP)]
    public void The_dpad_turns_the_player_snake_but_never_back_on_itself(Direction heading, string pressed, Direction expected)
    {
        using var f = TestScene.ForSnakes();
        f.gm.running = true;
        SnakeHead s = f.Snake(false, new Vec3(600f, 350f, 0f), heading);
        // Sounds from starting the snake are dropped, so a "swip" found later can only come from
        // the steering frame.
        f.platform.Audio.Played.Clear();
        ScriptedInput input = f.platform.Input;
        // Sets all four keys from the letters, so a missing letter means released. With "RD" from
        // LEFT, right is refused as a reversal and down then turns the snake.
        input.SetKey(Key.Left, pressed.Contains('L'));
        input.SetKey(Key.Right, pressed.Contains('R'));
        input.SetKey(Key.Up, pressed.Contains('U'));
        input.SetKey(Key.Down, pressed.Contains('D'));
        f.Frames(1);

        Assert.Equal(expected, s.inputDirection);
        Assert.Equal(s.DirectionVector(expected), s.velocity);
        // The turn sound must play exactly when the heading changes, so a refused reversal has to
        // stay silent.
        Assert.Equal(expected != heading, f.platform.Audio.Played.Contains("swip"));
    }

    [Fact]
    public void Boost_speeds_the_player_up_while_held_and_ends_the_frame_after_release()
    {
        using var f = TestScene.ForSnakes();
        f.gm.running = true;
        SnakeHead s = f.Snake(false, new Vec3(600f, 100f, 0f), Direction.UP);
        // Distance covered in one frame at normal speed, the unit for both movement checks below.
        float step = s.originalSpeed * TestScene.FrameTime;

        f.Frames(1);
        float y0 = s.transform.position.Y;
        f.platform.Input.SetKey(Key.Z, true);
        f.Frames(1);
        Assert.Equal(1.5f, s.boost);
        Assert.Equal(1.5f * step, s.transform.position.Y - y0, 3);

        f.platform.Input.SetKey(Key.Z, false);
        f.Frames(1);
        Assert.Equal(1f, s.boost);
        // Measured after the release frame, whose own movement is left unchecked, so the next
        // frame must be one plain step.
        float y1 = s.transform.position.Y;
        f.Frames(1);
        Assert.Equal(step, s.transform.position.Y - y1, 3);
    }

    [Fact]
    public void Outside_a_running_game_the_player_snake_is_steered_by_the_AI()
    {
        using var f = TestScene.ForSnakes();
        f.gm.running = false;
        SnakeHead s = f.Snake(false, new Vec3(600f, 350f, 0f), Direction.UP);
        // In a running game this key would turn the snake to LEFT. Keeping UP shows that the key
        // is not read.
        f.platform.Input.SetKey(Key.Left, true);
        f.Frames(1);
        Assert.Equal(Direction.UP, s.inputDirection);
    }

    // An AI snake heads for the wall 250 units away; it must turn within 0.1 s of the wall coming within 60 units.
    [Theory]
    [InlineData(Direction.RIGHT)]
    [InlineData(Direction.LEFT)]
    [InlineData(Direction.UP)]
    [InlineData(Direction.DOWN)]
    public void An_AI_snake_turns_before_the_wall(Direction heading)
    {
        using var f = TestScene.ForSnakes();
        float w = TestScene.SnakeWidth, h = TestScene.SnakeHeight;
        Vec3 start = heading switch
        {
            Direction.RIGHT => new Vec3(w - 250f, h / 2f, 0f),
            Direction.LEFT => new Vec3(250f, h / 2f, 0f),
            Direction.UP => new Vec3(w / 2f, h - 250f, 0f),
            _ => new Vec3(w / 2f, 250f, 0f),
        };
        SnakeHead s = f.Snake(true, start, heading);
        // Rules out a turn caused by the longest straight run, leaving the wall as the reason to
        // turn.
        s.aiMaxStraightTime = 100f;

        float? dangerAt = null;
        float? turnedAt = null;
        // Stops at the first turn, or after 240 frames if the snake never turns, in which case
        // turnedAt stays null and the test fails.
        for (int i = 0; i < 240 && turnedAt == null; i++)
        {
            f.Frames(1);
            Vec3 p = s.transform.position;
            float toWall = heading switch
            {
                Direction.RIGHT => w - p.X,
                Direction.LEFT => p.X,
                Direction.UP => h - p.Y,
                _ => p.Y,
            };
            // Checked before the turn, so danger and turn in the same frame give a delay of 0. A
            // snake that turns while still 60 or more units away leaves dangerAt null and fails
            // too.
            if (dangerAt == null && toWall < 60f) dangerAt = f.scene.time.time;
            if (s.inputDirection != heading) turnedAt = f.scene.time.time;
        }

        Assert.NotNull(dangerAt);
        Assert.NotNull(turnedAt);
        // The 0.1 s is the AI's decision interval, and the extra one and a half frames absorb the
        // rounding to whole frames.
        Assert.True(turnedAt - dangerAt <= 0.1f + 1.5f * TestScene.FrameTime, $"turned {turnedAt - dangerAt:0.000} s after the danger");
        Assert.NotEqual(SnakeHead.Opposite(heading), s.inputDirection);
        // Runs on after the turn to show that the new heading does not kill the snake straight
        // away.
        f.Frames(30);
        Assert.False(s.markedForDeath);
    }

    [Fact]
    public void An_AI_snake_turns_in_open_space_after_its_longest_straight_run()
    {
        using var f = TestScene.ForSnakes();
        SnakeHead s = f.Snake(true, new Vec3(600f, 150f, 0f), Direction.UP);
        s.aiMaxStraightTime = 0.5f;
        int frames = 0;
        // The limit of 120 frames keeps a snake that never turns from hanging the test; the range
        // check then fails.
        while (s.inputDirection == Direction.UP && frames < 120)
        {
            f.Frames(1);
            frames++;
        }
        float t = frames * TestScene.FrameTime;
        // The turn may come no earlier than the 0.5 s limit, and later only by one decision
        // interval plus two frames of rounding.
        Assert.InRange(t, 0.5f, 0.5f + 0.1f + 2f * TestScene.FrameTime);
        Assert.True(s.inputDirection is Direction.LEFT or Direction.RIGHT);
    }

    // Tail length → explosions: one per entry up to ten entries, else one every length / 10 entries from the end.
    [Theory]
    [InlineData(105, 11, 10)]
    [InlineData(100, 10, 10)]
    [InlineData(20, 10, 2)]
    [InlineData(11, 11, 1)]
    [InlineData(10, 10, 1)]
    [InlineData(3, 3, 1)]
    public void The_death_burst_ripples_from_the_tail_end_to_the_head(int tailLength, int expected, int spacing)
    {
        // Sixteen pooled explosions cover the largest case, which needs 11, so the pool never cuts
        // a burst short here.
        using var f = TestScene.ForSnakes(explosions: 16);
        SnakeHead s = f.Snake(true, new Vec3(600f, 100f, 0f), Direction.UP);
        s.aiMaxStraightTime = 100f;
        s.EatTail(s.tailObjects.Count - tailLength);
        // Move far enough for every tail entry to be its own point.
        f.Frames(tailLength + 1);
        Assert.Equal(tailLength, s.tailObjects.Count);
        // Taken before the death, so the bursts are compared with the living snake's colour.
        ColorRGBA before = s.color;

        s.DoDeath();

        List<LineExplosion> bursts = f.All<LineExplosion>();
        Assert.Equal(expected, bursts.Count);
        // The order in which the scene finds the bursts is not relied on; sorting by delay
        // restores the order of the ripple.
        bursts.Sort((a, b) => a.delay.CompareTo(b.delay));
        for (int k = 0; k < bursts.Count; k++)
        {
            Assert.Equal(k * 0.0125f, bursts[k].delay, 5);
            // For a tail of 105 the spacing is 105 / 10 = 10, giving entries 104, 94 and so on
            // down to 4, which is 11 bursts. For 20 it is 2, giving 19, 17 down to 1, which is 10.
            Assert.Equal(s.tailObjects[tailLength - 1 - k * spacing], bursts[k].transform.position);
            Assert.Equal(before, bursts[k].color);
        }
        Assert.True(s.markedForDeath);
        // Death itself leaves the snake fully opaque; the fade comes with the frames that follow.
        Assert.Equal(1f, s.color.a);
    }

    [Fact]
    public void A_dead_snake_fades_for_a_second_then_goes()
    {
        using var f = TestScene.ForSnakes();
        SnakeHead s = f.Snake(true, new Vec3(600f, 100f, 0f), Direction.UP);
        f.Frames(5);
        s.DoDeath();
        Vec3 at = s.transform.position;
        // Checks just under and just over a second, at 59 and 62 frames, so rounding in the summed
        // frame times cannot tip the result.
        f.Frames(59);
        Assert.False(s.isDestroyed);
        Assert.Equal(at, s.transform.position);
        f.Frames(3);
        Assert.True(s.isDestroyed);
    }

    [Fact]
    public void A_death_burst_is_cut_short_by_an_empty_pool()
    {
        // Four explosions are fewer than the starting tail asks for, so the burst runs dry while
        // the death must still complete.
        using var f = TestScene.ForSnakes(explosions: 4);
        SnakeHead s = f.Snake(true, new Vec3(600f, 100f, 0f), Direction.UP);
        s.DoDeath();
        Assert.Equal(4, f.All<LineExplosion>().Count);
        Assert.True(s.markedForDeath);
    }

    // Who dies, and whether a game is running → is the game over raised; is "snakesplode" heard.
    [Theory]
    [InlineData(false, false, true, true, true)]
    [InlineData(false, false, false, false, true)]
    [InlineData(true, false, true, false, true)]
    [InlineData(true, true, true, false, false)]
    public void Deaths_end_the_game_only_for_the_player_snake_in_play(bool ai, bool demo, bool running, bool gameOver, bool sound)
    {
        // The template is supplied because the demonstration case has to start a replacement
        // snake.
        using var f = TestScene.ForSnakes(withSnakeTemplate: true);
        f.gm.running = running;
        // Counts the events and not just whether one came, so a game over raised twice would fail.
        int overs = 0;
        f.events.GameOver += () => overs++;
        SnakeHead s = f.Snake(ai, new Vec3(600f, 100f, 0f), Direction.UP);
        s.isDemo = demo;
        f.platform.Audio.Played.Clear();

        s.DoDeath();

        Assert.Equal(gameOver ? 1 : 0, overs);
        Assert.Equal(sound, f.platform.Audio.Played.Contains("snakesplode"));
        // A demonstration snake's death starts a new AI snake in its place.
        List<SnakeHead> alive = f.All<SnakeHead>().FindAll(x => !x.markedForDeath);
        // The dead snake is still in the scene while it fades, so it is filtered out before
        // counting.
        Assert.Equal(demo ? 1 : 0, alive.Count);
        if (demo) Assert.True(alive[0].isAI && alive[0].isDemo);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 5)]
    public void A_snake_eats_the_apple_it_runs_over_grows_and_a_new_apple_appears(bool ai, long points)
    {
        using var f = TestScene.ForSnakes();
        f.gm.running = true;
        // The apple lies 30 units straight ahead of the head, within reach in the 20 frames run
        // below.
        Apple apple = f.AppleAt(new Vec3(600f, 130f, 0f));
        SnakeHead s = f.Snake(ai, new Vec3(600f, 100f, 0f), Direction.UP);
        s.aiMaxStraightTime = 100f;
        int length = s.tailObjects.Count;
        f.platform.Audio.Played.Clear();

        f.Frames(20);

        Assert.True(apple.isDestroyed);
        Assert.Equal(length + 10, s.tailObjects.Count);
        // Only the player's snake scores: 5 points for the apple, against 0 when an AI snake eats
        // it.
        Assert.Equal(points, f.gm.scoring.score);
        Assert.Contains("appleeat", f.platform.Audio.Played);
        List<Apple> apples = f.All<Apple>();
        // Exactly one apple must remain, the replacement, and it must lie at least a tenth of the
        // width and height away from the edges.
        Assert.Single(apples);
        Vec3 p = apples[0].transform.position;
        Assert.InRange(p.X, 0.1f * TestScene.SnakeWidth, 0.9f * TestScene.SnakeWidth);
        Assert.InRange(p.Y, 0.1f * TestScene.SnakeHeight, 0.9f * TestScene.SnakeHeight);
    }

    [Fact]
    public void Two_snakes_crossing_one_apple_in_the_same_frame_eat_it_once()
    {
        using var f = TestScene.ForSnakes();
        // The heads start one unit either side of the apple and face each other, so both cross it
        // in a single frame.
        f.AppleAt(new Vec3(600f, 300f, 0f));
        SnakeHead a = f.Snake(true, new Vec3(600f, 299f, 0f), Direction.UP);
        SnakeHead b = f.Snake(true, new Vec3(600f, 301f, 0f), Direction.DOWN);
        int la = a.tailObjects.Count, lb = b.tailObjects.Count;
        f.Frames(1);
        // Adding both growths makes the check independent of which snake gets the apple: 10 means
        // eaten once, 20 would mean twice.
        Assert.Equal(10, a.tailObjects.Count - la + (b.tailObjects.Count - lb));
        Assert.Single(f.All<Apple>());
    }

    [Fact]
    public void The_tail_grows_and_shrinks_at_its_end()
    {
        using var f = TestScene.ForSnakes();
        SnakeHead s = f.Snake(true, new Vec3(600f, 100f, 0f), Direction.UP);
        s.aiMaxStraightTime = 100f;
        f.Frames(30);
        int n = s.tailObjects.Count;
        Vec3 end = s.tailObjects.Oldest;
        s.AddTail(7);
        Assert.Equal(n + 7, s.tailObjects.Count);
        // Growth repeats the old end position: with n entries before and 7 added, the last index
        // is n + 6 and still holds the earlier end.
        Assert.Equal(end, s.tailObjects[n + 6]);
        // Takes n + 2 entries from n + 7, which leaves 5.
        s.EatTail(n + 2);
        Assert.Equal(5, s.tailObjects.Count);
        // No frame has run since the cut, so the simplified line must already end at the shortened
        // tail.
        Assert.Equal(s.tailObjects[4], new Vec3(s.simplifiedLine[^1], 0f));
    }

    [Fact]
    public void The_simplified_line_is_the_head_each_corner_and_the_tail_end()
    {
        using var f = TestScene.ForSnakes();
        f.gm.running = true;
        SnakeHead s = f.Snake(false, new Vec3(600f, 300f, 0f), Direction.UP);
        ScriptedInput input = f.platform.Input;
        f.Frames(10);
        // Recorded before the key goes down, as the turn happens at the position where the last
        // straight frame ended.
        Vec3 corner1 = s.transform.position;
        input.SetKey(Key.Right, true);
        f.Frames(10);
        input.SetKey(Key.Right, false);
        Vec3 corner2 = s.transform.position;
        input.SetKey(Key.Up, true);
        f.Frames(10);

        Vec3 head = s.transform.position;
        // Points run from the head back to the tail. After 30 frames the tail still reaches the
        // start, so the last point is (600, 300).
        Assert.Equal(
            [new Vec2(head.X, head.Y), new Vec2(corner2.X, corner2.Y), new Vec2(corner1.X, corner1.Y), new Vec2(600f, 300f)],
            s.simplifiedLine);
    }
}

[Collection(AllocationMeasuringGroup.Name)]
public sealed class SnakesAllocationTests
{
    [Fact]
    public void Snakes_steering_moving_colliding_and_drawing_allocate_nothing()
    {
        using var f = TestScene.ForSnakes();
        f.gm.running = true;
        SnakeHead player = f.Snake(false, new Vec3(300f, 100f, 0f), Direction.UP);
        SnakeHead[] ai =
        [
            f.Snake(true, new Vec3(600f, 100f, 0f), Direction.UP),
            f.Snake(true, new Vec3(900f, 600f, 0f), Direction.DOWN),
            f.Snake(true, new Vec3(1100f, 300f, 0f), Direction.LEFT),
        ];
        // Recording would add each sound's name to a list, and that list's growth would count as
        // an allocation.
        f.platform.Audio.record = false;
        // Warm-up frames let first-use buffers and compiled code settle before the baseline is
        // read.
        f.Frames(30);
        f.platform.Input.SetKey(Key.Z, true);
        // The counter covers the current thread only, so allocations on other threads do not
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 90; i++)
        {
            // Turns every so often, and the AI decides ten times a second.
            f.platform.Input.SetKey(i % 40 < 20 ? Key.Right : Key.Up, true);
            // Releases the other key, so the player heads right for 20 frames, then up for 20, and
            // repeats.
            f.platform.Input.SetKey(i % 40 < 20 ? Key.Up : Key.Right, false);
            f.Frames(1);
        }
        // Read before the assertions, which may allocate themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Survival is checked because a dead snake stops steering and moving, and the measurement
        // would no longer cover that work.
        Assert.False(player.markedForDeath);
        Assert.All(ai, s => Assert.False(s.markedForDeath));
        Assert.Equal(0, allocated);
    }
}
