namespace Warpline.Engine.Diagnostics;

/// <summary>Writes log lines to the process's standard error.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    /// <inheritdoc />
    public void WriteLine(string line) => Console.Error.WriteLine(line);
}
