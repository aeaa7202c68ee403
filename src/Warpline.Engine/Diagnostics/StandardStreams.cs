using Warpline.Engine.Storage;

namespace Warpline.Engine.Diagnostics;

/// <summary>Standard input, output and error as a program started with any of them closed (<c>2&gt;&amp;-</c>) finds them.</summary>
public static class StandardStreams
{
    /// <summary>
    /// Points any closed standard descriptor at /dev/null (Linux and macOS). Call it first thing: left closed, the
    /// descriptor goes to the next file the program opens, and lines meant for standard error land in that file.
    /// </summary>
    public static void FillClosed()
    {
        if (PosixCalls.Available) PosixCalls.FillClosedStandardDescriptors();
    }

    /// <summary>Writes a line, dropping it when the writer's stream is closed or broken.</summary>
    public static bool TryWriteLine(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
            writer.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            return false;
        }
    }
}
