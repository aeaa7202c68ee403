namespace Warpline.Engine.Diagnostics;

/// <summary>
/// The one-line log. Every problem is one plain line; nothing throws across a frame. Lines go to every
/// attached sink (standard error, a file on the desktop, a capture buffer in tests).
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> sinks = [];

    /// <summary>Number of lines written since creation.</summary>
    public int LineCount { get; private set; }

    /// <summary>Number of exceptions reported through <see cref="Exception"/>.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Adds a sink; it receives every later line.</summary>
    public void AddSink(ILogSink sink) => sinks.Add(sink);

    /// <summary>Removes a sink.</summary>
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    /// <summary>Writes one line to every sink.</summary>
    public void Write(string line)
    {
        LineCount++;
        for (int i = 0; i < sinks.Count; i++)
        {
            try
            {
                sinks[i].WriteLine(line);
            }
            catch (Exception)
            {
                // A full disk, a closed pipe or a closed standard error (which .NET reports as denied access) must
                // not take the game down with it; the other sinks still get the line.
            }
        }
    }

    /// <summary>Writes a caught exception as one line: where it was caught, its type and message.</summary>
    public void Exception(string where, Exception e)
    {
        ExceptionCount++;
        string message = e.Message.ReplaceLineEndings(" ");
        Write($"EXCEPTION in {where}: {e.GetType().Name}: {message}");
    }
}
