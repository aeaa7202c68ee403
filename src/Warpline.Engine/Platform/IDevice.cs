namespace Warpline.Engine.Platform;

/// <summary>Screen, window and application services.</summary>
public interface IDevice
{
    /// <summary>Screen (window client area) width in pixels, as of this frame; may be 0 while minimised.</summary>
    int screenWidth { get; }

    /// <summary>Screen height in pixels, as of this frame; may be 0 while minimised.</summary>
    int screenHeight { get; }

    /// <summary>The kind of device.</summary>
    DeviceType deviceType { get; }

    /// <summary>The device's model name (used for notch insets on handhelds).</summary>
    string deviceModel { get; }

    /// <summary>Operating system name, such as "Linux".</summary>
    string platformName { get; }

    /// <summary>Folder for settings, records, logs and screenshots.</summary>
    string dataFolder { get; }

    /// <summary>Frame rate the loop aims for.</summary>
    int targetFrameRate { get; set; }

    /// <summary>Whether the system mouse cursor shows over the window.</summary>
    bool cursorVisible { get; set; }

    /// <summary>True while the window fills the monitor.</summary>
    bool isFullscreen { get; }

    /// <summary>Switches between windowed and borderless fullscreen.</summary>
    void ToggleFullscreen();

    /// <summary>Makes the window borderless fullscreen or puts it back as it was.</summary>
    void SetFullscreen(bool on);

    /// <summary>Whether presenting a frame waits for the display's refresh.</summary>
    bool vsync { get; set; }

    /// <summary>
    /// The window's place and size on the desktop (pixels, y down) while it is an ordinary window; false when there
    /// is none to tell (fullscreen, minimised, no window).
    /// </summary>
    bool TryGetWindowPlacement(out int x, out int y, out int width, out int height);

    /// <summary>
    /// Moves and sizes the window as remembered, when that lies wholly on one of today's monitors
    /// (<see cref="WindowFit"/>); false, leaving the window as it is, when it does not or when the size was fixed
    /// on the command line.
    /// </summary>
    bool PlaceWindow(int x, int y, int width, int height);

    /// <summary>Saves the next finished frame as a PNG file; returns false when it cannot.</summary>
    bool CaptureScreenshot(string path);

    /// <summary>Opens a web page in the user's browser.</summary>
    void OpenUrl(string url);

    /// <summary>Asks the application to quit after this frame.</summary>
    void Quit();

    /// <summary>True once <see cref="Quit"/> was called or the window was closed.</summary>
    bool quitRequested { get; }
}
