namespace Warpline.Game.Hazards;

/// <summary>
/// The controls a player's snake reads in one frame: the d-pad, the first action button and whether the screen
/// is being touched. Read straight from the platform's raw input (arrow keys or a gamepad's d-pad, Z or the
/// gamepad's lower face button, any touch) until the game has a shared input device to ask instead.
/// </summary>
public readonly struct SnakeInput
{
    /// <summary>D-pad left held.</summary>
    public readonly bool left;

    /// <summary>D-pad right held.</summary>
    public readonly bool right;

    /// <summary>D-pad up held.</summary>
    public readonly bool up;

    /// <summary>D-pad down held.</summary>
    public readonly bool down;

    /// <summary>First action button held.</summary>
    public readonly bool action;

    /// <summary>Touches on the screen.</summary>
    public readonly int touchCount;

    /// <summary>A frame's controls.</summary>
    public SnakeInput(bool left, bool right, bool up, bool down, bool action, int touchCount)
    {
        this.left = left;
        this.right = right;
        this.up = up;
        this.down = down;
        this.action = action;
        this.touchCount = touchCount;
    }

    /// <summary>True while any touch is down: the touch controls are the device in use.</summary>
    public bool touching => touchCount > 0;

    /// <summary>This frame's controls from <paramref name="input"/>, keyboard and the first gamepad together.</summary>
    public static SnakeInput Read(IInput input)
    {
        bool pad = input.IsGamepadAvailable(0);
        bool Pad(GamepadButton b) => pad && input.IsGamepadButtonDown(0, b);
        return new SnakeInput(
            input.IsKeyDown(Key.Left) || Pad(GamepadButton.DpadLeft),
            input.IsKeyDown(Key.Right) || Pad(GamepadButton.DpadRight),
            input.IsKeyDown(Key.Up) || Pad(GamepadButton.DpadUp),
            input.IsKeyDown(Key.Down) || Pad(GamepadButton.DpadDown),
            input.IsKeyDown(Key.Z) || Pad(GamepadButton.FaceDown),
            input.touchCount);
    }
}
