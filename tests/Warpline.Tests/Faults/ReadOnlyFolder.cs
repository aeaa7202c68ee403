using System.Diagnostics;

namespace Warpline.Tests.Faults;

/// <summary>
/// Makes a folder that nothing can be created in or renamed into. Permission bits are enough for a normal user;
/// root ignores them, so there the folder is also marked immutable.
/// </summary>
internal static class ReadOnlyFolder
{
    private const UnixFileMode ReadOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead
        | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;

    public static void Make(string folder)
    {
        if (!OperatingSystem.IsLinux()) throw new PlatformNotSupportedException("read-only folders are made on Linux only");
        File.SetUnixFileMode(folder, ReadOnly);
        if (CanCreateIn(folder)) Chattr("+i", folder);
        Assert.False(CanCreateIn(folder), $"{folder} could not be made read-only");
    }

    public static void Undo(string folder)
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(folder)) return;
        Chattr("-i", folder);
        File.SetUnixFileMode(folder, ReadOnly | UnixFileMode.UserWrite);
    }

    private static bool CanCreateIn(string folder)
    {
        string probe = Path.Combine(folder, ".probe");
        try
        {
            File.WriteAllText(probe, "");
            File.Delete(probe);
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static void Chattr(string flag, string folder)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("chattr", [flag, folder]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr: the permission bits are all there is.
        }
    }
}
