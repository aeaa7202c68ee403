using Warpline.Engine.Mathematics;

namespace Warpline.Engine.UI;

/// <summary>
/// A text label in the stroke font. Its text may carry colour tags (see <see cref="RichText"/>); tagged words take
/// the tag's colour with the label's alpha, everything else the label's <see cref="color"/>. Lines break at '\n'
/// and, with <see cref="wordWrap"/>, at spaces to fit the box. <see cref="fontSize"/> is the height of the
/// capitals in reference pixels. The text block is placed in the box by <see cref="alignment"/>; it may overflow
/// the box (set <see cref="fitHeight"/> to grow the box's height to the text instead).
/// </summary>
public sealed class UiLabel : UiElement
{
    private readonly RichText parsed = new();
    private char[] source = new char[32];
    private int sourceLength;
    private string? textCache = "";
    private bool parsedRich = true;
    private bool dirty = true;
    private int[] lineStart = new int[8];
    private int[] lineEnd = new int[8];
    private float[] lineWidth = new float[8];
    private int lines;
    private float linesWrapUnits = float.NaN;

    /// <summary>Height of the capitals in reference pixels.</summary>
    public float fontSize = 32f;

    /// <summary>Colour of untagged text; its alpha also fades tagged text.</summary>
    public ColorRGBA color = UiPalette.text;

    /// <summary>Placement of the text block inside the box.</summary>
    public UiTextAlign alignment = UiTextAlign.Center;

    /// <summary>Whether colour tags are read (otherwise shown as typed).</summary>
    public bool richText = true;

    /// <summary>Breaks lines at spaces so they fit the box's width.</summary>
    public bool wordWrap;

    /// <summary>Grows or shrinks the box's height to the text's (for boxes whose vertical anchors meet).</summary>
    public bool fitHeight;

    /// <summary>Stroke weight: 1 is the font's bold default.</summary>
    public float weight = 1f;

    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>Space kept clear inside every edge of the box, in reference pixels (also added by <see cref="fitHeight"/>).</summary>
    public float padding;

    /// <summary>The text, tags included.</summary>
    public string text
    {
        get => textCache ??= new string(source, 0, sourceLength);
        set
        {
            value ??= "";
            if (textCache != null && string.Equals(value, textCache, StringComparison.Ordinal)) return;
            Store(value);
            textCache = value;
        }
    }

