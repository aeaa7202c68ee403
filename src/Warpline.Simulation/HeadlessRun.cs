using System.Diagnostics;
using System.Text.Json;
using Warpline.Engine.Diagnostics;

namespace Warpline.Simulation;

/// <summary>Runs the game scene without a window for a simulated time and prints one JSON summary line.</summary>
public static class HeadlessRun
{
    /// <summary>
    /// Plays <paramref name="options"/> to the end and writes the summary to <paramref name="output"/>; returns the
    /// exit code (0). The settings and leaderboards stay in memory unless the options give a data folder's stores,
    /// so a headless run never touches the player's own files.
    /// </summary>
    public static int Run(HeadlessOptions options, Log log, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(output);
        var watch = Stopwatch.StartNew();
        using var session = new HeadlessSession(options, log);
        int ran = session.Run(options.FrameCount);
        double realSeconds = watch.Elapsed.TotalSeconds;
        if (session.quitReason is string why) log.Write($"Quitting on {why}");
        Dictionary<string, object?> summary = session.Summary(ran, realSeconds);
        options.afterRun?.Invoke(summary);
        session.NotifyApplicationQuit();
        session.Dispose();
        // A closed or broken standard output loses the summary, not the run.
        StandardStreams.TryWriteLine(output, JsonSerializer.Serialize(summary));
        return 0;
    }
}
