/*
 * Runs the front end on a headless platform with an in-memory settings store and follows a binding
 * along its whole path. Clicking a row's button makes the screen wait, the next key or pad button
 * is taken or refused, and an accepted one shows up in the preferences, the row's text, the
 * instructions and the input devices. Stored values are read after the screen has been closed.
 * Tests that need earlier settings write them to the store before the front end starts, and a
 * restart is a second front end on the same store.
 */
using Warpline.Engine.Storage;
using Warpline.Engine.UI;
using Warpline.Game.Input;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.UI;

namespace Warpline.Tests.UI.Front;

/// <summary>The keys-and-pad screen: press to rebind, conflicts refused, Escape cancels, saved, restored, and followed by the game and the instructions.</summary>
public sealed class BindingsTests
{
    /// <summary>
    /// The platform wrapper puts the caller's store in place, so passing one store to two calls
    /// carries the settings from the first run to the second.
    /// </summary>
    private static FrontEnd Start(MemorySettingsStore store, Action<HeadlessPlatform>? prepare = null)
        => new(prepare: prepare, platform: h => new StorePlatform(h, store, h.gameServices));

    /// <summary>
    /// Brings the front end to the bindings screen and checks that it is there, so a later failure
    /// is not mistaken for a menu that never opened. This suits a desktop device; with a touch
    /// screen the same button leads to the sticks' screen first, so that test calls Start instead.
    /// </summary>
    private static FrontEnd Open(MemorySettingsStore store, Action<HeadlessPlatform>? prepare = null)
    {
        FrontEnd t = Start(store, prepare);
        t.Frames(2);
        t.menu.OnControlsBtn();
        t.Frames(2);
        Assert.True(FrontEnd.Shown(t.menu.pnlBindings));
        return t;
    }

    private static BindingsScreen Screen(FrontEnd t) => t.menu.bindingsScreen!;

    /// <summary>
    /// Reads the text while the instructions are open, then closes them again. This moves the menu
    /// away from the screen it was on, so a test that goes on with the bindings opens them again
    /// with OnControlsBtn.
    /// </summary>
    private static string InstructionsNow(FrontEnd t)
    {
        t.menu.OnOpenInstructionsBtn();
        string text = t.menu.instructionsView!.content!.gameObject.GetBehaviour<UiLabel>()!.text;
        t.menu.OnCloseInstructionsBtn();
        return text;
    }

    [Fact]
    public void On_a_desktop_controls_opens_the_keys_and_with_a_touch_screen_the_sticks_then_the_keys()
    {
        var store = new MemorySettingsStore();
        using (var t = Open(store))
        {
            Assert.False(FrontEnd.Shown(t.menu.pnlControls));
            // The buttons and the default keys are both indexed by the action's numeric value, so
            // the enum's values must stay usable as array indices.
            foreach (GameAction a in Enum.GetValues<GameAction>()) Assert.Equal(InputBindings.KeyName(InputBindings.DefaultKeys[(int)a]), Screen(t).keyButtons[(int)a]!.text);
            Assert.Equal("A", Screen(t).padButtons[(int)GameAction.Fire]!.text);
            Assert.Equal("START", Screen(t).padButtons[(int)GameAction.Pause]!.text);
        }
        // The device type is set in the prepare step, before the front end is built.
        using var handheld = Start(store, p => p.Device.deviceType = DeviceType.Handheld);
        handheld.Frames(2);
        handheld.menu.OnControlsBtn();
        Assert.True(FrontEnd.Shown(handheld.menu.pnlControls));
        FrontEnd.Click(handheld.menu.btnControlsKeys as UiButton);
        Assert.True(FrontEnd.Shown(handheld.menu.pnlBindings));
        handheld.menu.OnCloseBindingsBtn();
        // Back where it came from: the sticks' screen, on the button that led away.
        Assert.True(FrontEnd.Shown(handheld.menu.pnlControls));
        Assert.True(handheld.menu.btnControlsKeys!.isSelected);
    }

    [Fact]
    public void A_pressed_key_is_bound_saved_restored_after_a_restart_and_flies_the_ship()
    {
        var store = new MemorySettingsStore();
        using (var t = Open(store))
        {
            Click(Screen(t).keyButtons[(int)GameAction.Fire]);
            // The click is given a frame of its own, so that waiting has begun before the key
            // arrives.
            t.Frame();
            Assert.Equal(GameAction.Fire, Screen(t).waitingFor);
            t.Tap(Key.X);
            Assert.Null(Screen(t).waitingFor);
            Assert.Equal("X", Screen(t).keyButtons[(int)GameAction.Fire]!.text);
            Assert.Equal(Key.X, t.gm.prefs.bindings!.KeyOf(GameAction.Fire));
            // The key that chose the binding was not taken as the binding, and the menu did not react to X.
            Assert.True(FrontEnd.Shown(t.menu.pnlBindings));
            t.menu.OnCloseBindingsBtn();
            // The fallback of -1 makes a value that was never stored fail the comparison.
            Assert.Equal((int)Key.X, store.GetInt("KeyFire", -1));
            Assert.Contains("X: FIRE", InstructionsNow(t), StringComparison.Ordinal);
        }

        // The first front end has been disposed by now; what carries over is the store alone.
        using var again = Start(store);
        again.Frames(2);
        Assert.Equal(Key.X, again.gm.prefs.bindings!.KeyOf(GameAction.Fire));
        again.menu.OnPlayClassic();
        again.Frames(5);
        InputDevice device = again.scene.FindFirst<DesktopCursor>(includeInactive: true)!.keyboardDevice!;
        again.input.SetKey(Key.Z, true);
        again.Frames(2);
        Assert.False(device.Action1.IsPressed);
        // The old key is let go before the new one goes down, so the press seen below can come
        // from X alone.
        again.input.SetKey(Key.Z, false);
        again.input.SetKey(Key.X, true);
        again.Frames(2);
        Assert.True(device.Action1.IsPressed);
    }

