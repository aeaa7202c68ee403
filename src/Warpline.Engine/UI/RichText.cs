using System.Globalization;
using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// Text with its colour tags resolved: the characters to draw and, per character, the tag colour it carries (or
/// none, meaning the label's own colour). Parsing reuses the buffer's arrays, so a label re-parses only when its
/// text changes and draws without allocating.
/// <para>Tags: <c>&lt;color=NAME&gt;</c> (a <see cref="UiPalette"/> name, optionally in quotes),
/// <c>&lt;color=#RRGGBB&gt;</c> and <c>&lt;color=#RRGGBBAA&gt;</c> open a colour; <c>&lt;/color&gt;</c> returns to
/// the colour outside it (tags nest). A colour left open runs to the end; a stray <c>&lt;/color&gt;</c> is dropped;
/// any other tag, an unknown colour or a '&lt;' that opens no tag is ordinary text.</para>
/// </summary>
public sealed class RichText
{
    private const int MaxDepth = 16;
    private char[] chars = new char[64];
    private ColorRGBA[] colors = new ColorRGBA[64];
    private bool[] tinted = new bool[64];
    private readonly ColorRGBA[] stack = new ColorRGBA[MaxDepth];

    /// <summary>Number of characters to draw.</summary>
    public int length { get; private set; }

    /// <summary>The characters to draw.</summary>
    public ReadOnlySpan<char> characters => chars.AsSpan(0, length);

    /// <summary>Character <paramref name="index"/>.</summary>
    public char this[int index] => chars[index];

    /// <summary>True when character <paramref name="index"/> carries a tag colour, given in <paramref name="color"/>.</summary>
    public bool TryGetColor(int index, out ColorRGBA color)
    {
        color = colors[index];
        return tinted[index];
    }

    /// <summary>The drawn characters as a string (allocates; for tests and logs).</summary>
    public override string ToString() => new(chars, 0, length);

    /// <summary>Resolves <paramref name="source"/>; with <paramref name="rich"/> false every character is literal.</summary>
    public void Parse(ReadOnlySpan<char> source, bool rich = true)
    {
        if (chars.Length < source.Length)
        {
            int n = Math.Max(source.Length, chars.Length * 2);
            chars = new char[n];
            colors = new ColorRGBA[n];
            tinted = new bool[n];
        }
        int depth = 0;
        int count = 0;
        for (int i = 0; i < source.Length; i++)
        {
            char c = source[i];
            if (rich && c == '<')
            {
                int close = source[i..].IndexOf('>');
                if (close > 0)
                {
                    ReadOnlySpan<char> tag = source.Slice(i + 1, close - 1);
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        if (depth > 0) depth--;
                        i += close;
                        continue;
                    }
                    if (TryOpenColor(tag, out ColorRGBA opened))
                    {
                        if (depth < MaxDepth) stack[depth] = opened;
                        depth++;
                        i += close;
                        continue;
                    }
                }
            }
            chars[count] = c;
            tinted[count] = depth > 0;
            colors[count] = depth > 0 ? stack[Math.Min(depth, MaxDepth) - 1] : default;
            count++;
        }
        length = count;
    }

    private static bool TryOpenColor(ReadOnlySpan<char> tag, out ColorRGBA color)
    {
        color = default;
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        ReadOnlySpan<char> v = tag[6..].Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0]) v = v[1..^1];
        if (v.Length > 0 && v[0] == '#') return TryHex(v[1..], out color);
        return UiPalette.TryGetNamed(v, out color);
    }

    private static bool TryHex(ReadOnlySpan<char> hex, out ColorRGBA color)
    {
        color = default;
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new ColorRGBA(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }
}
