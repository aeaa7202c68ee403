/*
 * Checks how a UI label is aligned, wrapped, scaled, coloured and measured, by reading back the
 * line segments that its canvas draws. Label() builds a fixture holding one canvas and one centred
 * label, loads the scene and runs a frame. A test then changes a property and runs another frame
 * before it reads the result, since wrapping, fitting and drawing are checked as they stand after
 * a frame. InkX reduces the drawn segments to their left and right ends, so drawn text can be set
 * against the font's own measurement.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters to the
/// test below that counts allocated bytes.
/// </summary>
[Collection(AllocationMeasuringGroup.Name)]
public sealed class LabelTests
{
    private static (UiFixture f, UiCanvas canvas, UiLabel label) Label(string text, float width, float size = 30f)
    {
        var f = new UiFixture();
        UiCanvas canvas = Ui.Canvas(f.scene);
        UiLabel label = Ui.Label(canvas.gameObject, "label", text, size);
        label.rect.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(width, 200f));
        f.scene.Load();
        f.Frame();
        return (f, canvas, label);
    }

    /// <summary>
    /// With no segments the result stays at float.MaxValue and float.MinValue, so it means
    /// something only after a frame that drew text.
    /// </summary>
    private static (float min, float max) InkX(UiCanvas canvas)
    {
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < canvas.segmentCount; i++)
        {
            UiSegment s = canvas.GetSegment(i);
            min = MathF.Min(min, MathF.Min(s.a.X, s.b.X));
            max = MathF.Max(max, MathF.Max(s.a.X, s.b.X));
        }
        return (min, max);
    }

    [Theory]
    [InlineData(UiTextAlign.Left)]
    [InlineData(UiTextAlign.Center)]
    [InlineData(UiTextAlign.Right)]
    public void Text_sits_in_its_box_as_aligned_and_as_wide_as_measured(UiTextAlign align)
    {
        // The tag must take up no width: the drawn text is measured below as plain "ON AIR".
        var (f, canvas, label) = Label("<color=green>ON</color> AIR", 600f);
        label.alignment = align;
        f.Frame();
        RectF box = label.rect.worldRect;
        (float min, float max) = InkX(canvas);
        float width = StrokeFont.Default.MeasureWidth("ON AIR", 30f);
        Assert.Equal(width, label.preferredWidth, 3);
        // Ink is in pixels and the measured width in layout units; they agree because the
        // fixture's canvas scale is 1.
        Assert.Equal(width, max - min, 1);
        float expectedMin = align switch
        {
            UiTextAlign.Left => box.xMin,
            UiTextAlign.Right => box.xMax - width,
            _ => box.center.X - width / 2f,
        };
        Assert.Equal(expectedMin, min, 1);
    }

    /// <summary>
    /// At width 200 the four words need three lines, at 150 one line each. A newline breaks even
    /// where there is room, a word too long for the box is split inside, and empty text still
    /// counts as one line.
    /// </summary>
    [Theory]
    [InlineData("ONE TWO THREE FOUR", 1000f, 1)]
    [InlineData("ONE TWO THREE FOUR", 200f, 3)]
    [InlineData("ONE TWO THREE FOUR", 150f, 4)]
    [InlineData("ONE TWO\nTHREE", 1000f, 2)]
    [InlineData("UNBREAKABLEWORDHERE", 150f, 4)]
    [InlineData("", 100f, 1)]
    public void Word_wrap_breaks_at_spaces_to_fit_the_width(string text, float width, int lines)
    {
        var (f, _, label) = Label(text, width);
        label.wordWrap = true;
        f.Frame();
        Assert.Equal(lines, label.lineCount);
        float u = 30f / StrokeFont.CapHeight;
        // The first line counts only its capital height and each further one a full line height:
        // three lines at size 30 are 30 + 2 * lineHeight * u high.
        Assert.Equal((StrokeFont.CapHeight + (lines - 1) * StrokeFont.Default.lineHeight) * u, label.preferredHeight, 2);
    }

    [Fact]
    public void Fit_height_grows_the_box_to_the_wrapped_text()
    {
        var (f, _, label) = Label("ONE TWO THREE FOUR", 200f);
        label.wordWrap = true;
        label.fitHeight = true;
        f.Frame();
        Assert.Equal(label.preferredHeight, label.rect.sizeDelta.Y, 2);
        Assert.Equal(label.preferredHeight, label.rect.worldRect.height, 2);
        // Taken before the padding is set: 10 above and 10 below must then add at least 20.
        float bare = label.preferredHeight;
        label.padding = 10f;
        f.Frame();
        // The margin narrows the wrap width too, so only check it is counted on top of the text.
        Assert.True(label.rect.sizeDelta.Y >= bare + 20f - 0.01f);
        Assert.Equal(label.preferredHeight, label.rect.sizeDelta.Y, 2);
    }

    [Fact]
    public void A_scaled_label_draws_smaller_about_its_pivot_and_a_zero_scale_draws_nothing()
    {
        var (f, canvas, label) = Label("WIDE TEXT", 600f);
        (float min0, float max0) = InkX(canvas);
        label.transform.localScale = new Vec3(0.5f, 0.5f, 0.5f);
        f.Frame();
        (float min1, float max1) = InkX(canvas);
        Assert.Equal((max0 - min0) / 2f, max1 - min1, 1);
        // Scaling about the pivot leaves the middle of the ink in place only if that middle lies
        // on the pivot, so this also relies on the label centring its text by default.
        Assert.Equal((max0 + min0) / 2f, (max1 + min1) / 2f, 1);
        label.transform.localScale = Vec3.Zero;
        f.Frame();
        Assert.Equal(0, canvas.segmentCount);
    }

    [Fact]
    public void Tagged_words_take_the_tag_colour_with_the_label_alpha()
    {
        var (f, canvas, label) = Label("A<color=red>B</color>", 600f);
        label.color = new ColorRGBA(1f, 1f, 1f, 0.5f);
        f.Frame();
        var colours = new HashSet<ColorRGBA>();
        for (int i = 0; i < canvas.segmentCount; i++) colours.Add(canvas.GetSegment(i).colorA);
        Assert.Equal(2, colours.Count);
        Assert.Contains(new ColorRGBA(1f, 1f, 1f, 0.5f), colours);
        // The tag replaces the hue only; the 0.5 alpha still comes from the label.
        Assert.Contains(UiPalette.red.WithAlpha(0.5f), colours);
    }

    [Fact]
    public void Numbers_set_every_frame_allocate_nothing_and_read_back_as_text()
    {
        var (f, canvas, label) = Label("", 600f);
        // Warm-up: buffers may grow here, before the counter is read. The numbers stay below
        // 60,000, so the measured loop also shows that seven digits need no further allocation.
        for (int i = 0; i < 60; i++)
        {
            label.SetNumber(i * 997L, "SCORE: ");
            f.Frame();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            label.SetNumber(1_000_000L + i * 997L, "SCORE: ");
            f.Frame();
        }
        // The count is taken before the strings below are built, as those allocate. The last
        // number is 1,000,000 + 99 * 997 = 1,098,703.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("SCORE: " + (1_000_000L + 99 * 997L), label.text);
        Assert.Equal("SCORE: 1098703", label.parsedText.ToString());
        label.SetText("<color=red>-1</color>");
        Assert.Equal("-1", label.parsedText.ToString());
        label.text = "PLAIN";
        Assert.Equal("PLAIN", label.parsedText.ToString());
        Assert.True(canvas.segmentCount > 0);
    }
}