    /// <summary>Sets the text from characters without making a string (for labels that change every frame).</summary>
    public void SetText(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(source.AsSpan(0, sourceLength))) return;
        Store(value);
        textCache = null;
    }

    /// <summary>Shows <paramref name="prefix"/> followed by <paramref name="value"/> in plain decimal, without allocating.</summary>
    public void SetNumber(long value, ReadOnlySpan<char> prefix = default)
    {
        Span<char> buffer = stackalloc char[prefix.Length + 20];
        prefix.CopyTo(buffer);
        value.TryFormat(buffer[prefix.Length..], out int written, default, System.Globalization.CultureInfo.InvariantCulture);
        SetText(buffer[..(prefix.Length + written)]);
    }

    private void Store(ReadOnlySpan<char> value)
    {
        if (source.Length < value.Length) source = new char[Math.Max(value.Length, source.Length * 2)];
        value.CopyTo(source);
        sourceLength = value.Length;
        dirty = true;
    }

    /// <summary>The text as drawn (tags resolved).</summary>
    public RichText parsedText
    {
        get
        {
            EnsureParsed();
            return parsed;
        }
    }

    /// <summary>Width of the widest line without wrapping, in reference pixels.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureParsed();
            return StrokeFont.Default.MeasureUnits(parsed.characters) * (fontSize / StrokeFont.CapHeight);
        }
    }

    /// <summary>Height of the text at the box's current width (as last laid out), in reference pixels, padding included.</summary>
    public float preferredHeight
    {
        get
        {
            EnsureLines(WrapUnits());
            return BlockUnits() * (fontSize / StrokeFont.CapHeight) + 2f * padding;
        }
    }

    /// <summary>Number of lines at the box's current width.</summary>
    public int lineCount
    {
        get
        {
            EnsureLines(WrapUnits());
            return lines;
        }
    }

    private float BlockUnits() => lines <= 0 ? 0f : StrokeFont.CapHeight + (lines - 1) * StrokeFont.Default.lineHeight * lineSpacing;

    private float WrapUnits()
    {
        if (!wordWrap) return float.PositiveInfinity;
        float refWidth = MathF.Max(0f, rect.referenceSize.X - 2f * padding);
        return fontSize > 0f ? refWidth / (fontSize / StrokeFont.CapHeight) : float.PositiveInfinity;
    }

    private void EnsureParsed()
    {
        if (!dirty && parsedRich == richText) return;
        parsed.Parse(source.AsSpan(0, sourceLength), richText);
        parsedRich = richText;
        dirty = false;
        linesWrapUnits = float.NaN;
    }

    private void EnsureLines(float wrapUnits)
    {
        EnsureParsed();
        if (linesWrapUnits == wrapUnits) return;
        bool wrapped = !float.IsPositiveInfinity(wrapUnits);
        linesWrapUnits = wrapUnits;
        lines = 0;
        ReadOnlySpan<char> s = parsed.characters;
        StrokeFont font = StrokeFont.Default;
        int start = 0, lastSpace = -1;
        float width = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '\n')
            {
                AddLine(start, i);
                start = i + 1;
                lastSpace = -1;
                width = 0f;
                continue;
            }
            if (c == '\r') continue;
            float next = width + (i > start ? font.letterSpacing : 0f) + font.GetGlyph(c).width;
            if (wrapped && next > wrapUnits && i > start && c != ' ')
            {
                // Break at the last space of the line when there is one, else inside the word.
                int end = lastSpace > start ? lastSpace : i;
                AddLine(start, end);
                start = lastSpace > start ? lastSpace + 1 : i;
                lastSpace = -1;
                width = font.MeasureUnits(s[start..(i + 1)]);
                continue;
            }
            if (c == ' ') lastSpace = i;
            width = next;
        }
        AddLine(start, s.Length);
    }

    private void AddLine(int start, int end)
    {
        if (lines == lineStart.Length)
        {
            Array.Resize(ref lineStart, lines * 2);
            Array.Resize(ref lineEnd, lines * 2);
            Array.Resize(ref lineWidth, lines * 2);
        }
        ReadOnlySpan<char> s = parsed.characters;
        while (end > start && (s[end - 1] == ' ' || s[end - 1] == '\r')) end--;
        lineStart[lines] = start;
        lineEnd[lines] = end;
        lineWidth[lines] = StrokeFont.Default.MeasureUnits(s[start..end]);
        lines++;
    }

    /// <inheritdoc />
    protected internal override bool OnLayoutUi(UiCanvas canvas)
    {
        if (!fitHeight) return false;
        UiRect r = rect;
        EnsureLines(WrapUnits());
        float want = BlockUnits() * (fontSize / StrokeFont.CapHeight) + 2f * padding;
        float anchored = r.anchorMax.Y - r.anchorMin.Y;
        if (anchored != 0f || MathF.Abs(r.sizeDelta.Y - want) < 0.01f) return false;
        r.sizeDelta = new Vec2(r.sizeDelta.X, want);
        return true;
    }

    /// <inheritdoc />
    protected internal override void OnDrawUi(UiCanvas canvas)
    {
        UiRect r = rect;
        Vec2 scale = r.worldScale;
        float ux = fontSize / StrokeFont.CapHeight * scale.X;
        float uy = fontSize / StrokeFont.CapHeight * scale.Y;
        if (!(ux > 0f) || !(uy > 0f) || color.a <= 0f) return;
        EnsureLines(WrapUnits());
        if (lines == 0) return;

        StrokeFont font = StrokeFont.Default;
        RectF box = r.worldRect;
        if (padding != 0f)
        {
            float px = padding * scale.X, py = padding * scale.Y;
            box = new RectF(box.x + px, box.y + py, MathF.Max(0f, box.width - 2f * px), MathF.Max(0f, box.height - 2f * py));
        }
        float blockHeight = BlockUnits() * uy;
        float top = alignment switch
        {
            UiTextAlign.TopLeft or UiTextAlign.Top or UiTextAlign.TopRight => box.yMax,
            UiTextAlign.BottomLeft or UiTextAlign.Bottom or UiTextAlign.BottomRight => box.yMin + blockHeight,
            _ => box.y + (box.height + blockHeight) * 0.5f,
        };
        int column = (int)alignment % 3;
        float hw = canvas.TextHalfWidth(fontSize * MathF.Min(scale.X, scale.Y), weight);
        Vec2 unit = new(ux, uy);
        float baseline = top - StrokeFont.CapHeight * uy;
        float step = font.lineHeight * lineSpacing * uy;
        for (int l = 0; l < lines; l++, baseline -= step)
        {
            float w = lineWidth[l] * ux;
            float x = column == 0 ? box.xMin : column == 1 ? box.center.X - w * 0.5f : box.xMax - w;
            for (int i = lineStart[l]; i < lineEnd[l]; i++)
            {
                StrokeGlyph g = font.GetGlyph(parsed[i]);
                if (g.strokeCount > 0)
                {
                    ColorRGBA c = parsed.TryGetColor(i, out ColorRGBA tag) ? tag.WithAlpha(tag.a * color.a) : color;
                    canvas.AddGlyph(g, new Vec2(x, baseline), unit, hw, c);
                }
                x += (g.width + font.letterSpacing) * ux;
            }
        }
    }
}
