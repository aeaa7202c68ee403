namespace Warpline.Engine.Core;

/// <summary>
/// The clock of a scene. Ticks see <see cref="deltaTime"/>; fixed steps see <see cref="fixedDeltaTime"/> (1/60 s:
/// the warp grid's springs are tuned for it and it matches the display rate, so one frame is one step).
/// </summary>
public sealed class GameTime
{
    /// <summary>The fixed-step length used unless a scene sets another.</summary>
    public const float DefaultFixedDeltaTime = 1f / 60f;

    /// <summary>Longest frame the simulation accepts; a stall (window drag, breakpoint) is not replayed.</summary>
    public const float MaxDeltaTime = 0.1f;

    /// <summary>Seconds of the current frame.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Seconds since the scene started, this frame included.</summary>
    public float time { get; internal set; }

    /// <summary>Length of one fixed step in seconds.</summary>
    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Frames run so far.</summary>
    public long frameCount { get; internal set; }

    /// <summary>Seconds since the scene started as a double, for long runs.</summary>
    public double timeAsDouble { get; internal set; }

    internal float fixedAccumulator;
}
