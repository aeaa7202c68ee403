/*
 * Checks a scroll view's offset limits, its input by wheel, drag, keys and stick, and the clipping
 * of its content. Demo() builds the demo screen and runs two frames; the tests then set an offset
 * or feed input, run frames and read the offset, the normalised position or the content's
 * rectangle. The offset grows downwards from 0 at the top to maxOffset, while the normalised
 * position runs the other way, from 1 to 0.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

public sealed class ScrollTests
{
    private static (UiFixture f, UiDemo demo) Demo()
    {
        var f = new UiFixture();
        UiDemo demo = UiDemo.Build(f.scene);
        f.scene.Load();
        f.Frames(2);
        return (f, demo);
    }

    /// <summary>
    /// An expected -1 stands for maxOffset, which is known only once the text is laid out. Negative
    /// and NaN requests end at 0.
    /// </summary>
    [Theory]
    [InlineData(-50f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(1e6f, -1f)]
    [InlineData(40f, 40f)]
    public void The_offset_stays_within_the_content(float requested, float expected)
    {
        var (_, demo) = Demo();
        UiScrollView v = demo.scrollView;
        // Also makes sure that the request for 40 is within range and comes back unclamped.
        Assert.True(v.maxOffset > 100f, "the demo text is taller than its view");
        v.scrollOffset = requested;
        Assert.Equal(expected < 0f ? v.maxOffset : expected, v.scrollOffset, 3);
    }

    [Fact]
    public void Wheel_drag_and_keys_scroll_and_the_content_moves_with_the_offset()
    {
        var (f, demo) = Demo();
        UiScrollView v = demo.scrollView;
        float top0 = v.content!.worldRect.yMax;
        f.input.SetMousePosition(UiFixture.Center(v));
        f.input.ScrollWheel(-2f);
        f.Frames(2);
        Assert.Equal(2f * v.wheelStep, v.scrollOffset, 3);
        // The offset is in canvas units and worldRect in pixels, hence the scale factor. Two
        // notches must count once, though two frames have run.
        Assert.Equal(top0 + 2f * v.wheelStep * demo.canvas.scaleFactor, v.content.worldRect.yMax, 2);

        f.Tap(Key.End);
        Assert.Equal(v.maxOffset, v.scrollOffset, 3);
        Assert.Equal(0f, v.verticalNormalizedPosition, 4);
        f.Tap(Key.Home);
        Assert.Equal(1f, v.verticalNormalizedPosition, 4);

        // Dragging up by 30 pixels pulls the content up by as much.
        f.input.SetMouseButton(MouseButton.Left, true);
        // The press needs a frame of its own, so that the drag starts from the old position and
        // the move after it counts in full.
        f.Frame();
        f.input.SetMousePosition(UiFixture.Center(v) + new Vec2(0f, 30f));
        f.Frame();
        f.input.SetMouseButton(MouseButton.Left, false);
        f.Frame();
        Assert.Equal(30f / demo.canvas.scaleFactor, v.scrollOffset, 2);

        // Moving the content back to vertical position 0 is going back to the top.
        v.content.anchoredPosition = new Vec2(v.content.anchoredPosition.X, 0f);
        f.Frame();
        Assert.Equal(0f, v.scrollOffset);
        // A position far past the end, written straight to the content, is pulled back to
        // maxOffset on the next frame.
        v.content.anchoredPosition = new Vec2(v.content.anchoredPosition.X, 1e5f);
        f.Frame();
        Assert.Equal(v.maxOffset, v.content.anchoredPosition.Y, 3);
    }

    [Fact]
    public void The_wheel_does_nothing_while_the_mouse_is_elsewhere()
    {
        var (f, demo) = Demo();
        f.input.SetMousePosition(new Vec2(5f, 700f));
        f.input.ScrollWheel(-3f);
        f.Frames(2);
        Assert.Equal(0f, demo.scrollView.scrollOffset);
    }

    /// <summary>
    /// The speed is 1 per second at full tilt: 30 frames are 0.5 s, so -1 takes the position from 1
    /// to 0.5, and -0.5 takes it to 0.75. 120 frames would pass the end and stop at 0. A tilt of
    /// -0.1 is ignored; otherwise it would give 0.95.
    /// </summary>
    [Theory]
    [InlineData(GamepadAxis.RightY, -1f, 30, 0.5f)]
    [InlineData(GamepadAxis.RightY, -1f, 120, 0f)]
    [InlineData(GamepadAxis.LeftY, -0.5f, 30, 0.75f)]
    [InlineData(GamepadAxis.RightY, 1f, 30, 1f)]
    [InlineData(GamepadAxis.RightY, -0.1f, 30, 1f)]
    public void A_stick_moves_the_normalised_position_by_direction_times_speed_times_time(GamepadAxis axis, float value, int frames, float expected)
    {
        var (f, demo) = Demo();
        f.input.SetGamepadConnected(0, true);
        f.input.SetGamepadAxis(0, axis, value);
        f.Frames(frames);
        Assert.Equal(expected, demo.scrollView.verticalNormalizedPosition, 2);
        // Scrolling must leave the content's horizontal place alone.
        Assert.Equal(-8f, demo.scrollView.content!.anchoredPosition.X, 3);
    }

    [Fact]
    public void Content_is_clipped_to_the_viewport_and_fades_out_at_its_edges()
    {
        var f = new UiFixture();
        UiCanvas canvas = Ui.Canvas(f.scene);
        UiScrollView v = Ui.ScrollText(canvas.gameObject, "scroll", string.Concat(Enumerable.Repeat("LINE OF TEXT\n", 40)), 20f);
        v.rect.Place(new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(400f, 300f));
        // Without the bar, the segments counted below come from the text alone.
        v.showScrollbar = false;
        f.scene.Load();
        f.Frames(2);
        // Far enough down that lines are cut at the top as well as at the bottom.
        v.scrollOffset = 200f;
        f.Frames(2);
        RectF view = v.rect.worldRect;
        RectF text = v.content!.worldRect;
        Assert.True(text.yMax > view.yMax && text.yMin < view.yMin, "the text overflows both ends");
        int faded = 0;
        for (int i = 0; i < canvas.segmentCount; i++)
        {
            UiSegment s = canvas.GetSegment(i);
            Assert.InRange(s.a.Y, view.yMin - 0.01f, view.yMax + 0.01f);
            Assert.InRange(s.b.Y, view.yMin - 0.01f, view.yMax + 0.01f);
            if (s.colorA.a < 0.5f || s.colorB.a < 0.5f) faded++;
        }
        // About 300 / 33 lines show, of 12 glyphs each; the rows at the edges fade.
        Assert.InRange(canvas.segmentCount, 200, 1200);
        Assert.True(faded > 10);
    }
}
