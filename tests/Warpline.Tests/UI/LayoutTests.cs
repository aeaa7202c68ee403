/*
 * Checks the arithmetic that turns anchors, offsets, sizes and scales into pixel rectangles for a
 * given window. Most tests build a small tree of boxes, load the scene, run a layout pass or a
 * whole frame, and compare worldRect or the canvas scale with values worked out by hand. The
 * canvas scale is the window's short side divided by 720, unless a minimum area calls for a
 * smaller one. Rows count upwards from the bottom of the window.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Two decimals are compared, as the scaled values carry float rounding.
    /// </summary>
    private static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.x, actual.x, 2);
        Assert.Equal(expected.y, actual.y, 2);
        Assert.Equal(expected.width, actual.width, 2);
        Assert.Equal(expected.height, actual.height, 2);
    }

    // Reference layout made for a 720-pixel short side; a 2560 × 1440 window doubles every offset and size,
    // a portrait 720 × 1280 one keeps them but the anchors follow its shape.
    [Theory]
    [InlineData(1280, 720, 1160f, 650f, 100f, 50f)]
    [InlineData(2560, 1440, 2320f, 1300f, 200f, 100f)]
    [InlineData(720, 1280, 600f, 1210f, 100f, 50f)]
    public void A_box_pinned_to_the_top_right_corner_keeps_its_reference_offsets_scaled_by_the_short_side(
        int w, int h, float x, float y, float width, float height)
    {
        var f = new UiFixture(w, h);
        UiCanvas canvas = Ui.Canvas(f.scene);
        // The box's own top right corner is what lies 20 in from the window's, so at 1280 × 720
        // its lower left is 1280 - 20 - 100 = 1160 and 720 - 20 - 50 = 650. At scale 2 the same
        // sum gives 2560 - 40 - 200 = 2320.
        UiRect r = Ui.Element(canvas.gameObject, "corner").Place(new Vec2(1f, 1f), new Vec2(-20f, -20f), new Vec2(100f, 50f));
        f.scene.Load();
        canvas.Layout();
        AssertRect(new RectF(x, y, width, height), r.worldRect);
        Assert.Equal(MathF.Min(w, h) / 720f, canvas.scaleFactor, 4);
    }

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    public void Stretched_boxes_follow_the_parent_and_children_follow_a_scaled_parent(int w, int h, float s)
    {
        var f = new UiFixture(w, h);
        UiCanvas canvas = Ui.Canvas(f.scene);
        // The margins run left, bottom, right, top: at 1280 × 720 the panel starts at (10, 20) and
        // is 1240 × 660.
        UiRect panel = Ui.Element(canvas.gameObject, "panel").Stretch(10f, 20f, 30f, 40f);
        UiRect half = Ui.Element(panel.gameObject, "right half");
        // Anchors from the middle to the right edge with a zero sizeDelta give exactly the right
        // half: x = 10 + 620 = 630, width 620.
        half.SetAnchors(new Vec2(0.5f, 0f), new Vec2(1f, 1f));
        half.sizeDelta = Vec2.Zero;
        half.anchoredPosition = Vec2.Zero;
        UiRect scaled = Ui.Element(canvas.gameObject, "scaled").Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(200f, 100f));
        scaled.transform.localScale = new Vec3(0.5f, 0.5f, 1f);
        UiRect inner = Ui.Element(scaled.gameObject, "inner").Place(new Vec2(0f, 0f), new Vec2(10f, 10f), new Vec2(20f, 20f));
        f.scene.Load();
        canvas.Layout();

        var panelRect = new RectF(10f * s, 20f * s, w - 40f * s, h - 60f * s);
        AssertRect(panelRect, panel.worldRect);
        AssertRect(new RectF(panelRect.x + panelRect.width / 2f, panelRect.y, panelRect.width / 2f, panelRect.height), half.worldRect);
        // Half scale about the centre: the box shrinks around its pivot and everything inside shrinks with it.
        AssertRect(new RectF(w / 2f - 50f * s, h / 2f - 25f * s, 100f * s, 50f * s), scaled.worldRect);
        // The parent's half scale applies to the offset as well as the size: 10 becomes 5 and 20
        // becomes 10, so at 1280 × 720 the inner box is at (595, 340).
        AssertRect(new RectF(w / 2f - 50f * s + 5f * s, h / 2f - 25f * s + 5f * s, 10f * s, 10f * s), inner.worldRect);
        // Canvas scale and local scale multiply, 2 * 0.5 = 1 in the larger window.
        Assert.Equal(0.5f * s, inner.worldScale.X, 4);
    }

    [Fact]
    public void The_canvas_follows_a_resized_screen_and_hidden_boxes_drop_out_of_the_layout()
    {
        var f = new UiFixture(1280, 720);
        UiCanvas canvas = Ui.Canvas(f.scene);
        // Neither box is given a place, so the hit tests at (5, 5) also rely on a new element
        // filling its parent.
        UiRect full = Ui.Element(canvas.gameObject, "full");
        UiRect hidden = Ui.Element(full.gameObject, "hidden");
        f.scene.Load();
        f.Frame();
        Assert.True(hidden.isLaidOut);
        f.platform.Device.SetScreenSize(1920, 1080);
        // Only the parent is switched off; its child must drop out of the layout with it. One
        // frame has to pick up both this and the new screen size.
        full.gameObject.SetActive(false);
        f.Frame();
        Assert.Equal(new RectF(0, 0, 1920, 1080), canvas.screenRect);
        Assert.Equal(1.5f, canvas.scaleFactor, 4);
        Assert.False(hidden.isLaidOut);
        Assert.False(hidden.ContainsScreenPoint(new Vec2(5f, 5f)));
        full.gameObject.SetActive(true);
        f.Frame();
        Assert.True(hidden.ContainsScreenPoint(new Vec2(5f, 5f)));
        // Hiding the whole canvas takes its boxes off the screen at once, without waiting for a layout.
        canvas.gameObject.SetActive(false);
        Assert.False(hidden.ContainsScreenPoint(new Vec2(5f, 5f)));
    }

    [Fact]
    public void Offsets_round_trip_through_anchored_position_and_size()
    {
        var f = new UiFixture();
        UiRect r = Ui.Element(Ui.Canvas(f.scene).gameObject, "r");
        // An uneven pivot makes a setter that mixes up pivot and corner show, which a centred one
        // could hide. No layout is run: the properties convert into each other directly.
        r.pivot = new Vec2(0.25f, 0.75f);
        r.offsetMin = new Vec2(10f, 20f);
        r.offsetMax = new Vec2(-30f, -40f);
        Assert.Equal(new Vec2(10f, 20f), r.offsetMin);
        // Setting one corner must leave the other where it was. The size follows as offsetMax -
        // offsetMin: -30 - 10 = -40 and -40 - 20 = -60.
        Assert.Equal(new Vec2(-30f, -40f), r.offsetMax);
        Assert.Equal(new Vec2(-40f, -60f), r.sizeDelta);
    }

    // A layout that needs 1240 × 720 reference pixels wide and 720 × 1080 upright: where the short-side rule leaves
    // less than that, the whole canvas scales down; where it leaves enough, the rule stands exactly.
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1920, 1080, 1.5f, 1f)]
    [InlineData(2560, 1080, 1.5f, 1f)]
    [InlineData(800, 600, 800f / 1240f, 800f / 1240f / (600f / 720f))]
    [InlineData(1280, 1024, 1280f / 1240f, 1280f / 1240f / (1024f / 720f))]
    [InlineData(720, 1280, 1f, 1f)]
    [InlineData(600, 800, 800f / 1080f, 800f / 1080f / (600f / 720f))]
    [InlineData(1000, 1000, 1000f / 1080f, 1000f / 1080f / (1000f / 720f))] // square counts as upright
    public void A_minimum_area_scales_the_canvas_down_only_where_the_short_side_rule_would_not_fit_it(int w, int h, float scale, float fit)
    {
        var f = new UiFixture(w, h);
        UiCanvas canvas = Ui.Canvas(f.scene);
        // At 800 × 600 the short side gives 600 / 720 = 0.833, which leaves 960 units of width
        // where 1240 are needed, so the scale drops to 800 / 1240 = 0.645 and the fit is 0.645 /
        // 0.833 = 0.774. At 600 × 800 the height decides: 960 units against 1080.
        canvas.landscapeMinimum = new Vec2(1240f, 720f);
        canvas.portraitMinimum = new Vec2(720f, 1080f);
        UiRect r = Ui.Element(canvas.gameObject, "row").Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(1240f, 10f));
        f.scene.Load();
        canvas.Layout();
        Assert.Equal(scale, canvas.scaleFactor, 5);
        Assert.Equal(scale, canvas.ScaleFor(w, h), 5);
        Assert.Equal(fit, canvas.FitFor(w, h), 5);
        // Where the minimum fits, the comparison is exact, so that setting a minimum does not
        // shift such a layout even by rounding.
        if (fit == 1f)
        {
            Assert.Equal(1f, canvas.FitFor(w, h));
            Assert.Equal(MathF.Min(w, h) / 720f, canvas.scaleFactor);
        }
        // A box as wide as a landscape minimum fits the window.
        if (w > h) Assert.InRange(r.worldRect.width, 0f, w + 1e-3f);
    }

    [Fact]
    public void Without_a_minimum_the_canvas_keeps_the_short_side_rule_on_any_shape()
    {
        // The shape that shrinks under the minimum in the test above; with none set the fit stays
        // exactly 1.
        var f = new UiFixture(800, 600);
        UiCanvas canvas = Ui.Canvas(f.scene);
        f.scene.Load();
        canvas.Layout();
        Assert.Equal(600f / 720f, canvas.scaleFactor);
        Assert.Equal(1f, canvas.FitFor(800, 600));
        // A window without area must also give 1, where a ratio of two zero scales would be NaN.
        Assert.Equal(1f, canvas.FitFor(0, 0));
    }
}