    /// <summary>
    /// W is refused because it is another action's default; Enter and Up because the menus use
    /// them. In each case Fire keeps its default, Z.
    /// </summary>
    [Theory]
    [InlineData(Key.W, "W IS ALREADY MOVE UP: NOT CHANGED.")]
    [InlineData(Key.Enter, "ENTER IS KEPT FOR THE MENUS: NOT CHANGED.")]
    [InlineData(Key.Up, "UP IS KEPT FOR THE MENUS: NOT CHANGED.")]
    public void A_key_another_action_or_the_menus_have_is_shown_and_refused(Key key, string status)
    {
        using var t = Open(new MemorySettingsStore());
        Click(Screen(t).keyButtons[(int)GameAction.Fire]);
        t.Frame();
        t.Tap(key);
        Assert.Equal(status, Screen(t).txtStatus!.text);
        Assert.Equal(Key.Z, t.gm.prefs.bindings!.KeyOf(GameAction.Fire));
        Assert.Equal("Z", Screen(t).keyButtons[(int)GameAction.Fire]!.text);
        // A refusal neither closed the screen nor started anything.
        Assert.True(FrontEnd.Shown(t.menu.pnlBindings));
        Assert.False(t.gm.running);
    }

    [Fact]
    public void Escape_gives_up_waiting_without_closing_the_screen_or_asking_to_quit()
    {
        using var t = Open(new MemorySettingsStore());
        Click(Screen(t).keyButtons[(int)GameAction.Pause]);
        t.Frame();
        t.Tap(Key.Escape);
        // The extra frames give a late reaction to the same Escape, such as closing the screen or
        // asking to quit, time to show.
        t.Frames(3);
        Assert.Null(Screen(t).waitingFor);
        Assert.Equal(Key.P, t.gm.prefs.bindings!.KeyOf(GameAction.Pause));
        Assert.True(FrontEnd.Shown(t.menu.pnlBindings));
        Assert.False(t.menu.quitAsked);
        // A second Escape, now that nothing waits, goes back as on every screen.
        t.Tap(Key.Escape);
        t.Frames(2);
        Assert.False(FrontEnd.Shown(t.menu.pnlBindings));
        Assert.False(t.headless.Device.quitRequested);
    }

    [Fact]
    public void A_pads_B_gives_up_waiting_for_a_key()
    {
        using var t = Open(new MemorySettingsStore(), p => p.Input.SetGamepadConnected(0, true));
        Click(Screen(t).keyButtons[(int)GameAction.Fire]);
        t.Frame();
        t.input.SetGamepadButton(0, GamepadButton.FaceRight, true);
        t.Frame();
        // The button goes down for one frame and up again, a complete press, so a menu acting on
        // either edge would be caught by the last assertion.
        t.input.SetGamepadButton(0, GamepadButton.FaceRight, false);
        t.Frames(2);
        Assert.Null(Screen(t).waitingFor);
        Assert.Equal("NOT CHANGED.", Screen(t).txtStatus!.text);
        // The B that gave up did not also close the screen.
        Assert.True(FrontEnd.Shown(t.menu.pnlBindings));
    }

    [Fact]
    public void While_waiting_the_fullscreen_key_is_taken_not_acted_on()
    {
        using var t = Open(new MemorySettingsStore());
        Click(Screen(t).keyButtons[(int)GameAction.Screenshot]);
        t.Frame();
        t.Tap(Key.F11);
        Assert.Equal("F11 IS ALREADY FULLSCREEN: NOT CHANGED.", Screen(t).txtStatus!.text);
        Assert.False(t.headless.Device.isFullscreen);
        // The refused press has ended the wait. After two quiet frames the same key toggles
        // fullscreen, which shows that its normal use is back.
        t.Frames(2);
        t.Tap(Key.F11);
        Assert.True(t.headless.Device.isFullscreen);
    }

