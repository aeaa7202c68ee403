/*
 * Checks what a canvas collects from its widgets and hands to the graphics device. A frame makes
 * the widgets add segments (bands) to the canvas, which sends them on as one batch of quads; the
 * recording graphics counts batches over the fixture's whole life, and the canvas keeps the last
 * frame's segments for reading by index. Two small widgets defined here supply the special cases:
 * one throws while drawing, the other draws polylines whose order the assertions depend on.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

public sealed class CanvasTests
{
    [Fact]
    public void Every_widget_is_drawn_in_one_additive_batch_per_frame_with_the_canvas_material()
    {
        var f = new UiFixture();
        UiDemo demo = UiDemo.Build(f.scene);
        f.scene.Load();
        f.Frames(3);
        RecordingGraphics g = f.platform.Graphics;
        Assert.Equal(3, g.QuadBatches);
        Assert.Equal(3, demo.canvas.batchCount);
        Assert.NotNull(demo.canvas.material);
        Assert.Equal(BlendMode.Additive, demo.canvas.material!.blend);
        // Each band is at most three quads (cap, body, cap); at least the body.
        int bands = demo.canvas.segmentCount;
        // At four vertices a quad, a band takes 4 to 12: 600 bands would give 2400 to 7200
        // vertices. With no bands the range would be 0 to 0 and still hold, which is why the count
        // itself is checked next.
        Assert.InRange(g.LastBatchVertices, bands * 4, bands * 12);
        Assert.True(bands > 500, $"only {bands} bands");
    }

    [Fact]
    public void Nothing_is_drawn_for_an_empty_or_minimised_screen()
    {
        var f = new UiFixture();
        UiCanvas canvas = Ui.Canvas(f.scene);
        f.scene.Load();
        f.Frame();
        Assert.Equal(0, f.platform.Graphics.QuadBatches);
        // From here the canvas has something to draw, so the zero after the next frame is due to
        // the 0 by 0 screen and not to a lack of widgets.
        Ui.Label(canvas.gameObject, "l", "HELLO");
        f.platform.Device.SetScreenSize(0, 0);
        f.Frame();
        Assert.Equal(0, f.platform.Graphics.QuadBatches);
        f.platform.Device.SetScreenSize(640, 360);
        f.Frame();
        Assert.Equal(1, f.platform.Graphics.QuadBatches);
    }

    [Fact]
    public void A_canvas_inside_another_draws_its_own_widgets_once()
    {
        var f = new UiFixture();
        UiCanvas outer = Ui.Canvas(f.scene, "outer");
        UiCanvas inner = Ui.Canvas(f.scene, "inner");
        // Nesting makes the label a descendant of both canvases. If the outer one collected it
        // too, its segment count would not be 0 and a second batch would be sent.
        inner.gameObject.parent = outer.gameObject;
        Ui.Label(inner.gameObject, "l", "HI");
        f.scene.Load();
        f.Frame();
        Assert.Equal(0, outer.segmentCount);
        Assert.True(inner.segmentCount > 0);
        Assert.Equal(1, f.platform.Graphics.QuadBatches);
    }

    [Fact]
    public void A_throwing_widget_is_logged_and_the_rest_still_draws()
    {
        var f = new UiFixture();
        var capture = new Warpline.Engine.Diagnostics.CaptureLogSink();
        f.platform.log.AddSink(capture);
        UiCanvas canvas = Ui.Canvas(f.scene);
        UiLabel good = Ui.Label(canvas.gameObject, "good", "OK");
        Ui.Element(canvas.gameObject, "bad").gameObject.AddBehaviour<Throwing>();
        f.scene.Load();
        f.Frame();
        Assert.True(canvas.segmentCount > 0);
        // The log line is recognised by the widget's type name, so renaming the nested class means
        // changing this string too.
        Assert.Contains(capture.Lines, l => l.Contains("Throwing", StringComparison.Ordinal));
    }

    private sealed class Throwing : UiElement
    {
        protected internal override void OnDrawUi(UiCanvas canvas) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Polyline_corners_are_mitred_and_sharp_ones_capped_so_strokes_do_not_overlap()
    {
        var f = new UiFixture();
        UiCanvas canvas = Ui.Canvas(f.scene);
        var drawer = Ui.Element(canvas.gameObject, "d").gameObject.AddBehaviour<PolylineDrawer>();
        f.scene.Load();
        f.Frame();
        // Three segments from the open line of four points (indices 0 to 2), four from the large
        // square (3 to 6) and four from the small one (7 to 10). The index loops below rely on
        // this order.
        Assert.Equal(11, canvas.segmentCount);
        UiSegment first = canvas.GetSegment(0), second = canvas.GetSegment(1), third = canvas.GetSegment(2);
        Assert.False(first.joinA);
        Assert.True(first.joinB && second.joinA);
        // A right angle: the miter reaches √2 half-widths out along the bisector.
        Assert.Equal(MathF.Sqrt(2f) * 5f, first.miterB.Length(), 3);
        // Both bands end on the same miter vector, so their edges meet along one line with neither
        // gap nor overlap.
        Assert.Equal(first.miterB, second.miterA);
        // The hairpin back down is far too sharp to mitre.
        Assert.False(second.joinB || third.joinA);
        // A closed frame joins all round.
        for (int i = 3; i < 7; i++) Assert.True(canvas.GetSegment(i).joinA && canvas.GetSegment(i).joinB);
        // A square smaller than its band would fold its miters over: round caps instead.
        for (int i = 7; i < 11; i++) Assert.False(canvas.GetSegment(i).joinA || canvas.GetSegment(i).joinB);
    }

    private sealed class PolylineDrawer : UiElement
    {
        protected internal override void OnDrawUi(UiCanvas canvas)
        {
            // The second corner turns back on itself with about 5.7 degrees between the strokes. A
            // miter there would reach 5 / sin(2.86°), about 100 units, as long as the stroke
            // itself.
            canvas.AddPolyline([new Vec2(0, 0), new Vec2(100, 0), new Vec2(100, 100), new Vec2(90, 0)], false, 5f, ColorRGBA.White);
            // Nothing is drawn inside this clip; the total of 11 shows that pushing and popping it
            // adds no segments.
            canvas.PushClip(new RectF(0, 0, 1e4f, 1e4f), 0f);
            canvas.PopClip();
            canvas.AddPolyline([new Vec2(200, 200), new Vec2(300, 200), new Vec2(300, 300), new Vec2(200, 300)], true, 5f, ColorRGBA.White);
            // With a half-width of 5 on each side, a square of side 6 leaves 6 - 10 = -4 for its
            // inner edge, so mitred corners would cross.
            canvas.AddPolyline([new Vec2(400, 400), new Vec2(406, 400), new Vec2(406, 406), new Vec2(400, 406)], true, 5f, ColorRGBA.White);
        }
    }
}
