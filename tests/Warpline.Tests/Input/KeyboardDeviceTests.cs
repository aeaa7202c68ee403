/*
 * Checks how the keyboard device turns keys and mouse into sticks, directions and buttons. The
 * smoothing function is tested alone first, and the left stick tests then expect the same curve
 * from whole frames at 60 per second. The right stick, the arrows and the buttons answer within
 * one frame. The mouse tests depend on the state of the game: with a ship in play the mouse aims
 * and fires, while on the menu it does neither.
 */
using Warpline.Game.Input;
using Warpline.Game.Play;

namespace Warpline.Tests.Input;

public sealed class KeyboardDeviceTests
{
    /// <summary>
    /// The expected values follow last + (target - last) * min(1, sensitivity * dt * 100), with the
    /// sensitivity first held to 0.001 to 1. At 0.1 and 1/60 s the share is 1/6; at 0.5 s it would
    /// be 5 and is cut to 1, which lands on the target. A dt of 0 moves nothing.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f / 60f, 0.1f, 1f / 6f)]      // a sixth of the way per frame at 60 fps
    [InlineData(0.5f, 0f, 1f / 60f, 0.1f, 0.5f - 0.5f / 6f)]
    [InlineData(0.2f, 1f, 1f / 60f, 1f, 1f)]            // sensitivity 1 jumps
    [InlineData(0f, 1f, 0.5f, 0.1f, 1f)]                // a long frame never overshoots
    [InlineData(0f, 1f, 1f / 60f, 0f, 0.001f * 100f / 60f)] // sensitivity is clamped up to 0.001
    [InlineData(0f, -1f, 1f / 60f, 5f, -1f)]            // and down to 1
    [InlineData(0.3f, 1f, 0f, 0.1f, 0.3f)]
    public void Smoothing_moves_part_of_the_way(float last, float target, float dt, float sensitivity, float expected)
        => Assert.Equal(expected, VirtualDevice.ApplySmoothing(last, target, dt, sensitivity), 5);

    /// <summary>
    /// The held keys, then the expected x and y. A cancelled pair must leave the other axis alone:
    /// W, S and D together give plain right.
    /// </summary>
    public static TheoryData<Key[], float, float> LeftStickKeys => new()
    {
        { [Key.D], 1f, 0f },
        { [Key.A], -1f, 0f },
        { [Key.W], 0f, 1f },
        { [Key.S], 0f, -1f },
        { [Key.A, Key.D], 0f, 0f },
        { [Key.W, Key.S, Key.D], 1f, 0f },
        { [Key.W, Key.S, Key.A, Key.D], 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(LeftStickKeys))]
    public void Held_keys_move_the_left_stick_smoothly_and_opposite_keys_cancel(Key[] keys, float x, float y)
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(1);
        foreach (Key k in keys) t.input.SetKey(k, true);

        t.Frames(1);
        // One frame: a sixth of the way, still inside the stick's dead zone.
        Assert.Equal(x / 6f, t.keyboard.kx, 4);
        // kx and ky are the smoothed values before the stick applies its dead zone, so the exact
        // fraction can be checked on them.
        Assert.Equal(y / 6f, t.keyboard.ky, 4);
        // An axis at rest is let through separately, since 0 is not less than 0.
        Assert.True(MathF.Abs(t.keyboard.LeftStick.X) < MathF.Abs(x) || x == 0f);

