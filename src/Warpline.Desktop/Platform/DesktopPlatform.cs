using Warpline.Desktop.Audio;
using Warpline.Desktop.Rendering;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;

namespace Warpline.Desktop.Platform;

/// <summary>The raylib desktop platform. Create it only after the window is open.</summary>
internal sealed class DesktopPlatform : IPlatform
{
    public DesktopPlatform(string dataFolder, Log log)
    {
        this.log = log;
        Device = new RaylibDevice(dataFolder);
        Graphics = new RaylibGraphics(log);
        Input = new RaylibInput();
        Audio = RaylibAudioOutput.Open(log);
        settings = new JsonSettingsStore(Path.Combine(dataFolder, "settings.json"), log);
        gameServices = new LocalGameServices(Path.Combine(dataFolder, "leaderboards.json"), log);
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
