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
        using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(contents);
            fs.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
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
