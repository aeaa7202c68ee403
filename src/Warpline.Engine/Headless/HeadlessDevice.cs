using Warpline.Engine.Platform;

namespace Warpline.Engine.Headless;

/// <summary>A device with a screen size set by the test, no window, and requests recorded instead of carried out.</summary>
public sealed class HeadlessDevice : IDevice
{
    /// <summary>Creates a device with the given screen size.</summary>
    public HeadlessDevice(int width, int height, string dataFolder)
    {
        screenWidth = width;
        screenHeight = height;
        this.dataFolder = dataFolder;
    }

    /// <inheritdoc />
    public int screenWidth { get; private set; }

    /// <inheritdoc />
    public int screenHeight { get; private set; }

    /// <summary>Changes the simulated screen size (a window resize).</summary>
    public void SetScreenSize(int width, int height)
    {
        screenWidth = Math.Max(0, width);
        screenHeight = Math.Max(0, height);
    }

    /// <inheritdoc />
    public DeviceType deviceType { get; set; } = DeviceType.Desktop;

    /// <inheritdoc />
    public string deviceModel { get; set; } = "Headless";

    /// <inheritdoc />
    public string platformName { get; set; } = "Headless";

    /// <inheritdoc />
    public string dataFolder { get; }

    /// <inheritdoc />
    public int targetFrameRate { get; set; } = -1;

    /// <inheritdoc />
    public bool cursorVisible { get; set; } = true;

    /// <inheritdoc />
    public bool isFullscreen { get; private set; }

    /// <inheritdoc />
    public void ToggleFullscreen() => isFullscreen = !isFullscreen;

    /// <summary>Paths asked for by <see cref="CaptureScreenshot"/>.</summary>
    public List<string> Screenshots { get; } = [];

    /// <summary>Addresses asked for by <see cref="OpenUrl"/>.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <inheritdoc />
    public bool CaptureScreenshot(string path)
    {
        Screenshots.Add(path);
        return false;
    }

    /// <inheritdoc />
    public void OpenUrl(string url) => OpenedUrls.Add(url);

    /// <inheritdoc />
    public void Quit() => quitRequested = true;

    /// <inheritdoc />
    public bool quitRequested { get; private set; }
}
