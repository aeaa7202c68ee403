using System.Runtime.InteropServices;

namespace Warpline.Desktop.Platform;

/// <summary>
/// Checks for a display before the window is opened: the graphics library crashes inside its own code when
/// there is none, so the game has to ask first and fail with one clear line.
/// </summary>
internal static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>Null when a display can be used, else why not.</summary>
    /// <remarks>
    /// The bundled graphics library draws through X11 only: a Wayland session without X (no DISPLAY) crashed it
    /// just like no display at all, so Wayland counts only through XWayland's DISPLAY.
    /// </remarks>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run under X11, XWayland or xvfb-run, or use --headless)";
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return $"no display: cannot open X display '{display}' (use --headless)";
            XCloseDisplay(d);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "no display: libX11 is not installed (use --headless)";
        }
    }
}
