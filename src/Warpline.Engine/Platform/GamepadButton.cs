namespace Warpline.Engine.Platform;

/// <summary>Gamepad buttons in the common (Xbox-style) layout.</summary>
public enum GamepadButton
{
    /// <summary>Bottom face button (A).</summary>
    FaceDown,
    /// <summary>Right face button (B).</summary>
    FaceRight,
    /// <summary>Left face button (X).</summary>
    FaceLeft,
    /// <summary>Top face button (Y).</summary>
    FaceUp,
    /// <summary>D-pad up.</summary>
    DpadUp,
    /// <summary>D-pad down.</summary>
    DpadDown,
    /// <summary>D-pad left.</summary>
    DpadLeft,
    /// <summary>D-pad right.</summary>
    DpadRight,
    /// <summary>Left shoulder.</summary>
    LeftShoulder,
    /// <summary>Right shoulder.</summary>
    RightShoulder,
    /// <summary>Back / select.</summary>
    Back,
    /// <summary>Start / menu.</summary>
    Start,
    /// <summary>Left stick press.</summary>
    LeftThumb,
    /// <summary>Right stick press.</summary>
    RightThumb,
}
