using System.Security.Cryptography;

namespace Warpline.Engine.Storage;

/// <summary>
/// Writes a file so that a crash, a kill or a power cut leaves either the old or the new contents, never an empty or
/// torn file: the bytes go to a temporary file of this save's own in the same folder, are flushed to disk, and then
/// replace the target by rename, after which the folder itself is flushed where the platform allows.
/// </summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    /// <summary>Replaces <paramref name="path"/> with <paramref name="contents"/>.</summary>
    /// <remarks>
    /// The temporary file is created exclusively under a name no other save uses, so two copies of the game saving at
    /// once cannot truncate each other's file, and a link planted under that name is refused rather than followed.
    /// On Linux and macOS <paramref name="createMode"/>, when given, is the permission the file is created with (a
    /// secret's <c>UserRead | UserWrite</c>): the file never exists with wider rights, not even for a moment, and the
    /// rename keeps them. Windows ignores it (the user's profile folders are the user's alone there).
    /// </remarks>
    public static void Write(string path, byte[] contents, UnixFileMode? createMode = null)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = CreateTemporary(full, createMode, out FileStream fs);
        try
        {
            using (fs)
            {
                fs.Write(contents);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a target that cannot be replaced: the old file stays, and so must no half-written copy.
            TryDelete(temp);
            throw;
        }
        // Without this the rename may still be only in memory when the power goes, and the next start would find
        // the old file, or on some file systems none.
        if (!string.IsNullOrEmpty(dir) && PosixCalls.Available) PosixCalls.SyncFolder(dir);
    }

    private static string CreateTemporary(string full, UnixFileMode? createMode, out FileStream fs)
    {
        // CreateNew fails on anything already there, a link included, so nothing outside is ever written.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 1 };
        if (createMode is { } mode && !OperatingSystem.IsWindows()) options.UnixCreateMode = mode;
        for (int attempt = 0; ; attempt++)
        {
            string temp = full + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + TemporarySuffix;
            try
            {
                fs = new FileStream(temp, options);
                return temp;
            }
            catch (IOException) when (attempt < 3 && (File.Exists(temp) || FileProbe.IsLink(temp)))
            {
            }
        }
    }

    /// <summary>
    /// Deletes temporary files of <paramref name="path"/> that saves cut short left behind. Call it only while holding
    /// the file's lock: a save in progress holds it too, so any temporary file seen then belongs to no live save.
    /// </summary>
    public static void RemoveStaleTemporaries(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        if (string.IsNullOrEmpty(dir)) return;
        string name = Path.GetFileName(full);
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(dir, name + ".*"))
            {
                if (IsTemporaryOf(name, Path.GetFileName(entry)) && !Directory.Exists(entry)) TryDelete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // "name.tmp" (the form earlier versions used) or "name." + 16 hex digits + ".tmp".
    internal static bool IsTemporaryOf(string name, string entry)
    {
        if (entry == name + TemporarySuffix) return true;
        if (entry.Length != name.Length + 1 + 16 + TemporarySuffix.Length) return false;
        if (!entry.StartsWith(name + ".", StringComparison.Ordinal) || !entry.EndsWith(TemporarySuffix, StringComparison.Ordinal)) return false;
        foreach (char c in entry.AsSpan(name.Length + 1, 16))
        {
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        }
        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Reads the whole file when it holds at most <paramref name="maxBytes"/> bytes; null when it holds more. The
    /// size the file system reports is not trusted: a device, a link to one, or a file still being written can
    /// report less than it gives, and reading such a file to its end would never stop. Callers check with
    /// <see cref="FileProbe"/> first that the path is a regular file: opening a FIFO would block.
    /// </summary>
    public static byte[]? ReadAtMost(string path, long maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1);
        var kept = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        while (true)
        {
            int n = fs.Read(chunk, 0, chunk.Length);
            if (n == 0) return kept.ToArray();
            if (kept.Length + n > maxBytes) return null;
            kept.Write(chunk, 0, n);
        }
    }

    /// <summary>
    /// Moves a damaged file out of the way as "name.bad-yyyyMMddHHmmss" so it can be inspected and is not read
    /// again; returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? SetAside(string path)
    {
        try
        {
            string target = path + ".bad-" + DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            if (Directory.Exists(path)) Directory.Move(path, target);
            else File.Move(path, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
