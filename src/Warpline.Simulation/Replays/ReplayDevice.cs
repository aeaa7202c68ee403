namespace Warpline.Simulation.Replays;

/// <summary>
/// The device a replayed game sees: the screen the recorded game had at each frame (whatever window shows it), and
/// no way to quit, open pages or move, resize or fullscreen the window from inside the replay. Everything else is the real device's.
/// </summary>
public sealed class ReplayDevice(IDevice inner, int width, int height) : IDevice
{
    /// <inheritdoc />
    public int screenWidth { get; private set; } = width;

    /// <inheritdoc />
    public int screenHeight { get; private set; } = height;

    /// <summary>Sets the screen the game sees, as a recorded resize does.</summary>
    public void SetScreenSize(int width, int height)
    {
        screenWidth = width;
        screenHeight = height;
    }

    /// <inheritdoc />
    public DeviceType deviceType => inner.deviceType;

    /// <inheritdoc />
    public string deviceModel => inner.deviceModel;

    /// <inheritdoc />
    public string platformName => inner.platformName;

    /// <inheritdoc />
    public string dataFolder => inner.dataFolder;

    /// <inheritdoc />
    public int targetFrameRate { get => inner.targetFrameRate; set => inner.targetFrameRate = value; }

    /// <inheritdoc />
    public bool cursorVisible { get => inner.cursorVisible; set => inner.cursorVisible = value; }

    /// <inheritdoc />
    public bool isFullscreen => inner.isFullscreen;

    /// <inheritdoc />
    public void ToggleFullscreen() { }

    /// <inheritdoc />
    public void SetFullscreen(bool on) { }

    /// <inheritdoc />
    public bool vsync { get => inner.vsync; set { } }

    /// <summary>The replayed game keeps out of the window: it has no place of its own to remember.</summary>
    public bool TryGetWindowPlacement(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        return false;
    }

    /// <summary>The replayed game's stored window place is not the watcher's: the window stays where it is.</summary>
    public bool PlaceWindow(int x, int y, int width, int height) => false;

    /// <inheritdoc />
    public bool CaptureScreenshot(string path) => inner.CaptureScreenshot(path);

    /// <inheritdoc />
    public void OpenUrl(string url) { }

    /// <inheritdoc />
    public void Quit() { }

    /// <inheritdoc />
    public bool quitRequested => false;
}
