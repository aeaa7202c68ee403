using System.Runtime.InteropServices;

namespace Warpline.Engine.Storage;

/// <summary>
/// The few C library calls .NET has no managed form for: the type of a file without opening it, the file system a
/// file lives on, and syncing a folder after a rename. Linux and macOS only; every caller checks
/// <see cref="Available"/> and falls back to the managed checks elsewhere.
/// </summary>
internal static unsafe partial class PosixCalls
{
    internal const int ModeTypeMask = 0xF000;
    internal const int ModeRegular = 0x8000;
    internal const int ModeDirectory = 0x4000;
    internal const int ModeLink = 0xA000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int ELOOP_LINUX = 40;
    private const int ELOOP_MAC = 62;
    private const int OpenReadOnly = 0;
    private const int OpenReadWrite = 2;
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;

    internal static bool Available => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>The file-type bits of what <paramref name="path"/> leads to (links followed), 0 when nothing is there, −1 when it could not be asked.</summary>
    internal static int ModeOf(string path)
    {
        byte* buffer = stackalloc byte[512];
        new Span<byte>(buffer, 512).Clear();
        int rc;
        try
        {
            if (OperatingSystem.IsLinux()) rc = Linux.statx(AtCurrentFolder, path, 0, StatxType, buffer);
            else if (OperatingSystem.IsMacOS()) rc = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? Mac.stat(path, buffer) : Mac.stat64(path, buffer);
            else return -1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return -1;
        }
        if (rc != 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR or ELOOP_LINUX or ELOOP_MAC ? 0 : -1;
        }
        // statx keeps the mode at byte 28 on every architecture; macOS's 64-bit-inode stat keeps it at byte 4.
        ushort mode = OperatingSystem.IsLinux() ? *(ushort*)(buffer + 28) : *(ushort*)(buffer + 4);
        return mode & ModeTypeMask;
    }

    /// <summary>The magic number of the file system <paramref name="path"/> lives on (Linux), or 0 when unknown.</summary>
    internal static uint FileSystemOf(string path)
    {
        if (!OperatingSystem.IsLinux()) return 0;
        byte* buffer = stackalloc byte[512];
        new Span<byte>(buffer, 512).Clear();
        try
        {
            // f_type is the first field on every Linux architecture, a word wide; its magic fits the low 32 bits.
            if (Linux.statfs(path, buffer) != 0) return 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0;
        }
        return (uint)*(nint*)buffer;
    }

    /// <summary>Flushes a folder's entries (a rename into it) to disk; false when it could not.</summary>
    internal static bool SyncFolder(string folder)
    {
        try
        {
            int fd = OperatingSystem.IsLinux() ? Linux.open(folder, OpenReadOnly) : Mac.open(folder, OpenReadOnly);
            if (fd < 0) return false;
            int rc = OperatingSystem.IsLinux() ? Linux.fsync(fd) : Mac.fsync(fd);
            _ = OperatingSystem.IsLinux() ? Linux.close(fd) : Mac.close(fd);
            return rc == 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>
    /// Points every closed standard descriptor (0, 1, 2) at /dev/null. A descriptor left closed is handed to the
    /// next file opened, and text meant for standard error would then land in that file.
    /// </summary>
    internal static void FillClosedStandardDescriptors()
    {
        try
        {
            for (int i = 0; i < 3; i++)
            {
                int fd = OperatingSystem.IsLinux() ? Linux.open("/dev/null", OpenReadWrite) : Mac.open("/dev/null", OpenReadWrite);
                if (fd < 0) return;
                if (fd > 2)
                {
                    _ = OperatingSystem.IsLinux() ? Linux.close(fd) : Mac.close(fd);
                    return;
                }
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
        }
    }

    private static partial class Linux
    {
        private const string Lib = "libc.so.6";

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int statx(int dirfd, string path, int flags, uint mask, byte* buffer);

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int statfs(string path, byte* buffer);

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int open(string path, int flags);

        [LibraryImport(Lib, SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport(Lib, SetLastError = true)]
        internal static partial int close(int fd);
    }

    private static partial class Mac
    {
        private const string Lib = "/usr/lib/libSystem.B.dylib";

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int stat(string path, byte* buffer);

        // Intel Macs keep the 64-bit-inode layout under its own name; Apple silicon has only that layout.
        [LibraryImport(Lib, EntryPoint = "stat$INODE64", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int stat64(string path, byte* buffer);

        [LibraryImport(Lib, StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
        internal static partial int open(string path, int flags);

        [LibraryImport(Lib, SetLastError = true)]
        internal static partial int fsync(int fd);

        [LibraryImport(Lib, SetLastError = true)]
        internal static partial int close(int fd);
    }
}
