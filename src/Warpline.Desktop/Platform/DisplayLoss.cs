using System.Runtime.InteropServices;

namespace Warpline.Desktop.Platform;

/// <summary>
/// What happens when the X server goes away under the window (the session ends, the server crashes). Xlib reports a
/// lost connection to its I/O error handler, whose default prints a line and calls <c>exit(1)</c> from inside
/// whatever X call noticed it, so nothing after it runs. The graphics library offers no way to replace it, but the
/// handler is a single setting of the process's libX11, the same library the window uses, so it is set here. Xlib
/// does not let the handler return to the game, so the handler itself runs the quit: <see cref="Watch"/>'s action
/// (the quit-time save), then exit 0.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged<IntPtr, int> handler);

    private static Action? onLost;
    private static int lost;

    /// <summary>True once the display was lost.</summary>
    public static bool happened => Volatile.Read(ref lost) != 0;

    /// <summary>Runs <paramref name="quit"/> and exits 0 when the display goes away; false where there is no X11 to watch.</summary>
    public static bool Watch(Action quit)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return false;
        onLost = quit;
        try
        {
            XSetIOErrorHandler(&OnIOError);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    [UnmanagedCallersOnly]
    private static int OnIOError(IntPtr display)
    {
        // The quit itself may touch X again (it does not today); a second report must not start it over.
        if (Interlocked.Exchange(ref lost, 1) == 0)
        {
            try
            {
                onLost?.Invoke();
            }
            catch (Exception)
            {
                // Nothing may escape into Xlib; the exit below still happens.
            }
        }
        Environment.Exit(0);
        return 0;
    }
}
