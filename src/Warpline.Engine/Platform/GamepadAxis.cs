namespace Warpline.Engine.Platform;

/// <summary>Gamepad axes. Sticks run −1..1 with +y up; triggers run 0..1.</summary>
public enum GamepadAxis
{
    /// <summary>Left stick x.</summary>
    LeftX,
    /// <summary>Left stick y (up is positive).</summary>
    LeftY,
    /// <summary>Right stick x.</summary>
    RightX,
    /// <summary>Right stick y (up is positive).</summary>
    RightY,
    /// <summary>Left trigger 0..1.</summary>
    LeftTrigger,
    /// <summary>Right trigger 0..1.</summary>
    RightTrigger,
}
