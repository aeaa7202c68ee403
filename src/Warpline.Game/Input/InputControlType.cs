namespace Warpline.Game.Input;

/// <summary>The controls a device can have, in the order a device usually lists them.</summary>
public enum InputControlType
{
    DPadLeft,
    DPadRight,
    DPadUp,
    DPadDown,
    LeftStickLeft,
    LeftStickRight,
    LeftStickUp,
    LeftStickDown,
    RightStickLeft,
    RightStickRight,
    RightStickUp,
    RightStickDown,
    Action1,
    Action2,
    Action3,
    RightTrigger,
    Start,
}
