using Warpline.Engine.Mathematics;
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

    /// <inheritdoc />
    public void SetFullscreen(bool on) => isFullscreen = on;

    /// <inheritdoc />
    public bool vsync { get; set; } = true;

    /// <summary>The simulated desktop's monitors (desktop coordinates, y down): one of 1920 × 1080 unless a test says otherwise.</summary>
    public List<RectF> Monitors { get; } = [new RectF(0f, 0f, 1920f, 1080f)];

    /// <summary>The simulated window's place on the desktop; its size is the screen size.</summary>
    public int windowX { get; set; } = 100;

    /// <summary>The simulated window's top edge on the desktop.</summary>
    public int windowY { get; set; } = 100;

    /// <summary>
    /// Whether the simulated screen acts as a window that can be placed and remembered; off unless a test says so, so
    /// a headless run keeps the size it was given whatever the settings remember.
    /// </summary>
    public bool hasWindow { get; set; }

    /// <inheritdoc />
    public bool TryGetWindowPlacement(out int x, out int y, out int width, out int height)
    {
        x = windowX;
        y = windowY;
        width = screenWidth;
        height = screenHeight;
        return hasWindow && !isFullscreen && width > 0 && height > 0;
    }

    /// <inheritdoc />
    public bool PlaceWindow(int x, int y, int width, int height)
    {
        if (!hasWindow || !WindowFit.Fits(x, y, width, height, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Monitors))) return false;
        windowX = x;
        windowY = y;
        SetScreenSize(width, height);
        return true;
    }

    /// <summary>Paths asked for by <see cref="CaptureScreenshot"/>.</summary>
    public List<string> Screenshots { get; } = [];

    /// <summary>Addresses asked for by <see cref="OpenUrl"/>.</summary>
    public List<string> OpenedUrls { get; } = [];

    /// <inheritdoc />
    public bool CaptureScreenshot(string path)
    {
        Screenshots.Add(path);
        return screenshotsSucceed;
    }

    /// <summary>What <see cref="CaptureScreenshot"/> answers (nothing is written either way); false unless a test says otherwise.</summary>
    public bool screenshotsSucceed { get; set; }

    /// <inheritdoc />
    public void OpenUrl(string url) => OpenedUrls.Add(url);

    /// <inheritdoc />
    public void Quit() => quitRequested = true;

    /// <inheritdoc />
    public bool quitRequested { get; private set; }
}
