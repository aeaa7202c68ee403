/*
 * Checks how the selection moves between the three buttons of a demo screen by keyboard, gamepad
 * and mouse. Demo() builds the screen, loads it and runs one frame, after which the first button
 * is selected. The tests feed input through the fixture, let frames pass and read canvas.selected,
 * as the selection is what all these inputs act on.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI;

public sealed class NavigationTests
{
    private static (UiFixture f, UiDemo demo) Demo()
    {
        var f = new UiFixture();
        UiDemo demo = UiDemo.Build(f.scene);
        f.scene.Load();
        f.Frame();
        return (f, demo);
    }

    /// <summary>
    /// Gives -1 when nothing is selected or the selected widget is not one of the buttons.
    /// </summary>
    private static int Index(UiDemo demo) => Array.IndexOf(demo.buttons, demo.canvas.selected);

    /// <summary>
    /// From button 0, Down with wrap goes 1, 2 and back to 0; without wrap it stops at 2, and Up
    /// stays at 0. Four steps over three buttons are enough to pass the end.
    /// </summary>
    [Theory]
    [InlineData(true, "Down", "1,2,0,1")]
    [InlineData(true, "Up", "2,1,0,2")]
    [InlineData(false, "Down", "1,2,2,2")]
    [InlineData(false, "Up", "0,0,0,0")]
    public void Steps_walk_the_column_in_screen_order_and_wrap_when_asked(bool wrap, string direction, string expected)
    {
        var (f, demo) = Demo();
        demo.navigation.wrap = wrap;
        Assert.Equal(0, Index(demo));
        Key key = direction == "Down" ? Key.Down : Key.Up;
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            f.Tap(key);
            seen.Add(Index(demo));
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Theory]
    [InlineData("dpad")]
    [InlineData("stick")]
    [InlineData("keys")]
    public void A_held_direction_steps_once_then_repeats_after_the_delay(string source)
    {
        var (f, demo) = Demo();
        demo.navigation.wrap = false;
        demo.buttons[0].Select();
        var moves = new List<long>();
        // Connected in the keyboard case too, so an idle pad must not disturb held keys.
        f.input.SetGamepadConnected(0, true);
        switch (source)
        {
            case "dpad": f.input.SetGamepadButton(0, GamepadButton.DpadDown, true); break;
            // A negative LeftY is down.
            case "stick": f.input.SetGamepadAxis(0, GamepadAxis.LeftY, -0.9f); break;
            default: f.input.SetKey(Key.S, true); break;
        }
        UiSelectable? last = demo.canvas.selected;
        for (int i = 0; i < 40; i++)
        {
            f.Frame();
            if (demo.canvas.selected != last) moves.Add(f.scene.time.frameCount);
            last = demo.canvas.selected;
        }
        // Frame 1 of the hold moves at once; the next move waits 0.4 s (24 frames at 60 Hz); the column then ends.
        Assert.Equal(2, moves.Count);
        // 0.4 s * 60 = 24 frames, with one frame of leeway either way.
        Assert.InRange(moves[1] - moves[0], 23, 25);
        // With wrap off the selection stays on the last button while the direction is still held.
        Assert.Same(demo.buttons[2], demo.canvas.selected);
    }

    [Fact]
    public void Explicit_neighbours_win_and_explicit_mode_without_one_stays_put()
    {
        var (f, demo) = Demo();
        demo.buttons[0].selectOnDown = demo.buttons[2];
        f.Tap(Key.Down);
        Assert.Same(demo.buttons[2], demo.canvas.selected);
        // No selectOnUp is set, so in this mode Up has nowhere to go; in automatic mode the same
        // key finds button 1 by itself.
        demo.buttons[2].navigationMode = UiNavigationMode.Explicit;
        f.Tap(Key.Up);
        Assert.Same(demo.buttons[2], demo.canvas.selected);
        demo.buttons[2].navigationMode = UiNavigationMode.Automatic;
        f.Tap(Key.Up);
        Assert.Same(demo.buttons[1], demo.canvas.selected);
    }

    [Fact]
    public void Hidden_and_non_interactable_widgets_are_skipped_and_nothing_selected_starts_at_the_first()
    {
        var (f, demo) = Demo();
        demo.buttons[1].interactable = false;
        f.Tap(Key.Down);
        Assert.Same(demo.buttons[2], demo.canvas.selected);
        // Hiding the selected button clears the selection on the next frame; it does not pass to a
        // neighbour.
        demo.buttons[2].gameObject.SetActive(false);
        f.Frame();
        Assert.Null(demo.canvas.selected);
        // With nothing selected, the first press only picks the first usable button and does not
        // step on from it.
        f.Tap(Key.Down);
        Assert.Same(demo.buttons[0], demo.canvas.selected);
    }

    [Fact]
    public void Moving_the_mouse_over_a_button_selects_it()
    {
        var (f, demo) = Demo();
        f.input.SetMousePosition(UiFixture.Center(demo.buttons[2]));
        f.Frame();
        Assert.Same(demo.buttons[2], demo.canvas.selected);
        // A resting mouse does not fight the keyboard.
        f.Tap(Key.Up);
        Assert.Same(demo.buttons[1], demo.canvas.selected);
    }
}
