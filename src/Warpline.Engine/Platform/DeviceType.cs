namespace Warpline.Engine.Platform;

/// <summary>The broad kind of device the game runs on.</summary>
public enum DeviceType
{
    /// <summary>A desktop or laptop computer.</summary>
    Desktop,
    /// <summary>A phone or tablet.</summary>
    Handheld,
    /// <summary>A games console.</summary>
    Console,
    /// <summary>Not known.</summary>
    Unknown,
}
