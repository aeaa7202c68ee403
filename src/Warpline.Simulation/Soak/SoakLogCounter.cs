using Warpline.Engine.Diagnostics;

namespace Warpline.Simulation.Soak;

/// <summary>Counts the log lines that contain "ERROR" and keeps the first few of them for the report.</summary>
internal sealed class SoakLogCounter : ILogSink
{
    /// <summary>How many lines are kept word for word.</summary>
    public const int Kept = 5;

    private readonly List<string> first = new(Kept);

    /// <summary>Lines containing "ERROR" so far.</summary>
    public int errorLines { get; private set; }

    /// <summary>The first <see cref="Kept"/> of them.</summary>
    public IReadOnlyList<string> firstErrors => first;

    public void WriteLine(string line)
    {
        if (!line.Contains("ERROR", StringComparison.Ordinal)) return;
        errorLines++;
        if (first.Count < Kept) first.Add(line);
    }
}
