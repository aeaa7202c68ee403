using System.Diagnostics;

namespace Warpline.Engine.Storage;

/// <summary>
/// An exclusive lock held through an empty lock file, between processes and within one: the file is opened with
/// no sharing, which is an advisory whole-file lock on Linux and macOS and a share lock on Windows. The system drops
/// it when the holder ends, however it ends, so a crashed copy of the game never leaves the folder locked.
/// </summary>
public sealed class FileLock : IDisposable
{
    private FileStream? stream;

    private FileLock(FileStream stream, string path)
    {
        this.stream = stream;
        this.path = path;
    }

    /// <summary>The lock file.</summary>
    public string path { get; }

    /// <summary>
    /// Takes the lock, waiting up to <paramref name="wait"/> for another holder to let go; null when it is still
    /// held then, or when the lock file cannot be made (a read-only folder).
    /// </summary>
    public static FileLock? TryTake(string path, TimeSpan wait) => TryTake(path, wait, out _);

    /// <summary>
    /// Takes the lock as <see cref="TryTake(string, TimeSpan)"/> does; <paramref name="heldElsewhere"/> tells, when it
    /// was not had, whether someone holds it (rather than the file being impossible to make).
    /// </summary>
    public static FileLock? TryTake(string path, TimeSpan wait, out bool heldElsewhere)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            FileStream? fs = TryOpen(path, out heldElsewhere);
            if (fs != null) return new FileLock(fs, path);
            if (!heldElsewhere || clock.Elapsed >= wait) return null;
            Thread.Sleep(10);
        }
    }

    private static FileStream? TryOpen(string path, out bool busy)
    {
        busy = false;
        try
        {
            // Whatever else is under the lock's name (a link, a FIFO) is not ours to follow or open: it is replaced.
            if (FileProbe.IsLink(path) || FileProbe.Kind(path) == FileKind.Special) File.Delete(path);
            try
            {
                return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (IOException) when (File.Exists(path) && !FileProbe.IsLink(path))
            {
                return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize: 1);
            }
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
        catch (IOException)
        {
            // Held by someone else (or, rarely, made or removed between the two opens): worth another try.
            busy = File.Exists(path);
            return null;
        }
    }

    /// <summary>Lets go of the lock. The file stays: deleting it would race with the next holder.</summary>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
