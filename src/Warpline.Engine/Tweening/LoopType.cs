namespace Warpline.Engine.Tweening;

/// <summary>What a tween does when it reaches its end.</summary>
public enum LoopType
{
    /// <summary>Stops.</summary>
    None,
    /// <summary>Jumps back to the start and runs again.</summary>
    Restart,
    /// <summary>Runs back to the start, then forward again, and so on.</summary>
    PingPong,
}
