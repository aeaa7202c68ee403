/*
 * Checks when the mouse takes over from the keys and how touches become stick movement, using the
 * full game scene. The mouse tests move the scripted pointer, run a frame and read the cursor
 * service's flags along with the visibility of the reticle and of the system cursor. The touch
 * tests send the complete set of fingers each frame, so a finger that is left out has been lifted.
 * A stick's deflection is measured from where its finger first landed, which is why a frame must
 * run between landing and dragging.
 */
using Warpline.Game.Input;
using Warpline.Game.Play;

namespace Warpline.Tests.Input;

public sealed class CursorAndTouchTests
{
    [Fact]
    public void Sideways_mouse_movement_shows_the_reticle_in_play_and_two_still_seconds_hide_it()
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic);
        t.Frames(3);
        Assert.False(t.cursor.useMouseControl);
        Assert.False(t.cursor.imgCursor!.visible);

        t.input.SetMousePosition(new Vec2(300f, 200f));
        t.Frames(1);
        Assert.True(t.cursor.useMouseControl);
        Assert.True(t.cursor.imgCursor.visible);
        Assert.False(t.platform.Device.cursorVisible);
        Assert.Equal(new Vec2(300f, 200f), t.cursor.imgCursor.screenPosition);

        // 1.9 s and then 0.2 s bracket the two-second limit: the reticle must survive the first
        // wait and be gone by 2.1 s.
        t.runner.Seconds(1.9f);
        Assert.True(t.cursor.useMouseControl);
        t.runner.Seconds(0.2f);
        Assert.False(t.cursor.useMouseControl);
        Assert.False(t.cursor.imgCursor.visible);
        Assert.False(t.platform.Device.cursorVisible);
    }

    [Fact]
    public void Vertical_mouse_movement_alone_does_not_wake_the_cursor()
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic);
        t.Frames(3);
        // x stays at 0 and only y changes.
        t.input.SetMousePosition(new Vec2(0f, 300f));
        t.Frames(1);
        Assert.False(t.cursor.useMouseControl);
    }

    [Fact]
    public void On_the_menu_the_system_cursor_shows_instead_of_the_reticle()
    {
        using var t = TestScene.Game(seed: 3);
        t.Frames(2);
        t.input.SetMousePosition(new Vec2(300f, 200f));
        t.Frames(1);
        Assert.True(t.platform.Device.cursorVisible);
        Assert.False(t.cursor.imgCursor!.visible);
    }

    [Fact]
    public void On_a_handheld_the_mouse_step_never_runs()
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic, prepare: p => p.Device.deviceType = DeviceType.Handheld);
        t.Frames(2);
        // The same movement that brings up the reticle on a desktop.
        t.input.SetMousePosition(new Vec2(300f, 200f));
        t.Frames(1);
        Assert.False(t.cursor.useMouseControl);
        Assert.False(t.cursor.imgCursor!.visible);
    }

    [Fact]
    public void A_touch_on_the_left_half_moves_the_left_stick_in_the_dual_scheme()
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic, prepare: p => p.Device.deviceType = DeviceType.Handheld);
        t.Frames(3);
        Assert.True(t.touch.DualStickControls!.activeSelf);
        Assert.False(t.touch.SingleStickControls!.activeSelf);

        t.input.SetTouches((1, new Vec2(200f, 300f)));
        t.Frames(1);
        // The stick's radius is 70 units on a layout 750 high, scaled to this 720-pixel screen:
        // 67.2 pixels.
        float r = 70f * 720f / 750f;
        t.input.SetTouches((1, new Vec2(200f + r * 0.5f, 300f)));
        t.Frames(1);
        TouchDevice touch = Assert.IsType<TouchDevice>(t.Active);
        Assert.Equal(0.5f, touch.LeftStick.X, 3);
        Assert.Equal(Vec2.Zero, touch.RightStick.Value);

        // Dragged past the rim: full deflection, and the centre follows the finger.
        t.input.SetTouches((1, new Vec2(200f + r * 3f, 300f)));
        t.Frames(1);
        Assert.Equal(1f, touch.LeftStick.X, 3);
        // At three radii the centre was dragged along to stay one radius behind the finger, at
        // two. Pulling back to 2.5 therefore leaves half a radius, where a fixed centre would
        // still give full deflection.
        t.input.SetTouches((1, new Vec2(200f + r * 2.5f, 300f)));
        t.Frames(1);
        Assert.Equal(0.5f, touch.LeftStick.X, 3);

        // The new finger is listed before the old one, so the fingers must be told apart by id and
        // not by their place in the list. x = 1000 lies right of the middle at 640.
        t.input.SetTouches((2, new Vec2(1000f, 300f)), (1, new Vec2(200f + r * 2.5f, 300f)));
        t.Frames(1);
        t.input.SetTouches((2, new Vec2(1000f, 300f + r)), (1, new Vec2(200f + r * 2.5f, 300f)));
        t.Frames(1);
        Assert.Equal(1f, touch.RightStick.Y, 3);

        t.input.SetTouches();
        t.Frames(1);
        Assert.Equal(Vec2.Zero, touch.LeftStick.Value);
    }

    [Fact]
    public void Once_the_mouse_has_moved_touches_no_longer_drive_the_sticks()
    {
        using var t = TestScene.Game(seed: 3, startMode: GameMode.Classic);
        t.Frames(3);
        t.input.SetMousePosition(new Vec2(300f, 200f));
        t.Frames(1);
        t.input.SetTouches((1, new Vec2(200f, 300f)));
        t.Frames(1);
        // A drag of 60 pixels is most of the 67.2-pixel radius, so a working stick would show it
        // clearly.
        t.input.SetTouches((1, new Vec2(260f, 300f)));
        t.Frames(1);
        t.scene.MakeCurrent();
        Assert.False(t.scene.GetService<TouchManager>().controlsEnabled);
        Assert.Equal(Vec2.Zero, t.scene.GetService<TouchManager>().device!.LeftStick.Value);
    }
}
