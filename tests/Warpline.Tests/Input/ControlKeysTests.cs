/*
 * Drives the whole game scene with scripted keys and gamepads to check pausing, quitting,
 * fullscreen and the choice of the active input device. Each test sets the input state and then
 * runs frames, because a change takes effect only when a frame reads it. Pausing is watched in two
 * ways: through the game manager's state and by counting the Paused and Unpaused events, which
 * also reveals a pause raised twice. Press gives the three pause inputs one common form, and
 * ResumeOnP is a small behaviour that competes with ControlKeys for the same key press.
 */
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Input;
using Warpline.Game.Play;

namespace Warpline.Tests.Input;

public sealed class ControlKeysTests
{
    public enum PauseInput { Escape, P, GamepadStart }

    /// <summary>
    /// Down for a frame and up for a frame, whichever input is chosen. The frame after the release
    /// matters: without it the next call would look like one long hold instead of a new press.
    /// </summary>
    private static void Press(TestScene t, PauseInput how)
    {
        if (how == PauseInput.GamepadStart)
        {
            t.input.SetGamepadButton(0, GamepadButton.Start, true);
            t.Frames(1);
            t.input.SetGamepadButton(0, GamepadButton.Start, false);
            t.Frames(1);
        }
        else
        {
            t.Tap(how == PauseInput.Escape ? Key.Escape : Key.P);
        }
    }

    [Theory]
    [InlineData(PauseInput.Escape)]
    [InlineData(PauseInput.P)]
    [InlineData(PauseInput.GamepadStart)]
    public void A_pause_key_pauses_a_running_game_once(PauseInput how)
    {
        // The gamepad is connected in all three cases, so that the input used is the only
        // difference between them.
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic, prepare: p => p.Input.SetGamepadConnected(0, true));
        int paused = 0, unpaused = 0;
        t.events.Paused += () => paused++;
        t.events.Unpaused += () => unpaused++;
        t.Frames(3);
        Assert.Equal(GameState.Playing, t.gm.state);

        Press(t, how);
        Assert.Equal(GameState.Paused, t.gm.state);
        Assert.Equal((1, 0), (paused, unpaused));
        t.Frames(10); // a held key does not repeat
        Press(t, how); // resuming is the pause screen's continue, not a second press
        Assert.Equal((1, 0), (paused, unpaused));
        Assert.False(t.platform.Device.quitRequested);

