using System.Text;
using System.Text.Json;
using Warpline.Engine.UI;

namespace Warpline.Server.Web;

/// <summary>
/// The game's stroke font as JSON, so the page letters its headings and numbers with the game's own glyphs:
/// <c>{"capHeight", "spacing", "glyphs": {"A": {"w", "p": [[x, y, x, y, …], …], "c": [closed, …]}}}</c>, y up.
/// </summary>
public static class FontData
{
    private static readonly Lazy<byte[]> Data = new(Build);

    /// <summary>The JSON document.</summary>
    public static byte[] Json => Data.Value;

    private static byte[] Build()
    {
        StrokeFont font = StrokeFont.Default;
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteNumber("capHeight", StrokeFont.CapHeight);
            w.WriteNumber("spacing", font.letterSpacing);
            w.WriteStartObject("glyphs");
            for (char c = ' '; c <= '~'; c++)
            {
                if (c is >= 'a' and <= 'z' || !font.HasGlyph(c)) continue;
                StrokeGlyph g = font.GetGlyph(c);
                w.WriteStartObject(c.ToString());
                w.WriteNumber("w", g.width);
                w.WriteStartArray("p");
                for (int i = 0; i < g.polylineCount; i++)
                {
                    w.WriteStartArray();
                    foreach (Vec2 p in g.GetPolyline(i))
                    {
                        w.WriteNumberValue(Math.Round(p.X, 3));
                        w.WriteNumberValue(Math.Round(p.Y, 3));
                    }
                    w.WriteEndArray();
                }
                w.WriteEndArray();
                w.WriteStartArray("c");
                for (int i = 0; i < g.polylineCount; i++) w.WriteBooleanValue(g.IsClosed(i));
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }
}
