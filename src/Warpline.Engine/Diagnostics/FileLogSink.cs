namespace Warpline.Engine.Diagnostics;

/// <summary>
/// Appends log lines to a file. The file is truncated at start so it always holds the last run; a file that
/// cannot be opened turns the sink silent rather than failing the game.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? writer;

    /// <summary>Opens (and truncates) the log file, creating its folder.</summary>
    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            string? dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
        }
    }

    /// <summary>The file written to.</summary>
    public string Path { get; }

    /// <summary>False when the file could not be opened.</summary>
    public bool IsOpen => writer != null;

    /// <inheritdoc />
    public void WriteLine(string line) => writer?.WriteLine(line);

    /// <inheritdoc />
    public void Dispose()
    {
        writer?.Dispose();
        writer = null;
    }
}
