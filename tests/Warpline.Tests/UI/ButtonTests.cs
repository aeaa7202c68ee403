/*
 * Drives the demo's buttons with simulated keys, pad and mouse, and reads the outcome from the
 * demo's click counters and from the segments its canvas drew. Each test starts from Demo(), which
 * loads the scene and runs one frame. Input set on the fixture is a state that the next frame lets
 * the UI see, so a press is a frame with the key or button up followed by one with it down.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

public sealed class ButtonTests
{
    private static (UiFixture f, UiDemo demo) Demo()
    {
        var f = new UiFixture();
        UiDemo demo = UiDemo.Build(f.scene);
        f.scene.Load();
        f.Frame();
        return (f, demo);
    }

    [Theory]
    [InlineData("enter")]
    [InlineData("space")]
    [InlineData("z")]
    [InlineData("pad A")]
    public void Confirming_clicks_only_the_selected_button_once(string how)
    {
        var (f, demo) = Demo();
        demo.buttons[1].Select();
        f.input.SetGamepadConnected(0, true);
        // Frame 0 runs with the key up, so frame 1 sees a fresh press and frames 1 to 4 hold it.
        // The expected counts [0, 1, 0] therefore also show that holding does not click again.
        for (int frame = 0; frame < 5; frame++)
        {
            bool down = frame >= 1;
            switch (how)
            {
                case "enter": f.input.SetKey(Key.Enter, down); break;
                case "space": f.input.SetKey(Key.Space, down); break;
                case "z": f.input.SetKey(Key.Z, down); break;
                default: f.input.SetGamepadButton(0, GamepadButton.FaceDown, down); break;
            }
            f.Frame();
        }
        Assert.Equal([0, 1, 0], demo.clicks);
        Assert.Contains("OPTIONS", demo.status.text);
        Assert.True(demo.buttons[1].isPressed, "a keyboard click shows the pressed look briefly");
        f.input.ReleaseAll();
        f.Frames(10);
        Assert.False(demo.buttons[1].isPressed);
    }

    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void A_mouse_click_needs_both_press_and_release_over_the_button(bool pressInside, bool releaseInside, int clicks)
    {
        var (f, demo) = Demo();
        UiButton b = demo.buttons[2];
        Vec2 inside = UiFixture.Center(b), outside = new(3f, 3f);
        // The pointer moves in a frame of its own before the button changes, so press and release
        // are judged at a settled position. In the third case the press at (3, 3) misses, and
        // releasing over the button afterwards still counts 0.
        f.input.SetMousePosition(pressInside ? inside : outside);
        f.Frame();
        f.input.SetMouseButton(MouseButton.Left, true);
        f.Frame();
        Assert.Equal(pressInside, b.isPressed);
        f.input.SetMousePosition(releaseInside ? inside : outside);
        f.Frame();
        f.input.SetMouseButton(MouseButton.Left, false);
        f.Frame();
        Assert.Equal(clicks, demo.clicks[2]);
        Assert.Equal(0, demo.clicks[0] + demo.clicks[1]);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_of_every_kind()
    {
        var (f, demo) = Demo();
        UiButton b = demo.buttons[0];
        b.interactable = false;
        f.Tap(Key.Enter);
        f.input.SetMousePosition(UiFixture.Center(b));
        f.Frame();
        f.input.SetMouseButton(MouseButton.Left, true);
        f.Frame();
        f.input.SetMouseButton(MouseButton.Left, false);
        f.Frame();
        // A direct call goes past the input handling and must be refused as well.
        b.Click();
        Assert.Equal(0, demo.clicks[0]);
    }

    [Fact]
    public void The_selected_button_draws_a_frame_and_brighter_text_than_the_others()
    {
        var (f, demo) = Demo();
        f.Frame();
        // Text bands of each button; a frame adds bands on the button's own box edge.
        (int bands, float alpha, bool frame) Look(UiButton b)
        {
            // A segment belongs to the button when its midpoint lies in the button's box. Within 1
            // unit of the top or bottom edge it counts as frame; the side edges are not looked at.
            RectF box = b.rect.worldRect;
            int n = 0;
            float a = 0f;
            bool onEdge = false;
            for (int i = 0; i < demo.canvas.segmentCount; i++)
            {
                UiSegment s = demo.canvas.GetSegment(i);
                Vec2 mid = (s.a + s.b) * 0.5f;
                if (!box.Contains(mid)) continue;
                n++;
                a = MathF.Max(a, s.colorA.a);
                if (MathF.Abs(mid.Y - box.yMax) < 1f || MathF.Abs(mid.Y - box.yMin) < 1f) onEdge = true;
            }
            return (n, a, onEdge);
        }
        // The demo starts with its first button selected, so no Select() call comes before this.
        var selected = Look(demo.buttons[0]);
        var other = Look(demo.buttons[1]);
        Assert.True(selected.frame);
        Assert.False(other.frame);
        Assert.True(other.bands > 0);
        Assert.True(selected.alpha > other.alpha * 1.5f);
    }
}
