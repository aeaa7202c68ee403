/*
 * Checks a lattice of point masses joined by springs, from the forces put on it to the lines drawn
 * from it. A push adds to the acceleration of the nodes in reach, FixedStep turns that into
 * velocity and position while the springs pull back, and a scene step projects the nodes through
 * ToVec2 and hands line segments to the line manager. Tests of the physics and drawing use a bare
 * square grid stepped by hand. Those about pausing and sizing by the controller run a whole game
 * scene. Nodes are addressed as points[column, row].
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Tests.Render;

public sealed class WarpGridTests
{
    // A 10 × 10-cell lattice at 100-pixel spacing: every node sits on whole pixels, so distances are exact.
    private static (LineFixture f, WarpGrid grid) SquareGrid()
    {
        // InitGrid lays nodes from the rectangle's corner up to and including the far edge: 0 to
        // 1000 by 100 gives 11 a side, with points[5, 5] at (500, 500). The caller owns the
        // fixture and has to dispose it.
        var f = new LineFixture(1200, 1200).Plain();
        WarpGrid grid = f.AddDrawable<WarpGrid>("WarpGrid");
        grid.bounds = new RectF(0f, 0f, 1000f, 1000f);
        grid.InitGrid(new RectF(0f, 0f, 1000f, 1000f), new Vec2(100f, 100f));
        return (f, grid);
    }

    /// <summary>
    /// The force falls off as 10 × force / (10 + distance) and is then cut sharply: about 101 is
    /// left at 39.5 and nothing at 40.
    /// </summary>
    [Theory]
    [InlineData(0f, 500f)] // at the centre: the full force
    [InlineData(10f, 250f)] // 10 × 500 / (10 + 10)
    [InlineData(39.5f, 5000f / 49.5f)] // just inside
    [InlineData(40f, 0f)] // exactly on the radius: untouched
    [InlineData(55f, 0f)]
    public void A_directed_push_reaches_only_nodes_strictly_inside_its_radius(float distance, float expectedZ)
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            PointMass node = grid.points[5, 5];
            grid.ApplyDirectedForce(new Vec3(0f, 0f, 500f), node.Position + new Vec3(distance, 0f, 0f), 40f);
            Assert.Equal(expectedZ, node.acceleration.Z, 3);
            // The push is offset along x but acts along z, so a zero here shows that a directed
            // force keeps its own direction and does not point away from its centre.
            Assert.Equal(0f, node.acceleration.X);
        }
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(1.0f, false)] // exactly at rest length
    [InlineData(1.5f, true)]
    public void Springs_pull_when_stretched_and_never_push(float stretch, bool pulls)
    {
        var a = new PointMass(Vec3.Zero, 1f);
        var b = new PointMass(new Vec3(100f, 0f, 0f), 1f);
        Spring s = Spring.Between(a, b, 0.28f, 0.06f);
        // Between sets the rest length to 95% of the distance at creation, so a new lattice is
        // already slightly taut: 100 becomes 95.
        Assert.Equal(95f, s.TargetLength, 4);
        // The stretch is measured in rest lengths: 0.5 puts b at 47.5, 1.0 at 95 and 1.5 at 142.5.
        b.Position = new Vec3(95f * stretch, 0f, 0f);
        s.Update(1f / 60f);
        if (pulls)
        {
            // Both ends are at rest, so the damping term adds nothing and only stiffness ×
            // extension is left: 0.28 × 47.5 = 13.3, equal and opposite at the two ends.
            float pull = 0.28f * (95f * stretch - 95f);
            Assert.Equal(pull, a.acceleration.X, 3);
            Assert.Equal(-pull, b.acceleration.X, 3);
        }
        else
        {
            Assert.Equal(Vec3.Zero, a.acceleration);
            Assert.Equal(Vec3.Zero, b.acceleration);
        }
    }

    [Fact]
    public void An_anchor_end_never_moves()
    {
        // The second argument scales how strongly a force accelerates the point, so 0 pins it in
        // place while 1 lets the force through unchanged.
        var anchor = new PointMass(Vec3.Zero, 0f);
        var node = new PointMass(new Vec3(0f, 0f, 50f), 1f);
        var s = new Spring(anchor, node, 0f, 0.1f, 0.1f);
        for (int i = 0; i < 10; i++)
        {
            // The spring goes first because it only adds acceleration. The two updates after it
            // turn that into movement.
            s.Update(0f);
            anchor.Update(0f);
            node.Update(0f);
        }
        Assert.Equal(Vec3.Zero, anchor.Position);
        // The free end has to move, otherwise the anchor staying put would prove nothing about the
        // spring.
        Assert.True(node.Position.Z < 50f);
    }

    [Fact]
    public void A_pushed_grid_settles_to_rest_exactly()
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            grid.ApplyDirectedForce(new Vec3(0f, 0f, -5000f), new Vec3(500f, 500f, 0f), 250f);
            grid.FixedStep(1f / 60f);
            // Makes sure the push set something moving, so the settling checks below cannot pass
            // on a grid that was never disturbed.
            Assert.Contains(grid.points.Cast<PointMass>(), p => p.Velocity != Vec3.Zero);

            // Two minutes of steps at 60 a second, 7200 in all, for the ripple to die out.
            for (int i = 0; i < 60 * 120; i++) grid.FixedStep(1f / 60f);

            Vec3[] settled = grid.points.Cast<PointMass>().Select(p => p.Position).ToArray();
            Assert.All(grid.points.Cast<PointMass>(), p => Assert.Equal(Vec3.Zero, p.Velocity));
            // The dent is gone: nothing is left more than a pixel deep.
            Assert.All(settled, p => Assert.InRange(p.Z, -1f, 1f));
            // What force is left is below the stopping speed: each step stops every node again after a creep
            // smaller than that speed.
            grid.FixedStep(1f / 60f);
            PointMass[] after = grid.points.Cast<PointMass>().ToArray();
            for (int i = 0; i < after.Length; i++)
            {
                Assert.Equal(Vec3.Zero, after[i].Velocity);
                Assert.True(Vec3.Distance(settled[i], after[i].Position) < 0.001f);
            }
        }
    }

    [Fact]
    public void Pushes_while_paused_wait_for_the_first_step_after_resuming()
    {
        // Two identical grids get the same push. The one that is never paused provides the
        // positions the other must reach after resuming.
        var (fa, live) = SquareGrid();
        var (fb, paused) = SquareGrid();
        using (fa)
        using (fb)
        {
            var push = new Vec3(0f, 0f, 1000f);
            var at = new Vec3(500f, 500f, 0f);
            live.ApplyDirectedForce(push, at, 160f);
            // A step moves the nodes even with a time of 0: it counts as one step per call and is
            // not scaled by the time passed in.
            live.FixedStep(0f);

            paused.isPaused = true;
            paused.ApplyDirectedForce(push, at, 160f);
            for (int i = 0; i < 30; i++) paused.FixedStep(0f);
            Assert.All(paused.points.Cast<PointMass>(), p => Assert.Equal(0f, p.Position.Z));
            // Steps taken while paused must leave the acceleration alone. Clearing it would lose
            // the push, and applying it would move the nodes.
            Assert.Equal(1000f, paused.points[5, 5].acceleration.Z, 3);

            paused.isPaused = false;
            paused.FixedStep(0f);
            // The comparison is exact, with no tolerance, because both grids have gone through the
            // same arithmetic.
            Assert.Equal(live.points.Cast<PointMass>().Select(p => p.Position), paused.points.Cast<PointMass>().Select(p => p.Position));
            // Rules out the case where the two grids agree only because neither of them moved.
            Assert.True(paused.points[5, 5].Position.Z > 0f);
        }
    }

    [Fact]
    public void The_controller_freezes_the_grid_while_the_game_is_paused()
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(2);
        WarpGrid grid = t.scene.GetService<WarpGrid>();
        // The pause is raised as a game event and not set on the grid, so this also covers the
        // controller passing it on.
        t.events.TriggerPause();
        Assert.True(grid.isPaused);
        PointMass node = grid.points[grid.columnCount / 4, grid.rowCount / 4] /* away from the new ship's push at the centre */;
        Vec3 before = node.Position;
        grid.ApplyDirectedForce(new Vec3(0f, 0f, 1000f), before, 80f);
        t.Frames(30);
        Assert.Equal(before, node.Position);

        t.events.TriggerUnpause();
        Assert.False(grid.isPaused);
        t.Frames(1);
        // A single frame is enough, since the push made during the pause is still waiting in the
        // node's acceleration.
        Assert.True(node.Position.Z > 0f);
    }

    [Theory]
    // A 1080 × 1920 portrait screen: a 1036.8 × 1843.2 play area, spacing 86.4, 15 × 24 nodes.
    [InlineData(1080, 1920, 1036.8f, 1843.2f, 86.4f, 15, 24)]
    // A 2560 × 1440 landscape screen: a 2457.6 × 1382.4 play area, spacing 115.2, 24 × 14 nodes.
    [InlineData(2560, 1440, 2457.6f, 1382.4f, 115.2f, 24, 14)]
    public void The_controller_sizes_the_grid_to_the_play_area(int w, int h, float areaW, float areaH, float spacing, int columns, int rows)
    {
        using var t = TestScene.Game(w, h);
        t.Frames(1);
        WarpGrid grid = t.scene.GetService<WarpGrid>();
        Assert.Equal(areaW, grid.bounds.width, 2);
        Assert.Equal(areaH, grid.bounds.height, 2);
        Assert.Equal(new Vec2(grid.bounds.width, grid.bounds.height), grid.screenSize);
        Assert.Equal((columns, rows), (grid.columnCount, grid.rowCount));
        Assert.Equal((columns, rows), (grid.points.GetLength(0), grid.points.GetLength(1)));
        // The lattice overhangs the play area by 100 on the low sides and continues while nodes
        // stay within 100 of the high sides. For the portrait screen (1036.8 + 200) / 86.4 = 14.3,
        // which makes 15 columns counting the first.
        Assert.Equal(new Vec3(-100f, -100f, 0f), grid.points[0, 0].Position);
        // Cells are square, a twelfth of the area's shorter side: 1036.8 / 12 = 86.4 and 1382.4 /
        // 12 = 115.2.
        Assert.Equal(spacing, grid.points[1, 0].Position.X - grid.points[0, 0].Position.X, 2);
        Assert.Equal(spacing, grid.points[0, 1].Position.Y - grid.points[0, 0].Position.Y, 2);
        // The last node need not land on the margin's edge, but it lies less than one spacing
        // short of it, or another would have fitted.
        Assert.InRange(grid.points[columns - 1, rows - 1].Position.X, areaW + 100f - spacing, areaW + 100f);
        Assert.InRange(grid.points[columns - 1, rows - 1].Position.Y, areaH + 100f - spacing, areaH + 100f);
    }

    /// <summary>
    /// NaN needs its own case because every ordered comparison with it is false, so a check for
    /// width &lt;= 0 alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, 800f)] // no width: the spacing would be 0 and the rows would never end
    [InlineData(float.NaN, 800f)]
    public void An_empty_play_area_gives_an_empty_grid_that_does_nothing(float w, float h)
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            // Paused first, so the later assertion shows that ResetGrid also clears the pause when
            // it ends up with no nodes.
            grid.isPaused = true;
            grid.ResetGrid(new RectF(0f, 0f, w, h));
            Assert.Equal((0, 0), (grid.columnCount, grid.rowCount));
            Assert.Empty(grid.springs);
            Assert.False(grid.isPaused);
            // Pushing, stepping and drawing must all cope with a grid of no nodes. Not even the
            // frame lines are drawn.
            grid.ApplyDirectedForce(new Vec3(0f, 0f, 1000f), Vec3.Zero, 100f);
            grid.FixedStep(0f);
            f.scene.Step(0f);
            Assert.Equal(0, f.lines.numLines);
        }
    }

    /// <summary>
    /// Without a limit, the first case would have a spacing of 0.96 / 12 = 0.08 and, with 100 of
    /// margin on both sides, about 2500 nodes along each axis.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 0.96f)] // a 1 × 1 window: the fixed margin dwarfs the play area
    [InlineData(0.2f, 5000f)]
    public void A_tiny_play_area_keeps_the_grid_small(float w, float h)
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            grid.ResetGrid(new RectF(0f, 0f, w, h));
            // The bound is one above the constant because a row of n spacings has n + 1 nodes.
            Assert.InRange(grid.columnCount, 1, WarpGrid.MaxNodesPerSide + 1);
            Assert.InRange(grid.rowCount, 1, WarpGrid.MaxNodesPerSide + 1);
        }
    }

    [Fact]
    public void A_resolution_change_during_a_ripple_leaves_a_flat_grid()
    {
        using var t = TestScene.Game(1280, 720, GameMode.Classic);
        t.Frames(2);
        WarpGrid grid = t.scene.GetService<WarpGrid>();
        // The push is along z only, so any ripple carried over into the rebuilt grid would show up
        // as depth.
        grid.ApplyDirectedForce(new Vec3(0f, 0f, 1500f), new Vec3(600f, 350f, 0f), 300f);
        t.Frames(5);
        t.Resize(720, 1280);
        t.Frames(1);
        Assert.Equal(720f * 720f / 750f, grid.bounds.width, 2);
        // The frame that rebuilt it may have stepped the fresh grid once, which only pulls the taut edges in.
        Assert.All(grid.points.Cast<PointMass>(), p => Assert.Equal(0f, p.Position.Z));
    }

    /// <summary>
    /// The offset from the centre (500, 500) is scaled by (z + 2000) / 2000. At −1000 the factor is
    /// 0.5, so x = 500 − 300 × 0.5 = 350 and y = 500 + 200 × 0.5 = 600.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 700f)] // no depth: where it is
    [InlineData(-2000f, 500f, 500f)] // collapses onto the centre of the play area
    [InlineData(-1000f, 350f, 600f)] // half way to the centre
    [InlineData(2000f, -100f, 900f)] // twice as far from the centre
    public void ToVec2_moves_depth_towards_or_away_from_the_centre(float z, float ex, float ey)
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            Vec2 p = grid.ToVec2(new Vec3(200f, 700f, z));
            Assert.Equal(ex, p.X, 3);
            Assert.Equal(ey, p.Y, 3);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Implosive_and_explosive_pushes_pull_in_or_push_out_and_damp_one_step(bool implode)
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            PointMass node = grid.points[5, 5]; // at (500, 500)
            // The push sits 50 to the left of the node, so pulling in gives a negative x, about
            // −19.2, and pushing out gives +40.
            var at = new Vec3(450f, 500f, 0f);
            if (implode) grid.ApplyImplosiveForce(100f, at, 80f);
            else grid.ApplyExplosiveForce(100f, at, 80f);
            // 10 × 100 × (−50) / (100 + 2500), or 100 × 100 × 50 / (10000 + 2500)
            Assert.Equal(implode ? -50000f / 2600f : 40f, node.acceleration.X, 2);
            // Nodes in reach have their damping factor multiplied by 0.6, from 0.98 to 0.588. It
            // lasts for one step, after which FixedStep puts 0.98 back.
            Assert.Equal(0.98f * 0.6f, node.damping, 5);
            Assert.Equal(0.98f, grid.points[7, 5].damping); // 250 away: outside
            grid.FixedStep(0f);
            Assert.Equal(0.98f, node.damping);
        }
    }

    [Fact]
    public void A_flat_grid_draws_straight_segments_cross_lines_and_the_frame()
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            // Clip bounds far larger than the grid keep clipping from changing the line count.
            f.lines.SetClipBounds(new RectF(-10000f, -10000f, 20000f, 20000f));
            f.scene.Step(0f);
            int nc = grid.columnCount, nr = grid.rowCount;
            Assert.Equal((11, 11), (nc, nr));
            // The last segment of every row and column has no node beyond it, so its curve repeats the end point
            // and bows along the line: it is always drawn in two pieces, one row's and one column's worth more.
            int segments = (nr - 1) * (nc - 2) + (nc - 1) * (nr - 2);
            // For 11 × 11 nodes: 180 segments, 10 + 10 extra pieces for the last segments, 2 × 9 ×
            // 9 = 162 cross lines and 4 frame lines, 366 in total.
            int expected = segments + (nr - 1) + (nc - 1) + 2 * (nc - 2) * (nr - 2) + 4;
            Assert.Equal(expected, f.lines.numLines);
        }
    }

    [Fact]
    public void A_bent_segment_is_drawn_as_two_pieces_through_the_curve_midpoint()
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            f.lines.SetClipBounds(new RectF(-10000f, -10000f, 20000f, 20000f));
            f.scene.Step(0f);
            int flat = f.lines.numLines;

            // Lift one node 30 pixels off its row: both horizontal segments it ends bend, and so do the two beyond.
            grid.points[5, 4].Position += new Vec3(0f, 30f, 0f);
            f.scene.Step(0f);
            // The curve midpoint of the segment from column 4 to column 5, with columns 3 and 6 as
            // the outer control points. It is computed from projected positions because lines are
            // drawn in that space.
            Vec2 m = MathX.CatmullRom(grid.ToVec2(grid.points[3, 4].Position), grid.ToVec2(grid.points[4, 4].Position),
                grid.ToVec2(grid.points[5, 4].Position), grid.ToVec2(grid.points[6, 4].Position), 0.5);
            // Line i keeps its two ends at 2i and 2i + 1.
            Vec3[] ends = f.lines.linePoints;
            int piecesToM = 0;
            for (int i = 0; i < f.lines.numLines; i++)
            {
                if (Vec2.Distance(new Vec2(ends[2 * i + 1].X, ends[2 * i + 1].Y), m) < 1e-3f
                    || Vec2.Distance(new Vec2(ends[2 * i].X, ends[2 * i].Y), m) < 1e-3f) piecesToM++;
            }
            // Exactly two lines touch the midpoint: the piece that arrives there and the piece
            // that leaves.
            Assert.Equal(2, piecesToM);
            Assert.True(f.lines.numLines > flat);
        }
    }

    /// <summary>
    /// Brightness is 0.1 + 0.9 × speed² / 1000, held at 1 from 1000 upwards: 250 gives 0.1 + 0.225
    /// = 0.325.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f)] // at rest
    [InlineData(250f, 0.325f)]
    [InlineData(1000f, 1f)] // at the full-brightness speed
    [InlineData(4000f, 1f)] // and beyond
    public void Line_ends_brighten_with_node_speed(float speedSquared, float brightness)
    {
        var (f, grid) = SquareGrid();
        using (f)
        {
            f.lines.SetClipBounds(new RectF(-10000f, -10000f, 20000f, 20000f));
            PointMass node = grid.points[2, 1]; // ends the first segment drawn: row 1, columns 1 → 2
            // The cases state the squared speed, so the root gives a velocity of that size.
            node.Velocity = new Vec3(0f, 0f, MathF.Sqrt(speedSquared));
            f.scene.Step(0f);
            ColorRGBA start = f.lines.lineColors[0], end = f.lines.lineColors[1];
            // The start node is at rest and stays at the dim 0.1, which shows that each end takes
            // its brightness from its own node. Brightness scales the alpha of thickColor.
            Assert.Equal(0.1f * grid.thickColor.a, start.a, 2);
            Assert.Equal(brightness * grid.thickColor.a, end.a, 2);
        }
    }
}
