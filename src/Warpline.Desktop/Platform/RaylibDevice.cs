/*
 * Answers the engine's window and application requests with raylib calls, so the window must be
 * open before most members are used. The window size is sampled once in BeginFrame and then served
 * from properties. Cursor, vsync, fullscreen and frame rate are remembered here, and the setters
 * and toggles go by those remembered values without asking raylib. Screenshots and quitting are
 * only noted when asked for: FlushScreenshot carries out the first at the end of a frame, and
 * quitRequested has to be polled for the second.
 */
using System.Diagnostics;
using Raylib_cs;

namespace Warpline.Desktop.Platform;

/// <summary>The window and application services on raylib.</summary>
internal sealed class RaylibDevice : IDevice
{
    /// <summary>
    /// Only the remembered value: this class gives raylib no limit until targetFrameRate is set.
    /// </summary>
    private int targetFps = 60;
    private bool cursorShown = true;
    /// <summary>
    /// The window's placement from just before fullscreen, meaningful only while isFullscreen is
    /// true.
    /// </summary>
    private int windowedX, windowedY, windowedW, windowedH;
    /// <summary>
    /// Null when nothing is asked for; a second request before the flush replaces the first.
    /// </summary>
    private string? pendingScreenshot;

    public RaylibDevice(string dataFolder) => this.dataFolder = dataFolder;

    /// <summary>
    /// Zero until the first BeginFrame and while the window is minimised, so anything dividing by
    /// the size must allow for it.
    /// </summary>
    public int screenWidth { get; private set; }

    public int screenHeight { get; private set; }

    /// <summary>Reads the window size once per frame, so every object sees the same size all frame.</summary>
    public void BeginFrame()
    {
        if (Raylib.IsWindowMinimized())
        {
            screenWidth = 0;
            screenHeight = 0;
            return;
        }
        screenWidth = Math.Max(0, Raylib.GetScreenWidth());
        screenHeight = Math.Max(0, Raylib.GetScreenHeight());
    }

    public DeviceType deviceType => DeviceType.Desktop;

    public string deviceModel => "PC";

    public string platformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Linux";

    public string dataFolder { get; }

    public int targetFrameRate
    {
        get => targetFps;
        set
        {
            targetFps = value;
            Raylib.SetTargetFPS(value);
        }
    }

    public bool cursorVisible
    {
        get => cursorShown;
        set
        {
            if (cursorShown == value) return;
            cursorShown = value;
            if (value) Raylib.ShowCursor();
            else Raylib.HideCursor();
        }
    }

    public bool isFullscreen { get; private set; }

    /// <summary>
    /// Borderless fullscreen: the window is resized over the monitor instead of switching the monitor's mode,
    /// which misbehaves on X11.
    /// </summary>
    public void ToggleFullscreen()
    {
        if (!isFullscreen)
        {
            // Read before the toggle, because afterwards raylib reports the fullscreen window's
            // position and size.
            Vec2 pos = Raylib.GetWindowPosition();
            windowedX = (int)pos.X;
            windowedY = (int)pos.Y;
            windowedW = Raylib.GetScreenWidth();
            windowedH = Raylib.GetScreenHeight();
            Raylib.ToggleBorderlessWindowed();
            isFullscreen = true;
        }
        else
        {
            Raylib.ToggleBorderlessWindowed();
            // Applied after the toggle, so the saved placement has the last word. The floor keeps
            // the window usable: a saved 200 by 100 comes back as 320 by 180.
            Raylib.SetWindowSize(Math.Max(320, windowedW), Math.Max(180, windowedH));
            Raylib.SetWindowPosition(windowedX, windowedY);
            isFullscreen = false;
        }
    }

    /// <inheritdoc />
    public void SetFullscreen(bool on)
    {
        if (on != isFullscreen) ToggleFullscreen();
    }

    /// <summary>
    /// Starts true to match the flag the window opens with; the setter skips equal values, so a
    /// wrong start would swallow the first change.
    /// </summary>
    private bool vsyncOn = true;

    /// <summary>The window opens with vsync (<c>DesktopRunner.WindowFlags</c>).</summary>
    public bool vsync
    {
        get => vsyncOn;
        set
        {
            if (vsyncOn == value) return;
            vsyncOn = value;
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    /// <summary>The size given on the command line wins over a remembered one.</summary>
    public bool sizeFixed { get; set; }

    /// <inheritdoc />
    public bool TryGetWindowPlacement(out int x, out int y, out int width, out int height)
    {
        x = y = width = height = 0;
        // A fullscreen or minimised window has no windowed placement to report, so the outputs
        // stay zero.
        if (isFullscreen || Raylib.IsWindowMinimized() || !Raylib.IsWindowReady()) return false;
        Vec2 pos = Raylib.GetWindowPosition();
        x = (int)pos.X;
        y = (int)pos.Y;
        width = Raylib.GetScreenWidth();
        height = Raylib.GetScreenHeight();
        return width > 0 && height > 0;
    }

    /// <inheritdoc />
    public bool PlaceWindow(int x, int y, int width, int height)
    {
        if (sizeFixed || isFullscreen || !Raylib.IsWindowReady()) return false;
        int n = Raylib.GetMonitorCount();
        // The count is clamped because a negative stackalloc length throws; with no monitors the
        // span is empty and the loop does nothing. More than 16 go to the heap to bound stack use.
        Span<RectF> monitors = n <= 16 ? stackalloc RectF[Math.Max(n, 0)] : new RectF[n];
        for (int i = 0; i < monitors.Length; i++)
        {
            Vec2 at = Raylib.GetMonitorPosition(i);
            monitors[i] = new RectF(at.X, at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        // Checked before anything is changed, so a refused placement leaves the window as it was.
        if (!WindowFit.Fits(x, y, width, height, monitors)) return false;
        Raylib.SetWindowSize(width, height);
        Raylib.SetWindowPosition(x, y);
        return true;
    }

    public bool CaptureScreenshot(string path)
    {
        // True means the request was noted, not that a file exists; a failure shows only in
        // FlushScreenshot's error.
        pendingScreenshot = path;
        return true;
    }

    /// <summary>
    /// Writes a screenshot asked for this frame; called after everything is drawn, before the swap. Returns the path
    /// written, or null; <paramref name="error"/> says why a screenshot that was asked for could not be written.
    /// </summary>
    public string? FlushScreenshot(out string? error)
    {
        error = null;
        if (pendingScreenshot == null) return null;
        string path = pendingScreenshot;
        // Cleared before the work starts, so a failing path is reported once instead of on every
        // later frame.
        pendingScreenshot = null;
        try
        {
            path = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"could not write screenshot {path}: {e.Message.ReplaceLineEndings(" ")}";
            return null;
        }
        Image img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        // The pixels are native memory the garbage collector does not know of, so they are freed
        // whether or not the export worked.
        Raylib.UnloadImage(img);
        if (!ok) error = $"could not write screenshot {path}";
        return ok ? path : null;
    }

    public void OpenUrl(string url)
    {
        // Only web addresses: anything else could run a program through the shell.
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)) return;
        try
        {
            // Windows needs the shell to hand an address to the browser. Elsewhere the opener is
            // started directly with the address as a single argument, so characters such as & are
            // not interpreted. A missing opener throws Win32Exception, and the call then ends
            // quietly.
            if (OperatingSystem.IsWindows()) Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true });
            else Process.Start(new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false });
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
        }
    }

    /// <summary>
    /// Nothing is closed here, and the flag is never lowered again.
    /// </summary>
    public void Quit() => quitRequested = true;

    public bool quitRequested { get; private set; }
}
