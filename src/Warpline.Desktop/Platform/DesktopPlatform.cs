using Warpline.Desktop.Audio;
using Warpline.Desktop.Rendering;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Storage;

namespace Warpline.Desktop.Platform;

/// <summary>
/// The raylib desktop platform. Create it only after the window is open, and dispose of it before closing the
/// window: it holds the sound device and the X connection that reads raw mouse buttons.
/// </summary>
internal sealed class DesktopPlatform : IPlatform, IDisposable
{
    private readonly RaylibInput raylibInput;
    private readonly RaylibAudioOutput audioOutput;
    private bool disposed;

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
        raylibInput = new RaylibInput();
        audioOutput = RaylibAudioOutput.Open(log);
        this.settings = settings;
        this.gameServices = gameServices;
    }

    public RaylibDevice Device { get; }

    public RaylibGraphics Graphics { get; }

    public RaylibInput Input => raylibInput;

    public IDevice device => Device;

    public IGraphics graphics => Graphics;

    public IInput input => Input;

    public RaylibAudioOutput Audio => audioOutput;

    public IAudio audio => Audio.audio;

    public ISettingsStore settings { get; }

    public IGameServices gameServices { get; }

    public Log log { get; }

    /// <summary>Closes the sound device and the raw-button connection; the window stays the caller's to close.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        audioOutput.Dispose();
        raylibInput.Dispose();
    }
}
