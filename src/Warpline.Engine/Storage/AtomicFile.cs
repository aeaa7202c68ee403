namespace Warpline.Engine.Storage;

/// <summary>
/// Writes a file so that a crash or power cut leaves either the old or the new contents, never a torn file: the
/// bytes go to a temporary file in the same folder, are flushed to disk, and then replace the target by rename.
/// </summary>
public static class AtomicFile
{
    /// <summary>Replaces <paramref name="path"/> with <paramref name="contents"/>.</summary>
    public static void Write(string path, byte[] contents)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string temp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(contents);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk or a target that cannot be replaced: the old file stays, and so must no half-written copy.
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// Reads the whole file when it holds at most <paramref name="maxBytes"/> bytes; null when it holds more. The
    /// size the file system reports is not trusted: a device, a link to one, or a file still being written can
    /// report less than it gives, and reading such a file to its end would never stop.
    /// </summary>
    public static byte[]? ReadAtMost(string path, long maxBytes)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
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
