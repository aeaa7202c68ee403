/*
 * Checks how colour tags in a string become drawn characters with a colour for each, and how
 * colour names are looked up. Parse fills a RichText, ToString gives the characters left to draw,
 * and TryGetColor tells the colour at an index. Code turns that colour into a letter, so a whole
 * line's colours compare as one string.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

public sealed class RichTextTests
{
    /// <summary>Colour codes per drawn character: '-' untagged, G green, R red, O the hex orange, W white.</summary>
    private static char Code(RichText t, int i)
    {
        if (!t.TryGetColor(i, out ColorRGBA c)) return '-';
        if (c == UiPalette.green) return 'G';
        if (c == UiPalette.red) return 'R';
        if (c == UiPalette.white) return 'W';
        // In #FF8000 the green byte is 0x80 = 128, so its channel is 128 / 255, about 0.502.
        if (MathF.Abs(c.r - 1f) < 1e-3f && MathF.Abs(c.g - 128f / 255f) < 1e-3f && c.b == 0f) return 'O';
        return '?';
    }

    /// <summary>
    /// Closing an inner tag returns to the outer colour (RGR-), an unclosed tag runs to the end,
    /// and a stray closing tag is dropped. Unknown tags, unknown names and a five-digit hex stay as
    /// text.
    /// </summary>
    [Theory]
    [InlineData("SOUNDS: <color=green>ON</color>", "SOUNDS: ON", "--------GG")]
    [InlineData("A<color=red>B</color>C", "ABC", "-R-")]
    [InlineData("<color=red>A<color=green>B</color>C</color>D", "ABCD", "RGR-")]
    [InlineData("<color=green>AB", "AB", "GG")]
    [InlineData("<color=#FF8000>A</color>B", "AB", "O-")]
    [InlineData("<color=#FF8000FF>A", "A", "O")]
    [InlineData("<COLOR=\"Green\">A</Color>", "A", "G")]
    [InlineData("A</color>B", "AB", "--")]
    [InlineData("<b>A</b>", "<b>A</b>", "--------")]
    [InlineData("<color=banana>A", "<color=banana>A", "---------------")]
    [InlineData("<color=#12345>A", "<color=#12345>A", "---------------")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "---------")]
    [InlineData("A <color=white", "A <color=white", "--------------")]
    [InlineData("", "", "")]
    public void Tags_resolve_to_drawn_characters_and_their_colours(string source, string drawn, string colours)
    {
        var t = new RichText();
        t.Parse(source);
        Assert.Equal(drawn, t.ToString());
        Assert.Equal(colours, new string(Enumerable.Range(0, t.length).Select(i => Code(t, i)).ToArray()));
    }

    [Fact]
    public void Without_rich_text_tags_are_shown_as_typed_and_a_reused_buffer_forgets_old_colours()
    {
        var t = new RichText();
        t.Parse("<color=green>ON</color>");
        Assert.Equal("ON", t.ToString());
        t.Parse("<color=green>ON</color>", rich: false);
        Assert.Equal("<color=green>ON</color>", t.ToString());
        // "<color=green>" is 13 characters long, so index 13 is the O of ON, now without a colour.
        Assert.False(t.TryGetColor(13, out _));
    }

    [Fact]
    public void Named_colours_are_the_palette_hues_not_pure_primaries()
    {
        Assert.True(UiPalette.TryGetNamed("green", out ColorRGBA g));
        // Names are found whatever their case.
        Assert.True(UiPalette.TryGetNamed("RED", out ColorRGBA r));
        Assert.NotEqual(new ColorRGBA(0f, 1f, 0f), g);
        Assert.NotEqual(new ColorRGBA(1f, 0f, 0f), r);
        Assert.True(g.r > 0.2f && g.b > 0.2f);
        Assert.True(r.g > 0.2f);
        Assert.False(UiPalette.TryGetNamed("banana", out _));
    }
}
