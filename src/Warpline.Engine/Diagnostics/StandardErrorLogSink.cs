namespace Warpline.Engine.Diagnostics;

/// <summary>Writes log lines to the process's standard error; once standard error has failed it stays quiet.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    private bool broken;

    /// <inheritdoc />
    public void WriteLine(string line)
    {
        if (broken) return;
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ObjectDisposedException)
        {
            // Closed (2>&-), which .NET reports as denied access: every later line would fail the same way.
            broken = true;
        }
        catch (IOException)
        {
            // A full disk or a pipe nobody reads any more: this line is lost, a later one may get through.
        }
    }
}
