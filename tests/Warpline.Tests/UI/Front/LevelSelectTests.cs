/*
 * Drives the menu's level select with simulated keys, gamepad buttons and stick, and checks the
 * wave number in curLevel after set numbers of frames. LevelSelect builds a FrontEnd with a stored
 * highest wave, opens the screen and hands the FrontEnd over to the test, which disposes it. Push
 * changes one named input without running a frame, so the test decides when the menu sees it,
 * while Press runs a whole press and release. The screen opens at wave 1, and the expected numbers
 * count from there unless a test sets curLevel itself.
 */
using Warpline.Engine.UI;

namespace Warpline.Tests.UI.Front;

/// <summary>The level select's wave steps: at once on every push, then every 0.2 s while held; and its arrow buttons.</summary>
public sealed class LevelSelectTests
{
    /// <summary>
    /// The default highest wave of 50 keeps upward steps clear of the cap: the longest hold here
    /// ends at wave 11.
    /// </summary>
    private static FrontEnd LevelSelect(int highestWave = 50, bool pad = false)
    {
        var t = new FrontEnd(prepare: p => p.Settings.SetInt("highestWave", highestWave));
        if (pad) t.input.SetGamepadConnected(0, true);
        t.Frames(2);
        t.menu.OnOpenLevelSelect();
        t.Frames(2);
        return t;
    }

    private static void Push(FrontEnd t, string how, bool down)
    {
        switch (how)
        {
            case "Right": t.input.SetKey(Key.Right, down); break;
            case "D": t.input.SetKey(Key.D, down); break;
            case "Left": t.input.SetKey(Key.Left, down); break;
            case "A": t.input.SetKey(Key.A, down); break;
            case "pad d-pad": t.input.SetGamepadButton(0, GamepadButton.DpadRight, down); break;
            case "pad stick": t.input.SetGamepadAxis(0, GamepadAxis.LeftX, down ? 1f : 0f); break;
        }
    }

    [Theory]
    [InlineData("Right", 1)]
    [InlineData("D", 1)]
    [InlineData("Left", -1)]
    [InlineData("A", -1)]
    [InlineData("pad d-pad", 1)]
    [InlineData("pad stick", 1)]
    public void Every_short_push_steps_once_in_the_frame_it_comes(string how, int step)
    {
        using var t = LevelSelect(pad: how.StartsWith("pad", StringComparison.Ordinal));
        // Starting at 10 leaves room for four steps either way: right ends at 14, left at 6.
        t.menu.curLevel = 10;
        for (int i = 1; i <= 4; i++)
        {
            Push(t, how, true);
            t.Frame();
            Assert.Equal(10 + i * step, t.menu.curLevel);
            // The release has to be seen by a frame before the next push, or the input would count
            // as held and wait for the 0.2 s repeat.
            Push(t, how, false);
            t.Frames(2);
        }
        Assert.Equal((10 + 4 * step).ToString(System.Globalization.CultureInfo.InvariantCulture), t.menu.txtCurLevel!.text);
    }

    [Fact]
    public void Quick_taps_each_step_once()
    {
        // All three taps arrive before one frame, so none may be merged with another: 1 + 3 = 4.
        using var t = LevelSelect();
        t.input.TapKey(Key.Right);
        t.input.TapKey(Key.Right);
        t.input.TapKey(Key.Right);
        t.Frames(8);
        Assert.Equal(4, t.menu.curLevel);
    }

    /// <summary>
    /// The first step comes at time zero, so 1 s gives steps at 0, 0.2, 0.4, 0.6 and 0.8 s and ends
    /// at wave 6; 2 s gives ten, the last at 1.8 s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 3)]  // at once, then at 0.2 and 0.4 s
    [InlineData(1.0f, 5)]
    [InlineData(2.0f, 10)]
    public void Holding_steps_at_once_then_every_fifth_of_a_second(float seconds, int steps)
    {
        using var t = LevelSelect();
        t.input.SetKey(Key.Right, true);
        t.Seconds(seconds);
        t.input.SetKey(Key.Right, false);
        t.Frames(3);
        Assert.Equal(1 + steps, t.menu.curLevel);
    }

    [Fact]
    public void Turning_from_right_to_left_steps_back_at_once_and_a_resting_stick_steps_nothing()
    {
        using var t = LevelSelect(pad: true);
        t.input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.3f); // a worn stick's drift
        t.Seconds(1f);
        Assert.Equal(1, t.menu.curLevel);
        t.input.SetGamepadAxis(0, GamepadAxis.LeftX, 0f);
        t.input.SetKey(Key.Right, true);
        // Five frames are shorter than the repeat interval, so just the immediate step from 1 to 2
        // is due.
        t.Frames(5);
        Assert.Equal(2, t.menu.curLevel);
        // Both keys change before the same frame: the new direction must step at once instead of
        // waiting out the interval begun by the old one.
        t.input.SetKey(Key.Right, false);
        t.input.SetKey(Key.Left, true);
        t.Frame();
        Assert.Equal(1, t.menu.curLevel);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrow_buttons_are_reached_from_start_and_confirmed_like_any_button(bool pad)
    {
        using var t = LevelSelect(pad: pad);
        UiCanvas canvas = t.scene.FindFirst<UiCanvas>()!;
        UiButton start = FrontEnd.ButtonOf(t.menu.uiLevelFirstSelectable!.gameObject);
        UiButton up = Named(t, "btnLevelUp"), down = Named(t, "btnLevelDown");
        Assert.Same(start, canvas.selected);
        t.menu.curLevel = 5;

        Press(t, pad, GamepadButton.DpadUp, Key.Up);
        Assert.Same(up, canvas.selected);
        Press(t, pad, GamepadButton.FaceDown, Key.Enter);
        Assert.Equal(6, t.menu.curLevel);
        // Left steps the wave down and lights the button that matches.
        Press(t, pad, GamepadButton.DpadLeft, Key.Left);
        Assert.Same(down, canvas.selected);
        Assert.Equal(5, t.menu.curLevel);
        Press(t, pad, GamepadButton.FaceDown, Key.Enter);
        Assert.Equal(4, t.menu.curLevel);
        Press(t, pad, GamepadButton.DpadDown, Key.Down);
        Assert.Same(start, canvas.selected);
        Assert.Equal(4, t.menu.curLevel);
        // Confirming an arrow must change the wave without starting the game or closing the
        // screen.
        Assert.True(t.menu.levelSelectOpen);
    }

    private static void Press(FrontEnd t, bool pad, GamepadButton button, Key key)
    {
        if (pad) t.input.SetGamepadButton(0, button, true);
        else t.input.SetKey(key, true);
        t.Frame();
        if (pad) t.input.SetGamepadButton(0, button, false);
        else t.input.SetKey(key, false);
        t.Frames(2);
    }

    /// <summary>
    /// Single throws when no button or more than one has the name, so a renamed or doubled button
    /// fails the test here.
    /// </summary>
    private static UiButton Named(FrontEnd t, string name)
    {
        var buttons = new List<UiButton>();
        t.scene.FindAll(buttons);
        return buttons.Single(b => b.gameObject.name == name);
    }
}
