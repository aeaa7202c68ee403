/*
 * Compares the art prepared for the web page with the game's own data: the title SVG is parsed and
 * its strokes counted, and the font JSON is set beside StrokeFont glyph by glyph.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Warpline.Engine.UI;
using Warpline.Game.UI;
using Warpline.Server.Web;

namespace Warpline.Server.Tests.Web;

public class PageArtTests
{
    [Fact]
    public void The_title_is_the_games_own_title_strokes()
    {
        string svg = TitleArt.Svg;
        var doc = System.Xml.Linq.XDocument.Parse(svg);
        string[] paths = doc.Descendants().Where(e => e.Name.LocalName == "path").Select(e => (string)e.Attribute("d")!).ToArray();
        Assert.Equal(3, paths.Length);
        // Each segment is one move (M) and one line (L), so both counts in each of the three paths
        // must equal the game's segment count.
        Assert.All(paths, d => Assert.Equal(Logo.ArtSegmentCount, Regex.Count(d, "M")));
        Assert.All(paths, d => Assert.Equal(Logo.ArtSegmentCount, Regex.Count(d, "L")));
        Assert.DoesNotContain("NaN", svg, StringComparison.Ordinal);
    }

    [Fact]
    public void The_font_is_the_games_stroke_font()
    {
        using JsonDocument doc = JsonDocument.Parse(FontData.Json);
        JsonElement glyphs = doc.RootElement.GetProperty("glyphs");
        Assert.Equal(StrokeFont.CapHeight, doc.RootElement.GetProperty("capHeight").GetSingle());
        foreach (char c in "ABCXYZ0123456789#<>.")
        {
            StrokeGlyph g = StrokeFont.Default.GetGlyph(c);
            JsonElement j = glyphs.GetProperty(c.ToString());
            Assert.Equal(g.width, j.GetProperty("w").GetSingle());
            Assert.Equal(g.polylineCount, j.GetProperty("p").GetArrayLength());
            // The JSON stores a polyline as a flat list of x and y, so 5 points make 10 numbers.
            Assert.Equal(g.GetPolyline(0).Length * 2, j.GetProperty("p")[0].GetArrayLength());
        }
        // The font JSON must have no entry for a lower-case letter.
        Assert.False(glyphs.TryGetProperty("a", out _));
    }
}
