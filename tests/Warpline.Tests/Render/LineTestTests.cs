/*
 * Tests LineTest, a drawable that submits a growing number of lines each frame, by running frames
 * in a LineFixture and reading its count, its text and the lines stored in LineManager.
 */
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;

namespace Warpline.Tests.Render;

public sealed class LineTestTests
{
    [Theory]
    [InlineData(false, 0, 16250)]
    [InlineData(true, 0, 16250)]
    [InlineData(false, 4000, 4000)]
    public void Adds_ten_lines_a_frame_up_to_the_capacity_without_overflowing(bool hybrid, int target, int expectedCap)
    {
        using var f = new LineFixture(1280, 720, configure: lm => lm.useHybrid = hybrid);
        var test = f.AddDrawable<LineTest>("Line Test");
        // A target of 0 leaves the renderer's capacity as the limit.
        test.targetLines = target;
        f.scene.RunFrame(1f / 60f);
        Assert.Equal(10, test.count);
        Assert.Equal(10, f.lines.numLines);
        Assert.Equal("10 LINES", test.countText);
        test.linesPerFrame = 997; // reach the cap in a few frames; the last step is a partial one
        // For 4000: 10 + 4 × 997 = 3998 after four frames, so the fifth adds only 2 and the sixth
        // must add none.
        for (int i = 0; i < expectedCap / 997 + 2; i++) f.scene.RunFrame(1f / 60f);
        Assert.Equal(expectedCap, test.count);
        Assert.Equal(expectedCap, f.lines.numLines);
        Assert.Equal(expectedCap + " LINES", test.countText);
        Assert.Equal(0, f.log.Count(LineManager.MaxLinesMessage));
    }

    [Fact]
    public void Lines_have_widths_four_to_ten_and_faint_cycling_hues()
    {
        using var f = new LineFixture(1280, 720).Plain();
        var test = f.AddDrawable<LineTest>();
        for (int i = 0; i < 60; i++) f.scene.RunFrame(1f / 60f);
        float gs = f.lines.globalScale;
        var hues = new HashSet<int>();
        for (int k = 0; k < f.lines.numLines; k++)
        {
            // Stored widths include the global scale, so it is divided out before the range check.
            float w = f.lines.lineWidths[2 * k] / gs;
            Assert.InRange(w, 4f - 1e-3f, 10f + 1e-3f);
            ColorRGBA c = f.lines.lineColors[2 * k];
            Assert.Equal(12f / 255f, c.a, 5); // 0.05 truncated to 8 bits
            // Hues are sorted into twelve equal bins, and at least half must be hit.
            hues.Add((int)(c.ToHsv().h * 12f));
        }
        Assert.True(hues.Count >= 6, "the colours go round the hue wheel");
    }
}