    [Fact]
    public void A_pad_button_is_bound_from_any_pad_and_the_pad_fires_with_it()
    {
        var store = new MemorySettingsStore();
        // The pad sits in slot 1 with slot 0 empty, so a screen that listened to the first slot
        // alone would fail here.
        using var t = Open(store, p => p.Input.SetGamepadConnected(1, true));
        Click(Screen(t).padButtons[(int)GameAction.Fire]);
        t.Frame();
        t.input.SetGamepadButton(1, GamepadButton.Start, true);
        t.Frame();
        t.input.SetGamepadButton(1, GamepadButton.Start, false);
        t.Frame();
        Assert.Equal("START IS ALREADY PAUSE: NOT CHANGED.", Screen(t).txtStatus!.text);
        // The refusal of START ended the wait, so the row has to be clicked again. START was
        // released first, or it could be read as the new choice.
        Click(Screen(t).padButtons[(int)GameAction.Fire]);
        t.Frame();
        t.input.SetGamepadButton(1, GamepadButton.RightShoulder, true);
        t.Frame();
        t.input.SetGamepadButton(1, GamepadButton.RightShoulder, false);
        t.Frame();
        Assert.Equal(GamepadButton.RightShoulder, t.gm.prefs.bindings!.PadOf(GameAction.Fire));
        Assert.Equal("RB", Screen(t).padButtons[(int)GameAction.Fire]!.text);
        Assert.Contains("RB: FIRE", InstructionsNow(t), StringComparison.Ordinal);
        t.menu.OnCloseBindingsBtn();
        Assert.Equal((int)GamepadButton.RightShoulder, store.GetInt("PadFire", -1));

        InputManager im = t.scene.FindFirst<InputManager>(includeInactive: true)!;
        // One pad is connected, so the first gamepad device is the one in slot 1.
        InputDevice pad = im.Devices.First(static d => d is GamepadDevice);
        t.input.SetGamepadButton(1, GamepadButton.RightShoulder, true);
        t.Frame();
        Assert.True(pad.Action1.IsPressed);
        // The new button is released as the old one, A, is pressed. Fire must then be off, which
        // shows that the binding was moved and not added.
        t.input.SetGamepadButton(1, GamepadButton.RightShoulder, false);
        t.input.SetGamepadButton(1, GamepadButton.FaceDown, true);
        t.Frame();
        Assert.False(pad.Action1.IsPressed);
    }

    [Fact]
    public void Reset_puts_every_binding_back_and_the_instructions_follow()
    {
        var store = new MemorySettingsStore();
        // Stored before the front end starts, so the screen opens with changed bindings and the
        // reset has something to undo.
        store.SetInt("KeyMoveUp", (int)Key.T);
        store.SetInt("KeyPause", (int)Key.Q);
        using var t = Open(store);
        // The move keys are listed as up, left, down, right, so T stands where W was and the other
        // three keep their defaults.
        Assert.Contains("T A S D OR THE ARROW KEYS: MOVE", InstructionsNow(t), StringComparison.Ordinal);
        Assert.Contains("ESCAPE OR Q: PAUSE", InstructionsNow(t), StringComparison.Ordinal);
        t.menu.OnControlsBtn();
        Screen(t).OnResetBtn();
        Assert.Equal(Key.W, t.gm.prefs.bindings!.KeyOf(GameAction.MoveUp));
        Assert.Equal("W", Screen(t).keyButtons[(int)GameAction.MoveUp]!.text);
        t.menu.OnCloseBindingsBtn();
        // Reset writes the default key over the stored T; the value is there once the screen has
        // closed.
        Assert.Equal((int)Key.W, store.GetInt("KeyMoveUp", -1));
        string text = InstructionsNow(t);
        Assert.Contains("W A S D OR THE ARROW KEYS: MOVE", text, StringComparison.Ordinal);
        Assert.Contains("ESCAPE OR P: PAUSE", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Rebound_move_and_pause_keys_move_the_ship_and_pause_the_game()
    {
        var store = new MemorySettingsStore();
        store.SetInt("KeyMoveRight", (int)Key.H);
        store.SetInt("KeyPause", (int)Key.Q);
        using var t = Start(store);
        t.Frames(2);
        t.menu.OnPlayClassic();
        t.Frames(3);
        VirtualDevice kd = t.scene.FindFirst<DesktopCursor>(includeInactive: true)!.keyboardDevice!;
        t.input.SetKey(Key.H, true);
        // Twenty frames give the axis time to rise above 0.9 and, after the release, to fall below
        // 0.1.
        t.Frames(20);
        Assert.True(kd.kx > 0.9f, $"x {kd.kx}");
        t.input.SetKey(Key.H, false);
        // D goes down as H comes up, so one run of frames checks both that the axis falls back and
        // that the old key no longer drives it.
        t.input.SetKey(Key.D, true);
        t.Frames(20);
        Assert.True(kd.kx < 0.1f, $"x {kd.kx}: D still moves the ship");
        t.input.SetKey(Key.D, false);
        // The old key is tried first, while the game runs: paused staying false shows that P was
        // ignored. After Q the game would be paused already and P would prove nothing.
        t.Tap(Key.P);
        Assert.False(t.gm.paused);
        t.Tap(Key.Q);
        Assert.True(t.gm.paused);
    }

    private static void Click(UiButton? b) => FrontEnd.Click(b);
}
