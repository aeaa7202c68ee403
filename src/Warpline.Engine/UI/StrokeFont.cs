using System.Globalization;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// The game's own vector font: every glyph is a handful of straight strokes on a small design grid, drawn with
/// the same glowing bands as the rest of the game. Capitals are <see cref="CapHeight"/> units tall (the baseline at
/// 0; commas and brackets reach a little below), most are 4 units wide with chamfered corners, and glyphs sit
/// <see cref="letterSpacing"/> units apart. Lower case letters draw as capitals; a character the font lacks draws
/// as a small box.
/// <para>A text size in pixels is its cap height: at size <c>s</c> one design unit is <c>s / CapHeight</c> pixels.</para>
/// </summary>
public sealed class StrokeFont
{
    /// <summary>Height of the capitals in design units; a size in pixels maps to this height.</summary>
    public const float CapHeight = 6f;

    private readonly StrokeGlyph?[] ascii = new StrokeGlyph?[128];
    private readonly StrokeGlyph ring;
    private readonly StrokeGlyph unknown;

    /// <summary>The one font of the game (immutable, shared by every thread).</summary>
    public static StrokeFont Default { get; } = new();

    private StrokeFont()
    {
        // Letters: 4 units wide unless noted, 1-unit chamfers where corners turn, so the set reads as one family.
        Add('A', 4, "0,0 0,4 2,6 4,4 4,0|0,2.5 4,2.5");
        Add('B', 4, "0,3 3,3 4,2 4,1 3,0 0,0 0,6 3,6 4,5 4,4 3,3");
        Add('C', 4, "4,6 1,6 0,5 0,1 1,0 4,0");
        Add('D', 4, "0,0 0,6 3,6 4,5 4,1 3,0 0,0");
        Add('E', 4, "4,6 0,6 0,0 4,0|0,3 3,3");
        Add('F', 4, "4,6 0,6 0,0|0,3 3,3");
        Add('G', 4, "4,6 1,6 0,5 0,1 1,0 4,0 4,3 2,3");
        Add('H', 4, "0,0 0,6|4,0 4,6|0,3 4,3");
        Add('I', 2, "0,6 2,6|1,6 1,0|0,0 2,0");
        Add('J', 4, "4,6 4,1 3,0 1,0 0,1 0,2");
        Add('K', 4, "0,0 0,6|4,6 1,3 4,0|0,3 1,3");
        Add('L', 4, "0,6 0,0 4,0");
        Add('M', 5, "0,0 0,6 2.5,3 5,6 5,0");
        Add('N', 4, "0,0 0,6 4,0 4,6");
        Add('O', 4, "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0");
        Add('P', 4, "0,0 0,6 3,6 4,5 4,4 3,3 0,3");
        Add('Q', 4, "1,0 0,1 0,5 1,6 3,6 4,5 4,1 3,0 1,0|2.5,1.5 4,0");
        Add('R', 4, "0,0 0,6 3,6 4,5 4,4 3,3 0,3|2,3 4,0");
        Add('S', 4, "4,6 1,6 0,5 0,4 1,3 3,3 4,2 4,1 3,0 0,0");
        Add('T', 4, "0,6 4,6|2,6 2,0");
        Add('U', 4, "0,6 0,1 1,0 3,0 4,1 4,6");
        Add('V', 4, "0,6 2,0 4,6");
        Add('W', 5, "0,6 1,0 2.5,4 4,0 5,6");
        Add('X', 4, "0,0 4,6|0,6 4,0");
        Add('Y', 4, "0,6 2,3 4,6|2,3 2,0");
        Add('Z', 4, "0,6 4,6 0,0 4,0");

        // Digits share one width so columns of numbers line up; zero's wider chamfers tell it from O.
        Add('0', 4, "1.5,0 0,1.5 0,4.5 1.5,6 2.5,6 4,4.5 4,1.5 2.5,0 1.5,0");
        Add('1', 4, "1,5 2,6 2,0|1,0 3,0");
        Add('2', 4, "0,5 1,6 3,6 4,5 4,4 0,0 4,0");
        Add('3', 4, "0,5 1,6 3,6 4,5 4,4 3,3 4,2 4,1 3,0 1,0 0,1|1.5,3 3,3");
        Add('4', 4, "3,0 3,6 0,2 4,2");
        Add('5', 4, "4,6 0,6 0,3 3,3 4,2 4,1 3,0 0,0");
        Add('6', 4, "4,6 1,6 0,5 0,1 1,0 3,0 4,1 4,2 3,3 0,3");
        Add('7', 4, "0,6 4,6 4,5 1.5,0");
        Add('8', 4, "1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3 1,3 0,2 0,1 1,0 3,0 4,1 4,2 3,3");
        Add('9', 4, "4,3 1,3 0,4 0,5 1,6 3,6 4,5 4,1 3,0 0,0");

        // Spacing: a tab advances as far as four spaces.
        Add(' ', 2, "");
        Add('\t', 4 * (2 + 2) - 2, "");

        // Punctuation. A single point is a dot.
        Add('.', 1, "0.5,0");
        Add(',', 1, "0.75,0.5 0.75,0 0,-1");
        Add(':', 1, "0.5,0.5|0.5,4");
        Add(';', 1, "0.5,4|0.75,0.5 0.75,0 0,-1");
        Add('!', 1, "0.5,6 0.5,2|0.5,0");
        Add('?', 4, "0,5 1,6 3,6 4,5 4,4 2,2.5 2,1.5|2,0");
        Add('\'', 1, "0.5,6 0.5,4.5");
        Add('"', 1.5f, "0,6 0,4.5|1.5,6 1.5,4.5");
        Add('-', 3, "0,3 3,3");
        Add('+', 4, "0,3 4,3|2,1 2,5");
        Add('/', 3, "0,0 3,6");
        Add('(', 1.5f, "1.5,6.5 0,5 0,1 1.5,-0.5");
        Add(')', 1.5f, "0,6.5 1.5,5 1.5,1 0,-0.5");
        Add('[', 1.5f, "1.5,6.5 0,6.5 0,-0.5 1.5,-0.5");
        Add(']', 1.5f, "0,6.5 1.5,6.5 1.5,-0.5 0,-0.5");
        Add('%', 4, "0,0 4,6|0.5,5|3.5,1");
        Add('&', 4, "4,0 1,4 1,5 2,6 3,5 3,4 0,2 0,1 1,0 2,0 4,2.5");
        Add('#', 4, "1,0 1,6|3,0 3,6|0,2 4,2|0,4 4,4");
        Add('=', 4, "0,2 4,2|0,4 4,4");
        Add('<', 3, "3,5 0,3 3,1");
        Add('>', 3, "0,5 3,3 0,1");
        Add('_', 4, "0,-1 4,-1");
        Add('*', 4, "2,1.5 2,4.5|0.7,2.25 3.3,3.75|0.7,3.75 3.3,2.25");
        Add('@', 4, "3,2 3,4 1,4 1,2 3,2 4,2 4,5 3,6 1,6 0,5 0,1 1,0 4,0");
        Add('|', 1, "0.5,6.5 0.5,-0.5");

        ring = Ring();
        unknown = Build('\uFFFD', 3, "0,0 3,0 3,4 0,4 0,0");
    }

