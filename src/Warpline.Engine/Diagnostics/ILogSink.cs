namespace Warpline.Engine.Diagnostics;

/// <summary>Receives each line written to a <see cref="Log"/>.</summary>
public interface ILogSink
{
    /// <summary>Writes one complete line (without a trailing newline).</summary>
    void WriteLine(string line);
}
