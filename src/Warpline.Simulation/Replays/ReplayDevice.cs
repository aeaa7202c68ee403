namespace Warpline.Simulation.Replays;

/// <summary>
/// The device a replayed game sees: the screen the recorded game had at each frame (whatever window shows it), and
/// no way to quit or open pages from inside the replay. Everything else is the real device's.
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
    public bool CaptureScreenshot(string path) => inner.CaptureScreenshot(path);

    /// <inheritdoc />
    public void OpenUrl(string url) { }

    /// <inheritdoc />
    public void Quit() { }

    /// <inheritdoc />
    public bool quitRequested => false;
}
