using Warpline.Game.Input;

namespace Warpline.Game.Hazards;

/// <summary>
/// The controls a player's snake reads in one frame: the d-pad, the first action button and whether the screen
/// is being touched, read from the input service's active device (the arrow keys and Z of the keyboard, or a
/// gamepad's d-pad and lower face button) and its touches.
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

    /// <summary>This frame's controls from the active device of <paramref name="input"/>.</summary>
    public static SnakeInput Read(InputManager input)
    {
        InputDevice d = input.activeDevice;
        return new SnakeInput(
            d.Get(InputControlType.DPadLeft).IsPressed,
            d.Get(InputControlType.DPadRight).IsPressed,
            d.Get(InputControlType.DPadUp).IsPressed,
            d.Get(InputControlType.DPadDown).IsPressed,
            d.Action1.IsPressed,
            input.touchCount);
    }
}
