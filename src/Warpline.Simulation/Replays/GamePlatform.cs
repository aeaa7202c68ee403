using Warpline.Engine.Diagnostics;

namespace Warpline.Simulation.Replays;

/// <summary>A platform with some of its parts swapped: the input a recorded or replayed game reads, its device, its stores.</summary>
public sealed class GamePlatform(IPlatform inner, IInput? input = null, IDevice? device = null, ISettingsStore? settings = null, IGameServices? gameServices = null) : IPlatform
{
    /// <inheritdoc />
    public IDevice device { get; } = device ?? inner.device;

    /// <inheritdoc />
    public IGraphics graphics => inner.graphics;

    /// <inheritdoc />
    public IInput input { get; } = input ?? inner.input;

    /// <inheritdoc />
    public IAudio audio => inner.audio;

    /// <inheritdoc />
    public ISettingsStore settings { get; } = settings ?? inner.settings;

    /// <inheritdoc />
    public IGameServices gameServices { get; } = gameServices ?? inner.gameServices;

    /// <inheritdoc />
    public Log log => inner.log;
}
