namespace Warpline.Engine.Platform;

/// <summary>Mouse buttons.</summary>
public enum MouseButton
{
    /// <summary>Primary button.</summary>
    Left = 0,
    /// <summary>Secondary button.</summary>
    Right = 1,
    /// <summary>Wheel button.</summary>
    Middle = 2,
}
