using Warpline.Engine.Diagnostics;

namespace Warpline.Engine.Platform;

/// <summary>
/// Everything the game asks of the machine it runs on. The desktop platform puts raylib behind it; the headless
/// platform fakes it for tests and the simulation command line.
/// </summary>
public interface IPlatform
{
    /// <summary>Screen, window and application services.</summary>
    IDevice device { get; }

    /// <summary>Drawing.</summary>
    IGraphics graphics { get; }

    /// <summary>Raw keyboard, mouse, gamepad and touch input.</summary>
    IInput input { get; }

    /// <summary>Sound groups, playlists, buses and snapshots.</summary>
    IAudio audio { get; }

    /// <summary>The player's settings.</summary>
    ISettingsStore settings { get; }

    /// <summary>Sign-in and leaderboards.</summary>
    IGameServices gameServices { get; }

    /// <summary>The log every part of the game writes to.</summary>
    Log log { get; }
}
