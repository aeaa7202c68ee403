namespace Warpline.Engine.Storage;

/// <summary>
/// Tells what a path names without opening it: opening a FIFO blocks until someone writes to it, and a device or a
/// file of <c>/proc</c> can block on its first read or never end, so the stores look before they open.
/// </summary>
public static class FileProbe
{
    // Kernel file systems whose files claim to be regular but are made up as they are read.
    private static readonly uint[] PseudoFileSystems =
    [
        0x9fa0,     // proc
        0x62656572, // sysfs
        0x64626720, // debugfs
        0x74726163, // tracefs
        0x73636673, // securityfs
        0x62656570, // configfs
        0x0027e0eb, // cgroup
        0x63677270, // cgroup2
    ];

    private static readonly Lazy<bool> NativeTrusted = new(CheckNative);

    /// <summary>What <paramref name="path"/> leads to, links followed.</summary>
    public static FileKind Kind(string path)
    {
        if (NativeTrusted.Value)
        {
            int mode = PosixCalls.ModeOf(path);
            if (mode == 0) return FileKind.Missing;
            if (mode == PosixCalls.ModeDirectory) return FileKind.Directory;
            if (mode == PosixCalls.ModeRegular)
                return Array.IndexOf(PseudoFileSystems, PosixCalls.FileSystemOf(path)) >= 0 ? FileKind.Special : FileKind.Regular;
            if (mode > 0) return FileKind.Special;
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (wherever it leads, if anywhere).</summary>
    public static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget != null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The native answer is used only when it agrees with the managed one about two paths whose kind is known: a
    // layout read wrongly on some platform must not turn every settings file into a "special" one.
    private static bool CheckNative()
    {
        if (!PosixCalls.Available) return false;
        string folder = AppContext.BaseDirectory;
        string? file = Environment.ProcessPath;
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return false;
        return PosixCalls.ModeOf(folder) == PosixCalls.ModeDirectory
            && PosixCalls.ModeOf(file) == PosixCalls.ModeRegular
            && PosixCalls.ModeOf(Path.Combine(folder, "no-such-file-" + Guid.NewGuid().ToString("N"))) == 0;
    }
}
