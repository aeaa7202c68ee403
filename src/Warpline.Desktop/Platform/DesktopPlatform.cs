using Warpline.Desktop.Audio;
using Warpline.Desktop.Rendering;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;

namespace Warpline.Desktop.Platform;

/// <summary>The raylib desktop platform. Create it only after the window is open.</summary>
internal sealed class DesktopPlatform : IPlatform
{
    /// <summary>The platform over the stores of a folder taken for this run (the game's window).</summary>
    public DesktopPlatform(GameDataFolder data, Log log)
        : this(data.path, data.settings, data.services, log)
    {
    }

    /// <summary>The platform with stores of its own in <paramref name="dataFolder"/>, taken without the folder's lock (the benchmarks).</summary>
    public DesktopPlatform(string dataFolder, Log log)
        : this(dataFolder, new JsonSettingsStore(Path.Combine(dataFolder, "settings.json"), log), new LocalGameServices(Path.Combine(dataFolder, "leaderboards.json"), log), log)
    {
    }

    private DesktopPlatform(string dataFolder, ISettingsStore settings, IGameServices gameServices, Log log)
    {
        this.log = log;
        Device = new RaylibDevice(dataFolder);
        Graphics = new RaylibGraphics(log);
        Input = new RaylibInput();
        Audio = RaylibAudioOutput.Open(log);
        this.settings = settings;
        this.gameServices = gameServices;
    }

    public RaylibDevice Device { get; }

    public RaylibGraphics Graphics { get; }

    public RaylibInput Input { get; }

    public IDevice device => Device;

    public IGraphics graphics => Graphics;

    public IInput input => Input;

    public RaylibAudioOutput Audio { get; }

    public IAudio audio => Audio.audio;

    public ISettingsStore settings { get; }

    public IGameServices gameServices { get; }

    public Log log { get; }
}
