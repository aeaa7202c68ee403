namespace Warpline.Engine.Platform;

/// <summary>
/// Raw input as of the current frame. Positions are in screen pixels with the origin at the bottom left, like world
/// coordinates.
/// <para>"Pressed" means it went down since the previous frame, and no press of a key or a mouse button is lost: one
/// that was pressed and released again before the frame began (a quick tap or click) reads as pressed and down for
/// that frame and up in the next, so code that acts on the press, on the release or while held sees it. Two
/// presses between the same two frames are read in turn, a frame apart, with an up frame between them.</para>
/// </summary>
public interface IInput
{
    /// <summary>True while the key is held, and in the frame of a press that did not last until the frame.</summary>
    bool IsKeyDown(Key key);

    /// <summary>True in the frame the key went down (also when it was let go again before the frame).</summary>
    bool IsKeyPressed(Key key);

    /// <summary>Mouse position in screen pixels, origin bottom left.</summary>
    Vec2 mousePosition { get; }

    /// <summary>Mouse movement since the previous frame, in pixels (+y up).</summary>
    Vec2 mouseDelta { get; }

    /// <summary>Wheel movement this frame (+ away from the user).</summary>
    float mouseWheel { get; }

    /// <summary>True while the mouse button is held, and in the frame of a click that did not last until the frame.</summary>
    bool IsMouseButtonDown(MouseButton button);

    /// <summary>True in the frame the mouse button went down (also when it was let go again before the frame).</summary>
    bool IsMouseButtonPressed(MouseButton button);

    /// <summary>True when a gamepad is connected in slot <paramref name="pad"/> (0..3).</summary>
    bool IsGamepadAvailable(int pad);

    /// <summary>An axis of a gamepad; 0 when the pad is absent.</summary>
    float GetGamepadAxis(int pad, GamepadAxis axis);

    /// <summary>True while a gamepad button is held.</summary>
    bool IsGamepadButtonDown(int pad, GamepadButton button);

    /// <summary>True in the frame a gamepad button went down.</summary>
    bool IsGamepadButtonPressed(int pad, GamepadButton button);

    /// <summary>Number of touches on the screen (0 on platforms without touch).</summary>
    int touchCount { get; }

    /// <summary>Position of touch <paramref name="index"/>, origin bottom left.</summary>
    Vec2 GetTouchPosition(int index);

    /// <summary>Stable id of touch <paramref name="index"/> while it lasts.</summary>
    int GetTouchId(int index);

    /// <summary>
    /// Characters typed since the previous frame (text input: what the keyboard layout and its shift and dead keys
    /// made of the key presses; Enter, Backspace and the arrows are keys, not characters).
    /// </summary>
    int textInputCount { get; }

    /// <summary>The <paramref name="index"/>th character typed since the previous frame, as a Unicode code point; 0 out of range.</summary>
    int GetTextInput(int index);
}
