/*
 * Hands questions on to the wrapped input and returns its answers unchanged, apart from the held
 * state of one chosen key, which is inverted while a switch is on.
 */
namespace Warpline.Tests.Replay;

/// <summary>An input that answers as another does, but for one key's held state, turned over while <see cref="flip"/> is set.</summary>
internal sealed class TamperedInput(IInput inner, Key key) : IInput
{
    /// <summary>
    /// Looked at on each call, so a caller can turn it on and off between frames without wrapping
    /// the input again.
    /// </summary>
    public bool flip;

    /// <summary>
    /// Other keys take the second branch even while flip is set. The pressed state below is not
    /// inverted, so a key turned to held reports no press of its own.
    /// </summary>
    public bool IsKeyDown(Key k) => k == key && flip ? !inner.IsKeyDown(k) : inner.IsKeyDown(k);
    public bool IsKeyPressed(Key k) => inner.IsKeyPressed(k);
    public Vec2 mousePosition => inner.mousePosition;
    public Vec2 mouseDelta => inner.mouseDelta;
    public float mouseWheel => inner.mouseWheel;
    public bool IsMouseButtonDown(MouseButton button) => inner.IsMouseButtonDown(button);
    public bool IsMouseButtonPressed(MouseButton button) => inner.IsMouseButtonPressed(button);
    public bool IsGamepadAvailable(int pad) => inner.IsGamepadAvailable(pad);
    public float GetGamepadAxis(int pad, GamepadAxis axis) => inner.GetGamepadAxis(pad, axis);
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => inner.IsGamepadButtonDown(pad, button);
    public bool IsGamepadButtonPressed(int pad, GamepadButton button) => inner.IsGamepadButtonPressed(pad, button);
    public int touchCount => inner.touchCount;
    public Vec2 GetTouchPosition(int index) => inner.GetTouchPosition(index);
    public int GetTouchId(int index) => inner.GetTouchId(index);
    public int textInputCount => inner.textInputCount;
    public int GetTextInput(int index) => inner.GetTextInput(index);
}
