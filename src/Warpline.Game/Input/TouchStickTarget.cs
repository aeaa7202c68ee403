namespace Warpline.Game.Input;

/// <summary>Which stick of the touch device an on-screen stick drives.</summary>
public enum TouchStickTarget
{
    LeftStick,
    RightStick,
}
