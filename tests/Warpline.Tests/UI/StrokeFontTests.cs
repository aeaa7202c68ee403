/*
 * Checks the built-in stroke font: which characters have glyphs, whether the ink stays in its
 * cell, how widths and heights add up, and which stroke ends touch other strokes. The tests share
 * one font and only read from it. Widths come either in font units, or scaled to a text size by
 * size / CapHeight.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

public sealed class StrokeFontTests
{
    private static readonly StrokeFont Font = StrokeFont.Default;

    /// <summary>
    /// Lower case is left out because it shares the capitals' glyphs, as a test below checks. xUnit
    /// needs this member to be public and static.
    /// </summary>
    public static TheoryData<char> Required()
    {
        var data = new TheoryData<char>();
        foreach (char c in "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789.,:;!?'\"-+/()%&#=<>_*@\u25C9") data.Add(c);
        return data;
    }

    [Theory]
    [MemberData(nameof(Required))]
    public void Every_character_the_texts_use_has_its_own_glyph_with_ink_inside_its_cell(char c)
    {
        // Asked first because GetGlyph also returns a glyph with strokes, the small box, for a
        // character the font lacks.
        Assert.True(Font.HasGlyph(c));
        StrokeGlyph g = Font.GetGlyph(c);
        Assert.True(g.strokeCount > 0);
        (Vec2 min, Vec2 max) = g.Bounds();
        // A stray coordinate in the glyph tables would push ink into the neighbour's cell or far off the line.
        Assert.InRange(min.X, 0f, g.width);
        Assert.InRange(max.X, 0f, g.width);
        // Tails may reach 1 unit below the baseline, and ink may rise half a unit above a capital.
        Assert.InRange(min.Y, -1f, StrokeFont.CapHeight + 0.5f);
        Assert.InRange(max.Y, -1f, StrokeFont.CapHeight + 0.5f);
    }

    [Theory]
    [InlineData('A', 'B')]
    [InlineData('I', '1')]
    [InlineData('M', '.')]
    [InlineData('\u25C9', '?')]
    [InlineData(' ', 'W')]
    public void A_pair_is_as_wide_as_both_glyphs_and_one_letter_spacing(char a, char b)
    {
        float pair = Font.MeasureUnits(new string([a, b]));
        // The spacing counts once, between the two glyphs, and not after the last one.
        Assert.Equal(Font.GetGlyph(a).width + Font.letterSpacing + Font.GetGlyph(b).width, pair, 4);
        Assert.Equal(pair * 30f / StrokeFont.CapHeight, Font.MeasureWidth(new string([a, b]), 30f), 3);
    }

    [Theory]
    [InlineData('\u20AC')]
    [InlineData('\u00E9')]
    [InlineData('~')]
    [InlineData('\u0001')]
    public void Unknown_characters_draw_as_a_small_box(char c)
    {
        Assert.False(Font.HasGlyph(c));
        StrokeGlyph g = Font.GetGlyph(c);
        // One closed line of four strokes is the box.
        Assert.Equal(1, g.polylineCount);
        Assert.True(g.IsClosed(0));
        Assert.Equal(4, g.strokeCount);
        (Vec2 min, Vec2 max) = g.Bounds();
        Assert.True(max.Y < StrokeFont.CapHeight, "the box is smaller than a capital");
        // Unlike a measured text, the advance includes the spacing that follows the character.
        Assert.Equal(g.width + Font.letterSpacing, Font.Advance(c));
    }

    [Fact]
    public void Lower_case_draws_and_measures_as_upper_case()
    {
        Assert.Same(Font.GetGlyph('Q'), Font.GetGlyph('q'));
        Assert.Equal(Font.MeasureUnits("WARPLINE 123"), Font.MeasureUnits("warpline 123"));
    }

    [Fact]
    public void Tab_advances_as_far_as_four_spaces_and_lines_measure_by_the_widest()
    {
        Assert.Equal(Font.MeasureUnits("A    B"), Font.MeasureUnits("A\tB"), 4);
        Assert.Equal(0, Font.GetGlyph('\t').strokeCount);
        // The carriage return must add no width, or LONGER would measure wider here than alone.
        Assert.Equal(Font.MeasureUnits("LONGER"), Font.MeasureUnits("AB\nLONGER\r\nC"), 4);
        Assert.Equal(0f, Font.MeasureUnits(""));
        // With CapHeight as the text size one font unit is one unit of height, so two lines are a
        // capital plus a single line step.
        Assert.Equal(StrokeFont.CapHeight + Font.lineHeight, Font.MeasureHeight(2, StrokeFont.CapHeight), 4);
    }

    [Theory]
    [InlineData('T', 1, true, false)]
    [InlineData('H', 2, true, true)]
    [InlineData('H', 0, false, false)]
    [InlineData('K', 2, true, true)]
    [InlineData('B', 0, true, true)]
    [InlineData('V', 0, false, false)]
    public void Strokes_that_land_on_another_stroke_are_marked_so_their_cores_do_not_overlap(char c, int line, bool start, bool end)
    {
        StrokeGlyph g = Font.GetGlyph(c);
        Assert.Equal(start, g.MeetsAtStart(line));
        Assert.Equal(end, g.MeetsAtEnd(line));
    }
}
