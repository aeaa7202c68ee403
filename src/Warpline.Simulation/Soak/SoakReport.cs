namespace Warpline.Simulation.Soak;

/// <summary>The figures of one soak run, as the JSON summary reports them.</summary>
internal sealed class SoakReport
{
    /// <summary>Frames run.</summary>
    public int frames;

    /// <summary>Games started from the menu.</summary>
    public int gamesStarted;

    /// <summary>Games that reached the game-over screen.</summary>
    public int gamesOver;

    /// <summary>Times the back button brought the menu up.</summary>
    public int returnsToMenu;

    /// <summary>Games that started in a mode other than the one asked for.</summary>
    public int gamesInOtherModes;

    /// <summary>Exceptions the scene caught and logged.</summary>
    public int exceptions;

    /// <summary>Log lines containing "ERROR".</summary>
    public int errorLines;

    /// <summary>The first few of those lines.</summary>
    public IReadOnlyList<string> firstErrors = [];

    /// <summary>Managed heap after the warm-up (bytes, after a full collection); −1 when the run was shorter.</summary>
    public long heapStartBytes = -1;

    /// <summary>Managed heap at the end (bytes, after a full collection).</summary>
    public long heapEndBytes = -1;

    /// <summary>The largest managed heap seen at a return to the menu after the warm-up; −1 when none.</summary>
    public long heapAtMenuMaxBytes = -1;

    /// <summary>The most bytes any one frame allocated.</summary>
    public long maxFrameAllocBytes;

    /// <summary>The most bytes any one frame after the first allocated.</summary>
    public long maxFrameAllocAfterStartUpBytes;

    /// <summary>The most bytes any one frame of steady play allocated.</summary>
    public long maxSteadyFrameAllocBytes;

    /// <summary>Times the runtime replaced its type-cast table with a larger one during a frame (not in the frames' figures).</summary>
    public int castTableGrowths;

    /// <summary>Bytes those tables took.</summary>
    public long castTableBytes;

    /// <summary>Whether the runtime's cast table could be watched at all (when not, its growth counts as the game's).</summary>
    public bool castTableVisible;

    /// <summary>Pool checks made (one at the start and one at every return to the menu).</summary>
    public int poolChecks;

    /// <summary>Pool checks that found a pool not full.</summary>
    public int poolCheckFailures;

    /// <summary>What the first failing check found, or null.</summary>
    public string? firstPoolNotFull;

    /// <summary>Times the front end did not answer the way a player expects (a screen that stayed up too long).</summary>
    public int stalls;

    /// <summary>Allocation figures by kind of frame.</summary>
    public readonly Dictionary<SoakFrameKind, SoakFrameStats> byKind = [];

    /// <summary>Figures of one kind (made on first use).</summary>
    public SoakFrameStats Kind(SoakFrameKind kind)
    {
        if (!byKind.TryGetValue(kind, out SoakFrameStats? s)) byKind[kind] = s = new SoakFrameStats();
        return s;
    }

    /// <summary>Adds the figures to a headless summary.</summary>
    public void Fill(Dictionary<string, object?> summary)
    {
        summary["soak"] = true;
        summary["gamesStarted"] = gamesStarted;
        summary["gamesOver"] = gamesOver;
        summary["returnsToMenu"] = returnsToMenu;
        summary["gamesInOtherModes"] = gamesInOtherModes;
        summary["errorLines"] = errorLines;
        summary["firstErrors"] = firstErrors;
        summary["heapStartBytes"] = heapStartBytes;
        summary["heapEndBytes"] = heapEndBytes;
        summary["heapAtMenuMaxBytes"] = heapAtMenuMaxBytes;
        summary["maxFrameAllocBytes"] = maxFrameAllocBytes;
        summary["maxFrameAllocAfterStartUpBytes"] = maxFrameAllocAfterStartUpBytes;
        summary["maxSteadyFrameAllocBytes"] = maxSteadyFrameAllocBytes;
        summary["steadyFrames"] = byKind.TryGetValue(SoakFrameKind.Play, out SoakFrameStats? play) ? play.frames : 0;
        summary["castTableGrowths"] = castTableGrowths;
        summary["castTableBytes"] = castTableBytes;
        summary["castTableVisible"] = castTableVisible;
        summary["poolChecks"] = poolChecks;
        summary["poolCheckFailures"] = poolCheckFailures;
        summary["firstPoolNotFull"] = firstPoolNotFull;
        summary["stalls"] = stalls;
        var kinds = new SortedDictionary<string, object>(StringComparer.Ordinal);
        foreach ((SoakFrameKind k, SoakFrameStats s) in byKind)
        {
            kinds[k.ToString()] = new Dictionary<string, object>
            {
                ["frames"] = s.frames,
                ["allocatingFrames"] = s.allocatingFrames,
                ["maxBytes"] = s.maxBytes,
                ["totalBytes"] = s.totalBytes,
                ["maxFrame"] = s.maxFrame,
            };
        }
        summary["allocByKind"] = kinds;
    }
}