        t.Frames(5);
        // Each frame leaves 5/6 of the distance. After six frames about 0.335 remains, so a held
        // key has reached about 0.665.
        Assert.Equal(x * (1f - MathF.Pow(5f / 6f, 6)), t.keyboard.kx, 4);
        t.Frames(20);
        // After 26 frames the same curve gives about 0.991, yet the stick must read 1 to three
        // decimals: it reaches its full value a little before the smoothed input does.
        Assert.Equal(x, t.keyboard.LeftStick.X, 3);
        Assert.Equal(y, t.keyboard.LeftStick.Y, 3);
        Assert.Equal(x != 0f || y != 0f, t.keyboard.LeftStick.IsPressed);
    }

    [Theory]
    [InlineData(new[] { Key.L }, 1f, 0f)]
    [InlineData(new[] { Key.J }, -1f, 0f)]
    [InlineData(new[] { Key.I }, 0f, 1f)]
    [InlineData(new[] { Key.K }, 0f, -1f)]
    [InlineData(new[] { Key.J, Key.L }, 0f, 0f)]
    [InlineData(new[] { Key.I, Key.K, Key.L }, 1f, 0f)]
    public void Right_stick_keys_take_effect_at_once(Key[] keys, float x, float y)
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(1);
        foreach (Key k in keys) t.input.SetKey(k, true);
        t.Frames(1);
        // Compared exactly after a single frame, which leaves no room for smoothing.
        Assert.Equal(new Vec2(x, y), t.keyboard.RightStick.Value);
        Assert.Equal(x != 0f || y != 0f, t.keyboard.RightStick.IsPressed);
    }

    [Theory]
    [InlineData(Key.Left, -1f, 0f)]
    [InlineData(Key.Right, 1f, 0f)]
    [InlineData(Key.Up, 0f, 1f)]
    [InlineData(Key.Down, 0f, -1f)]
    public void Arrows_are_the_dpad_and_steer_the_combined_direction(Key key, float x, float y)
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(1);
        t.input.SetKey(key, true);
        t.Frames(1);
        Assert.Equal(new Vec2(x, y), t.keyboard.DPad.Value);
        // No stick is in use, so the combined direction has to come from the arrows alone.
        Assert.Equal(new Vec2(x, y), t.keyboard.Direction.Value);
        Assert.True(t.keyboard.Direction.IsPressed);
    }

    [Fact]
    public void Z_fires_and_C_is_the_third_button_each_pressed_for_one_tick()
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(1);
        t.input.SetKey(Key.Z, true);
        t.input.SetKey(Key.C, true);
        t.Frames(1);
        Assert.True(t.keyboard.Action1.IsPressed && t.keyboard.Action1.WasPressed);
        Assert.True(t.keyboard.Action3.IsPressed && t.keyboard.Action3.WasPressed);
        // The keys are still down in this second frame: IsPressed stays true while WasPressed
        // falls back to false.
        t.Frames(1);
        Assert.True(t.keyboard.Action1.IsPressed);
        Assert.False(t.keyboard.Action1.WasPressed);
        Assert.False(t.keyboard.Action3.WasPressed);
    }

    [Fact]
    public void The_device_lists_its_controls_in_order_under_its_name()
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(1);
        Assert.Equal("Virtual Controller", t.keyboard.name);
        // Compares the whole sequence, so a missing, extra or moved control fails.
        Assert.Equal(
            ["DPad Left", "DPad Right", "DPad Up", "DPad Down", "Left Stick Left", "Left Stick Right", "Left Stick Up",
             "Left Stick Down", "Right Stick Left", "Right Stick Right", "Right Stick Up", "Right Stick Down", "A", "X"],
            t.keyboard.Controls.Select(c => c.caption));
        Assert.True(t.keyboard.isAttached);
        Assert.Same(t.keyboard, t.Active);
    }

    [Theory]
    [InlineData(MouseButton.Left, true)]
    [InlineData(MouseButton.Right, true)]
    [InlineData(MouseButton.Middle, false)]
    public void During_a_game_with_the_mouse_in_use_either_button_fires(MouseButton button, bool fires)
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic);
        t.Frames(2);
        t.input.SetMousePosition(new Vec2(900f, 400f));
        t.Frames(1);
        t.input.SetMousePosition(new Vec2(910f, 400f)); // sideways: the mouse takes over
        t.input.SetMouseButton(button, true);
        t.Frames(1);
        Assert.True(t.cursor.useMouseControl);
        // The middle button must not fire, but the aim checked below holds for all three buttons,
        // as it comes from the cursor's position.
        Assert.Equal(fires, t.keyboard.Action1.IsPressed);
        // The aim points from the ship to the cursor, as a unit vector.
        Assert.Equal(1f, t.keyboard.RightStick.Value.Length(), 3);
        // With length 1 and x above 0.9, y can be at most about 0.44, so the aim points mainly
        // right.
        Assert.True(t.keyboard.RightStick.X > 0.9f);
    }

    [Fact]
    public void On_the_menu_the_mouse_buttons_do_not_fire_and_the_right_stick_stays_on_the_keys()
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(2);
        t.input.SetMousePosition(new Vec2(900f, 400f));
        t.Frames(1);
        t.input.SetMousePosition(new Vec2(950f, 400f));
        t.input.SetMouseButton(MouseButton.Right, true);
        t.Frames(1);
        // The mouse is in use here too, so it is the menu, and not an idle mouse, that keeps the
        // button and the aim off.
        Assert.True(t.cursor.useMouseControl);
        Assert.False(t.keyboard.Action1.IsPressed);
        Assert.Equal(Vec2.Zero, t.keyboard.RightStick.Value);
    }

    [Fact]
    public void Without_a_ship_the_mouse_vector_is_its_movement_scaled()
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(1);
        t.input.SetMousePosition(new Vec2(100f, 100f));
        t.Frames(1);
        t.input.SetMousePosition(new Vec2(140f, 80f));
        t.Frames(1);
        t.scene.MakeCurrent();
        // The pointer moved by (40, -20) in the last frame, which comes out as a twentieth of
        // that, with the sign of y kept.
        Assert.Equal(new Vec2(2f, -1f), t.keyboard.GetVectorFromMouse(1f / 60f, false));
        // Smoothed from rest: a sixth of the way.
        t.keyboard.mx = 0f;
        t.keyboard.my = 0f;
        // No frame has run since the unsmoothed call, so the same movement is read again, now
        // starting from the mx and my just set to zero.
        Vec2 v = t.keyboard.GetVectorFromMouse(1f / 60f, true);
        Assert.Equal(2f / 6f, v.X, 5);
        Assert.Equal(-1f / 6f, v.Y, 5);
    }
}
