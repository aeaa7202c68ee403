using Warpline.Engine.Platform;

namespace Warpline.Engine.Replay;

/// <summary>
/// Input read from one captured frame: what the game sees while a replay is recorded or played back. The recording
/// and the playing side fill <see cref="frame"/> in their own way (from the platform's input, or from the file) and
/// the game reads it through <see cref="IInput"/> alike, so both sides give the game the very same readings.
/// </summary>
public abstract class FrameInput : IInput
{
    /// <summary>The frame the game reads.</summary>
    private protected InputFrame frame { get; } = new();

    /// <inheritdoc />
    public bool IsKeyDown(Key key) => frame.IsKeyDown(key);

    /// <inheritdoc />
    public bool IsKeyPressed(Key key) => frame.IsKeyPressed(key);

    /// <inheritdoc />
    public Vec2 mousePosition => frame.mousePosition;

    /// <inheritdoc />
    public Vec2 mouseDelta => frame.mouseDelta;

    /// <inheritdoc />
    public float mouseWheel => frame.wheel;

    /// <inheritdoc />
    public bool IsMouseButtonDown(MouseButton button) => frame.IsMouseButtonDown(button);

    /// <inheritdoc />
    public bool IsMouseButtonPressed(MouseButton button) => frame.IsMouseButtonPressed(button);

    /// <inheritdoc />
    public bool IsGamepadAvailable(int pad) => frame.IsGamepadAvailable(pad);

    /// <inheritdoc />
    public float GetGamepadAxis(int pad, GamepadAxis axis) => frame.GetGamepadAxis(pad, axis);

    /// <inheritdoc />
    public bool IsGamepadButtonDown(int pad, GamepadButton button) => frame.IsGamepadButtonDown(pad, button);

    /// <inheritdoc />
    public bool IsGamepadButtonPressed(int pad, GamepadButton button) => frame.IsGamepadButtonPressed(pad, button);

    /// <inheritdoc />
    public int touchCount => frame.touchCount;

    /// <inheritdoc />
    public Vec2 GetTouchPosition(int index) => frame.GetTouchPosition(index);

    /// <inheritdoc />
    public int GetTouchId(int index) => frame.GetTouchId(index);

    /// <inheritdoc />
    public int textInputCount => frame.textCount;

    /// <inheritdoc />
    public int GetTextInput(int index) => frame.GetTextInput(index);
}
