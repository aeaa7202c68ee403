using Warpline.Game.Hazards;

namespace Warpline.Tests.Hazards;

public sealed class SnakesCollisionTests
{
    // Moving segment p0 → p1 against the segment p2 → p3.
    [Theory]
    [InlineData(0f, 0f, 10f, 0f, 5f, -5f, 5f, 5f, true, 5f, 0f)]      // plain crossing
    [InlineData(5f, 0f, 10f, 0f, 5f, -5f, 5f, 5f, true, 5f, 0f)]      // starts on the segment: t = 0 counts
    [InlineData(0f, 0f, 5f, 0f, 5f, -5f, 5f, 5f, false, -1f, -1f)]    // ends on the segment: t = 1 does not
    [InlineData(0f, 0f, 10f, 0f, 5f, 0f, 5f, 5f, true, 5f, 0f)]       // touches the segment's start (u = 0)
    [InlineData(0f, 0f, 10f, 0f, 5f, -5f, 5f, 0f, true, 5f, 0f)]      // touches the segment's end (u = 1)
    [InlineData(0f, 0f, 10f, 0f, 5f, 1f, 5f, 5f, false, -1f, -1f)]    // the segment's line, not the segment
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 10f, 1f, false, -1f, -1f)]   // parallel
    [InlineData(0f, 0f, 10f, 0f, 2f, 0f, 8f, 0f, false, -1f, -1f)]    // collinear and overlapping: parallel too
    [InlineData(0f, 0f, 10f, 0f, 5f, 0f, 5f, 0f, false, -1f, -1f)]    // a zero-length segment
    [InlineData(0f, 0f, 10f, 10f, 0f, 10f, 10f, 0f, true, 5f, 5f)]    // diagonals
    public void Segments_cross_from_the_start_of_the_move_up_to_but_not_including_its_end(
        float p0x, float p0y, float p1x, float p1y, float p2x, float p2y, float p3x, float p3y,
        bool expected, float ex, float ey)
    {
        bool hit = SnakeHead.lineintersects(p0x, p0y, p1x, p1y, p2x, p2y, p3x, p3y, out float ix, out float iy);
        Assert.Equal(expected, hit);
        Assert.Equal(ex, ix, 3);
        Assert.Equal(ey, iy, 3);
    }

    // The snake's polyline: head (100, 100), a corner at (100, 50), tail end (150, 50).
    [Theory]
    [InlineData(100f, 100f, 100f, 103f, false)]   // moving on from the head: its own neck is skipped
    [InlineData(100f, 100f, 100f, 40f, true)]     // from the head across the next segment: only the neck is skipped
    [InlineData(90f, 75f, 110f, 75f, true)]       // across the neck from elsewhere
    [InlineData(125f, 40f, 125f, 60f, true)]      // across the second segment
    [InlineData(125f, 40f, 125f, 50f, false)]     // up to the second segment and no further
    [InlineData(160f, 40f, 160f, 60f, false)]     // beyond the tail end
    public void A_snake_tail_is_its_polyline_without_the_neck_at_the_move_start(float ax, float ay, float bx, float by, bool expected)
    {
        using var f = TestScene.ForSnakes();
        SnakeHead s = f.Snake(true, new Vec3(100f, 100f, 0f), Direction.UP);
        s.simplifiedLine.Clear();
        s.simplifiedLine.AddRange([new Vec2(100f, 100f), new Vec2(100f, 50f), new Vec2(150f, 50f)]);

        Assert.Equal(expected, s.TailCollision(new Vec3(ax, ay, 0f), new Vec3(bx, by, 0f), out float ix, out float iy));
        if (!expected) Assert.Equal((-1f, -1f), (ix, iy));
        Assert.Equal(expected, SnakeArena.For(f.scene).Collision(new Vec3(ax, ay, 0f), new Vec3(bx, by, 0f)));
    }

    [Fact]
    public void A_dying_snake_no_longer_blocks_anyone()
    {
        using var f = TestScene.ForSnakes();
        SnakeHead s = f.Snake(true, new Vec3(100f, 100f, 0f), Direction.UP);
        s.simplifiedLine.Clear();
        s.simplifiedLine.AddRange([new Vec2(100f, 100f), new Vec2(100f, 50f)]);
        var a = new Vec3(90f, 75f, 0f);
        var b = new Vec3(110f, 75f, 0f);
        Assert.True(SnakeArena.For(f.scene).Collision(a, b));
        s.markedForDeath = true;
        Assert.False(SnakeArena.For(f.scene).Collision(a, b));
    }

    // The move ends at x (or y) of the screen edge plus the offset: beyond the edge by any amount is out.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.01f, true)]
    [InlineData(-0.01f, false)]
    public void The_whole_screen_is_the_arena_and_its_edge_is_still_inside(float beyond, bool expected)
    {
        using var f = TestScene.ForSnakes();
        float w = TestScene.SnakeWidth, h = TestScene.SnakeHeight;
        Assert.Equal(expected, SnakeArena.For(f.scene).Collision(new Vec3(w - 2f, 300f, 0f), new Vec3(w + beyond, 300f, 0f)));
        Assert.Equal(expected, SnakeArena.For(f.scene).Collision(new Vec3(300f, h - 2f, 0f), new Vec3(300f, h + beyond, 0f)));
        Assert.Equal(expected, SnakeArena.For(f.scene).Collision(new Vec3(2f, 300f, 0f), new Vec3(-beyond, 300f, 0f)));
        Assert.Equal(expected, SnakeArena.For(f.scene).Collision(new Vec3(300f, 2f, 0f), new Vec3(300f, -beyond, 0f)));
    }

    [Fact]
    public void A_head_leaving_the_screen_dies_on_that_frame_without_moving()
    {
        using var f = TestScene.ForSnakes();
        var start = new Vec3(TestScene.SnakeWidth - 1f, 300f, 0f);
        SnakeHead s = f.Snake(true, start, Direction.RIGHT);
        f.Frames(1);
        Assert.True(s.markedForDeath);
        Assert.Equal(start, s.transform.position);
    }

    [Fact]
    public void Crossing_its_own_tail_kills_a_snake_and_running_beside_it_does_not()
    {
        using var f = TestScene.ForSnakes();
        f.gm.running = true;
        SnakeHead s = f.Snake(false, new Vec3(400f, 300f, 0f), Direction.UP);
        ScriptedInput input = f.platform.Input;

        // Up, right, down beside the first leg: a tight U-turn that never touches the tail.
        f.Frames(40);
        input.SetKey(Key.Right, true);
        f.Frames(4);
        input.SetKey(Key.Right, false);
        input.SetKey(Key.Down, true);
        f.Frames(20);
        input.SetKey(Key.Down, false);
        Assert.False(s.markedForDeath);
        Assert.True(s.simplifiedLine.Count >= 4);

        // Left, back across the first leg.
        input.SetKey(Key.Left, true);
        for (int i = 0; i < 30 && !s.markedForDeath; i++) f.Frames(1);
        Assert.True(s.markedForDeath);
    }
}
