using Warpline.Engine.Diagnostics;
using Warpline.Engine.Platform;
using Warpline.Engine.Storage;

namespace Warpline.Engine.Headless;

/// <summary>
/// The platform without a window: a screen of a given size, a fixed frame time, scripted input, silent audio,
/// settings and leaderboards in memory, and a renderer that only counts what it was asked to draw.
/// </summary>
public sealed class HeadlessPlatform : IPlatform
{
    /// <summary>Creates a headless platform with the given screen size and frame time.</summary>
    public HeadlessPlatform(int width = 1280, int height = 720, float frameTime = 1f / 60f, Log? log = null)
    {
        this.log = log ?? new Log();
        frameDeltaTime = frameTime;
        Device = new HeadlessDevice(width, height, Path.Combine(Path.GetTempPath(), "warpline-headless"));
        Graphics = new RecordingGraphics();
        Input = new ScriptedInput();
        Audio = new SilentAudio();
        Settings = new MemorySettingsStore();
        gameServices = new LocalGameServices(null, this.log);
    }

    /// <summary>Seconds every frame lasts.</summary>
    public float frameDeltaTime { get; set; }

    /// <summary>The device, with its test controls.</summary>
    public HeadlessDevice Device { get; }

    /// <summary>The recording renderer.</summary>
    public RecordingGraphics Graphics { get; }

    /// <summary>The scripted input.</summary>
    public ScriptedInput Input { get; }

    /// <summary>The silent, recording audio.</summary>
    public SilentAudio Audio { get; }

    /// <summary>The in-memory settings.</summary>
    public MemorySettingsStore Settings { get; }

    /// <inheritdoc />
    public IDevice device => Device;
    /// <inheritdoc />
    public IGraphics graphics => Graphics;
    /// <inheritdoc />
    public IInput input => Input;
    /// <inheritdoc />
    public IAudio audio => Audio;
    /// <inheritdoc />
    public ISettingsStore settings => Settings;
    /// <inheritdoc />
    public IGameServices gameServices { get; }
    /// <inheritdoc />
    public Log log { get; }
}
