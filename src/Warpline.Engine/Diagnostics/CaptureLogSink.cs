namespace Warpline.Engine.Diagnostics;

/// <summary>Keeps every line in memory so tests can assert on what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<string> lines = [];

    /// <summary>The lines written so far, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <inheritdoc />
    public void WriteLine(string line) => lines.Add(line);

    /// <summary>How many captured lines equal <paramref name="line"/> exactly.</summary>
    public int Count(string line)
    {
        int n = 0;
        foreach (string l in lines)
        {
            if (l == line) n++;
        }
        return n;
    }

    /// <summary>Forgets every captured line.</summary>
    public void Clear() => lines.Clear();
}
