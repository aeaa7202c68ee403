using System.Runtime.InteropServices;

namespace Warpline.Desktop.Audio;

/// <summary>
/// On Linux without a sound card, ALSA prints its own error lines to standard error while the audio device is
/// probed. A do-nothing error handler keeps the output to our single "no sound device" line.
/// </summary>
internal static unsafe partial class QuietAlsa
{
    private static bool installed;

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged<nint, int, nint, int, nint, void> handler);

    // The C handler is variadic; ignoring every argument makes that harmless.
    [UnmanagedCallersOnly]
    private static void Ignore(nint file, int line, nint function, int err, nint fmt) { }

    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux()) return;
        installed = true;
        try
        {
            SetHandler(&Ignore);
        }
        catch (DllNotFoundException)
        {
            // No ALSA at all: nothing will print.
        }
        catch (EntryPointNotFoundException)
        {
        }
    }
}
