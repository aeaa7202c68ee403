using System.Security.Cryptography;
using System.Text;

namespace Warpline.Engine.Diagnostics;

/// <summary>
/// Writes log lines to a file that always holds the last run. The file is made new, under a name of its own, and
/// then renamed over the old log: nothing already at the path is opened, so a link there is replaced rather than
/// followed, and a FIFO or device there cannot block the start. A file that cannot be made turns the sink silent
/// rather than failing the game; a write that fails (a full disk) is reported once, through
/// <paramref name="failures"/>, and never thrown.
/// </summary>
/// <param name="path">The log file.</param>
/// <param name="failures">Where to say, once, that a line could not be written (standard error on the desktop).</param>
public sealed class FileLogSink(string path, ILogSink? failures = null) : ILogSink, IDisposable
{
    private FileStream? stream = Open(path);
    private byte[] buffer = new byte[256];
    private bool failureReported;

    /// <summary>The file written to.</summary>
    public string Path { get; } = path;

    /// <summary>False when the file could not be made.</summary>
    public bool IsOpen => stream != null;

    /// <summary>Lines that could not be written.</summary>
    public int FailedLines { get; private set; }

    private static FileStream? Open(string path)
    {
        string temp = path + "." + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8)) + ".tmp";
        FileStream? fs = null;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Unbuffered: a line the disk refuses is dropped whole instead of lingering in a buffer that fails
            // again at every later line and once more on close. Windows renames an open file only when its opener
            // allowed deleting it.
            fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 1);
            File.Move(temp, path, overwrite: true);
            return fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fs?.Dispose();
            if (fs != null) TryDelete(temp);
            return null;
        }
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

    /// <inheritdoc />
    public void WriteLine(string line)
    {
        if (stream == null) return;
        int need = Encoding.UTF8.GetMaxByteCount(line.Length) + Environment.NewLine.Length;
        if (buffer.Length < need) buffer = new byte[Math.Max(need, buffer.Length * 2)];
        int n = Encoding.UTF8.GetBytes(line, buffer);
        foreach (char c in Environment.NewLine) buffer[n++] = (byte)c;
        try
        {
            stream.Write(buffer, 0, n);
        }
        catch (IOException e)
        {
            FailedLines++;
            if (failureReported) return;
            failureReported = true;
            failures?.WriteLine($"Could not write the log file {Path}: {e.Message.ReplaceLineEndings(" ")}");
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        try
        {
            stream?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered, so nothing is lost; a close that fails (a full disk on some file systems) is no
            // reason to fail the exit.
        }
        stream = null;
    }
}