    /// <summary>Space between neighbouring glyphs, in design units.</summary>
    public float letterSpacing => 2f;

    /// <summary>Distance from one baseline to the next, in design units.</summary>
    public float lineHeight => 10f;

    /// <summary>The glyph drawn for <paramref name="c"/>: lower case as upper case, anything unknown as a small box.</summary>
    public StrokeGlyph GetGlyph(char c)
    {
        if (c < 128)
        {
            if (c >= 'a' && c <= 'z') c = (char)(c - 32);
            return ascii[c] ?? unknown;
        }
        return c == '\u25C9' ? ring : unknown;
    }

    /// <summary>True when the font has a glyph of its own for <paramref name="c"/> (in either case).</summary>
    public bool HasGlyph(char c) => GetGlyph(c) != unknown;

    /// <summary>Horizontal advance of <paramref name="c"/> in design units: its width plus the letter spacing.</summary>
    public float Advance(char c) => GetGlyph(c).width + letterSpacing;

    /// <summary>
    /// Width of the widest line of <paramref name="text"/> in design units: glyph widths plus one letter spacing
    /// between neighbours (none after the last glyph). Lines break at '\n'; '\r' is ignored.
    /// </summary>
    public float MeasureUnits(ReadOnlySpan<char> text)
    {
        float widest = 0f, line = 0f;
        bool any = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r') continue;
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                any = false;
                continue;
            }
            if (any) line += letterSpacing;
            line += GetGlyph(c).width;
            any = true;
        }
        return MathF.Max(widest, line);
    }

    /// <summary>Width of <paramref name="text"/> in pixels at text size <paramref name="size"/> (its cap height).</summary>
    public float MeasureWidth(ReadOnlySpan<char> text, float size) => MeasureUnits(text) * (size / CapHeight);

    /// <summary>Height of <paramref name="lines"/> lines in pixels at text size <paramref name="size"/>.</summary>
    public float MeasureHeight(int lines, float size)
        => lines <= 0 ? 0f : (CapHeight + (lines - 1) * lineHeight) * (size / CapHeight);

    private void Add(char c, float width, string polylines) => ascii[c] = Build(c, width, polylines);

    /// <summary>Builds a glyph from "x,y x,y|x,y" polylines; a lone point is a dot, a polyline ending on its start is closed.</summary>
    private static StrokeGlyph Build(char c, float width, string polylines)
    {
        var points = new List<Vec2>();
        var starts = new List<int>();
        var closed = new List<bool>();
        foreach (string line in polylines.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] pts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            starts.Add(points.Count);
            foreach (string xy in pts) points.Add(Point(xy));
            bool loop = pts.Length > 2 && points[^1] == points[starts[^1]];
            if (loop) points.RemoveAt(points.Count - 1);
            closed.Add(loop);
        }
        starts.Add(points.Count);
        return new StrokeGlyph(c, width, [.. points], [.. starts], [.. closed]);
    }

    private static Vec2 Point(string xy)
    {
        int comma = xy.IndexOf(',', StringComparison.Ordinal);
        return new Vec2(
            float.Parse(xy.AsSpan(0, comma), CultureInfo.InvariantCulture),
            float.Parse(xy.AsSpan(comma + 1), CultureInfo.InvariantCulture));
    }

    private static StrokeGlyph Ring()
    {
        // A full-height ring around a dot: sixteen sides read as round at any text size.
        var sb = new System.Text.StringBuilder();
        void Circle(float r, int sides)
        {
            if (sb.Length > 0) sb.Append('|');
            for (int i = 0; i <= sides; i++)
            {
                float a = MathF.Tau * i / sides;
                sb.Append(CultureInfo.InvariantCulture, $"{3f + r * DetMath.Cos(a):0.###},{3f + r * DetMath.Sin(a):0.###} ");
            }
        }
        Circle(3f, 16);
        sb.Append("|3,3");
        return Build('\u25C9', 6, sb.ToString());
    }
}
