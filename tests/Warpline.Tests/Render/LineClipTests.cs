/*
 * Checks how the line manager clips segments to a rectangle, both by calling the clip routine
 * directly and by submitting lines and reading what was stored. The outcode test covers the side
 * marks for single points. The last test covers a line manager that has not been given a rectangle
 * yet.
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Tests.Render;

public sealed class LineClipTests
{
    /// <summary>
    /// Segments are x1, y1, x2, y2 against a rectangle from 0 to 100, followed by the clipped ends,
    /// or nothing when rejected. From (-10, 80) to (30, 120) the line meets x = 0 at 90 and y = 100
    /// at 10, so a piece remains. From (-20, 90) to (20, 130) it meets x = 0 at 110, already above
    /// the top, so it is rejected although its ends share no side.
    /// </summary>
    public static TheoryData<string, float[], bool, float[]> Cases => new()
    {
        { "inside", [10, 10, 90, 90], true, [10, 10, 90, 90] },
        { "outside to the left", [-10, 10, -5, 90], false, [] },
        { "outside above", [10, 120, 90, 101], false, [] },
        { "across left and right", [-10, 50, 110, 50], true, [0, 50, 100, 50] },
        { "vertical through the top", [50, 50, 50, 150], true, [50, 50, 50, 100] },
        { "into the top-left corner region", [-10, 80, 30, 120], true, [0, 90, 10, 100] },
        { "past the corner, outside", [-20, 90, 20, 130], false, [] },
        { "both ends in opposite corner regions", [-10, -10, 110, 110], true, [0, 0, 100, 100] },
        { "ends on the boundary", [0, 0, 100, 100], true, [0, 0, 100, 100] },
        { "along an edge", [100, 0, 100, 100], true, [100, 0, 100, 100] },
        { "end on the boundary, other outside", [0, 50, -10, 50], true, [0, 50, 0, 50] },
        { "zero length inside", [50, 50, 50, 50], true, [50, 50, 50, 50] },
        { "zero length outside", [150, 50, 150, 50], false, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Segments_are_clipped_to_the_rectangle(string name, float[] seg, bool accepted, float[] expected)
    {
        using var f = new LineFixture().Plain();
        f.lines.SetClipBounds(new RectF(0, 0, 100, 100));
        // Copied to locals because the clip rewrites its arguments; the untouched segment is
        // submitted again below.
        float x1 = seg[0], y1 = seg[1], x2 = seg[2], y2 = seg[3];
        Assert.Equal(accepted, f.lines.cohenSutherlandClip(ref x1, ref y1, ref x2, ref y2));
        if (accepted)
        {
            float[] got = [x1, y1, x2, y2];
            for (int i = 0; i < 4; i++) Assert.True(MathF.Abs(expected[i] - got[i]) < 1e-4f, $"{name}: [{string.Join(", ", got)}]");
        }

        // Submission: a rejected line leaves nothing behind and logs nothing; an accepted one stores the clipped ends.
        f.lines.DrawLine(new Vec2(seg[0], seg[1]), new Vec2(seg[2], seg[3]), new ColorRGBA8(255, 255, 255));
        Assert.Equal(accepted ? 1 : 0, f.lines.numLines);
        Assert.Equal(accepted ? 2 : 0, f.lines.numLinePoints);
        Assert.DoesNotContain(f.log.Lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        if (accepted)
        {
            Assert.Equal(expected[0], f.lines.linePoints[0].X, 3);
            Assert.Equal(expected[3], f.lines.linePoints[1].Y, 3);
        }
    }

    /// <summary>
    /// Left, right, bottom and top are the bits 1, 2, 4 and 8, and corners add them: top left is 1
    /// + 8 = 9, bottom right 2 + 4 = 6. A point on the boundary counts as inside.
    /// </summary>
    [Theory]
    [InlineData(-5f, 50f, 1)] // left
    [InlineData(105f, 50f, 2)] // right
    [InlineData(50f, -5f, 4)] // bottom
    [InlineData(50f, 105f, 8)] // top
    [InlineData(-5f, 105f, 9)] // top-left
    [InlineData(105f, -5f, 6)] // bottom-right
    [InlineData(0f, 100f, 0)] // on the boundary
    public void Outcodes_mark_each_side(float x, float y, int code)
    {
        using var f = new LineFixture();
        f.lines.SetClipBounds(new RectF(0, 0, 100, 100));
        Assert.Equal(code, f.lines.computeCode(x, y));
    }

    [Fact]
    public void Before_any_clip_rectangle_is_set_nearly_every_line_is_rejected()
    {
        var headless = new HeadlessPlatform(800, 600);
        using var scene = new Scene(headless, 1);
        var lines = scene.CreateObject("Lines").AddBehaviour<LineManager>();
        scene.Load();
        lines.DrawLine(new Vec2(10, 10), new Vec2(200, 300), new ColorRGBA8(255, 0, 0));
        Assert.Equal(0, lines.numLines);
        // Reset makes a usable clip rectangle available: the very line dropped before it is
        // accepted after it.
        lines.Reset();
        lines.DrawLine(new Vec2(10, 10), new Vec2(200, 300), new ColorRGBA8(255, 0, 0));
        Assert.Equal(1, lines.numLines);
    }
}