        // Resumes through the event hub, as a continue button would. The next press must pause
        // again, which brings the totals to two pauses and one resume.
        t.events.TriggerUnpause();
        Press(t, how);
        Assert.Equal((2, 1), (paused, unpaused));
    }

    [Fact]
    public void A_resume_made_by_another_reader_of_the_same_press_is_not_undone()
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic);
        t.Frames(3);
        // Paused by event and not by key, so the tap of P further down is the first press that
        // either reader sees.
        t.events.TriggerPause();
        // A pause screen that resumes on P in its own tick, which runs before the desktop keys are read.
        t.scene.DestroyImmediate(t.scene.FindFirst<ControlKeys>()!.gameObject);
        // Added before the new ControlKeys so that it ticks first; the ControlKeys that came with
        // the scene was removed because it would have ticked earlier. In the frame of the tap,
        // ResumeOnP resumes the game, and ControlKeys then finds a running game with P pressed,
        // which it must not take as a request to pause.
        t.scene.CreateObject("PauseScreen").AddBehaviour<ResumeOnP>();
        t.scene.CreateObject("ControlKeys").AddBehaviour<ControlKeys>();
        t.Frames(1);
        t.Tap(Key.P);
        Assert.Equal(GameState.Playing, t.gm.state);
    }

    [Fact]
    public void Escape_does_not_quit_when_the_menu_handles_it()
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(2);
        t.scene.FindFirst<ControlKeys>()!.escapeQuits = false;
        t.Tap(Key.Escape);
        Assert.False(t.platform.Device.quitRequested);
    }

    /// <summary>
    /// Escape leaves the quit flag false after one tap and sets it after the second. P goes through
    /// the same two taps and changes nothing, as there is no game to pause on the menu.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, true)]
    [InlineData(Key.P, false)]
    public void On_the_menu_escape_twice_quits_and_nothing_pauses(Key key, bool quits)
    {
        using var t = TestScene.Game(seed: 3);
        int paused = 0;
        t.events.Paused += () => paused++;
        t.Frames(2);
        t.Tap(key);
        // The first Escape asks; the second answers.
        Assert.False(t.platform.Device.quitRequested);
        t.Tap(key);
        Assert.Equal(quits, t.platform.Device.quitRequested);
        Assert.Equal(0, paused);
        Assert.Equal(GameState.Menu, t.gm.state);
    }

    [Fact]
    public void Escape_on_the_game_over_screen_does_not_quit()
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic);
        t.Frames(2);
        t.events.TriggerGameOver();
        t.Tap(Key.Escape);
        Assert.False(t.platform.Device.quitRequested);
    }

    [Fact]
    public void F11_toggles_fullscreen()
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(1);
        t.Tap(Key.F11);
        Assert.True(t.platform.Device.isFullscreen);
        t.Tap(Key.F11);
        Assert.False(t.platform.Device.isFullscreen);
    }

    [Theory]
    [InlineData(GameState.Playing, GameState.Paused)]
    [InlineData(GameState.Menu, GameState.Menu)]
    public void Losing_a_gamepad_pauses_only_a_game_in_play(GameState before, GameState after)
    {
        // Without a start mode the scene stays on the menu, which gives the row where losing the
        // gamepad must change nothing.
        using var t = TestScene.Game(seed: 3, startMode: before == GameState.Playing ? GameMode.Classic : null,
            prepare: p => p.Input.SetGamepadConnected(0, true));
        t.Frames(3);
        t.scene.MakeCurrent();
        // Makes sure the gamepad was attached in the first place, or its loss would prove nothing.
        Assert.Contains(t.scene.GetService<InputManager>().Devices, d => d is GamepadDevice);
        Assert.Equal(before, t.gm.state);

        t.input.SetGamepadConnected(0, false);
        // One frame is enough both to drop the device from the list and to pause.
        t.Frames(1);
        Assert.DoesNotContain(t.scene.GetService<InputManager>().Devices, d => d is GamepadDevice);
        Assert.Equal(after, t.gm.state);
    }

    /// <summary>
    /// Walks the active device through a chain of changes, each step starting from the state the
    /// last one left: keyboard, gamepad by stick, keyboard by key, gamepad by button, and keyboard
    /// again once the gamepad is gone.
    /// </summary>
    [Fact]
    public void The_device_with_the_latest_input_is_active_and_a_lost_gamepad_hands_back()
    {
        using var t = TestScene.Game(seed: 3, prepare: p => p.Input.SetGamepadConnected(0, true));
        t.Frames(2);
        Assert.IsType<VirtualDevice>(t.Active); // attached first, nothing pressed yet

        t.input.SetGamepadAxis(0, GamepadAxis.LeftX, 0.1f); // inside the dead zone: no input
        t.Frames(1);
        Assert.IsType<VirtualDevice>(t.Active);

        t.input.SetGamepadAxis(0, GamepadAxis.LeftX, 1f);
        t.Frames(1);
        GamepadDevice pad = Assert.IsType<GamepadDevice>(t.Active);
        Assert.Equal(1f, pad.LeftStick.X, 4);

        // The stick is still held at full deflection here, so the newer key press wins over an
        // older input that has not been let go.
        t.Tap(Key.Z);
        Assert.IsType<VirtualDevice>(t.Active);

        t.input.SetGamepadButton(0, GamepadButton.FaceDown, true);
        t.Frames(1);
        // Reading Action1 from the active device shows that the gamepad has taken over again,
        // since no key is down.
        Assert.True(t.Active.Action1.WasPressed);
        t.input.SetGamepadConnected(0, false);
        t.Frames(1);
        // The gamepad gave the latest input, yet once disconnected it cannot remain active.
        Assert.IsType<VirtualDevice>(t.Active);
    }

    [Theory]
    [InlineData(GamepadButton.FaceDown, InputControlType.Action1)]
    [InlineData(GamepadButton.FaceRight, InputControlType.Action2)]
    [InlineData(GamepadButton.FaceLeft, InputControlType.Action3)]
    [InlineData(GamepadButton.Start, InputControlType.Start)]
    [InlineData(GamepadButton.DpadLeft, InputControlType.DPadLeft)]
    public void Gamepad_buttons_map_to_the_device_controls(GamepadButton button, InputControlType control)
    {
        // Uses slot 1 with slot 0 empty, so that a device which ignored its slot number and read
        // the first one would fail.
        using var t = TestScene.Game(seed: 3, prepare: p => p.Input.SetGamepadConnected(1, true));
        t.Frames(1);
        t.input.SetGamepadButton(1, button, true);
        t.Frames(1);
        t.scene.MakeCurrent();
        // Single also requires that the empty slots produce no devices of their own.
        GamepadDevice pad = t.scene.GetService<InputManager>().Devices.OfType<GamepadDevice>().Single();
        Assert.Equal(1, pad.pad);
        // One frame after the button goes down the control is both held and newly pressed.
        Assert.True(pad.Get(control).IsPressed);
        Assert.True(pad.Get(control).WasPressed);
    }

    [Fact]
    public void A_gamepad_screenshot_button_saves_a_dated_screenshot()
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic, prepare: p => p.Input.SetGamepadConnected(0, true));
        t.Frames(2);
        t.input.SetGamepadButton(0, GamepadButton.FaceLeft, true);
        // The button stays down for three frames, yet only one screenshot may result.
        t.Frames(3);
        string shot = Assert.Single(t.platform.Device.Screenshots);
        // Only the shape of the date and time is checked, as the clock differs on every run. The
        // folder is stripped first.
        Assert.Matches(@"Screenshot\d{4}-\d\d-\d\d_\d\d-\d\d-\d\d\.png$", Path.GetFileName(shot));
    }
}

/// <summary>Stands in for a pause screen that reads P itself and resumes.</summary>
internal sealed class ResumeOnP : Behaviour
{
    /// <summary>
    /// Acts only while the game is paused, so it can resume a game but never pause one.
    /// </summary>
    protected internal override void OnTick()
    {
        GameManager gm = scene.GetService<GameManager>();
        if (gm.paused && scene.platform.input.IsKeyPressed(Key.P)) GameEventManager.For(scene).TriggerUnpause();
    }
}
