using System.Globalization;
using System.Text.Json;
using Warpline.Tests.Support;
using Xunit.Abstractions;

namespace Warpline.Tests.Soak;

/// <summary>A short soak run of the headless executable, and the checks every soak must pass.</summary>
internal static class SoakRun
{
    // The heap after the warm-up holds every pool and buffer the game keeps; what grows beyond that over a few
    // minutes is a leak (a kept list of sounds, handles or objects grows by far more than this in that time).
    private const long HeapGrowthLimit = 1L << 20;

    public static JsonElement Run(string mode, string bot, int seconds, int seed = 1, int width = 1280, int height = 720)
    {
        Categories.Require(Categories.Soak, "a soak run");
        string[] args =
        [
            "--headless", "--soak", "--mode", mode, "--bot", bot, "--seconds", seconds.ToString(CultureInfo.InvariantCulture),
            "--seed", seed.ToString(CultureInfo.InvariantCulture),
            "--width", width.ToString(CultureInfo.InvariantCulture), "--height", height.ToString(CultureInfo.InvariantCulture),
        ];
        // Its own process: the heap readings are the whole process's, and tests running beside it would show in them.
        DesktopApp.Result r = DesktopApp.Run(args, window: false);
        Assert.True(r.exitCode == 0, r.stderr);
        return JsonDocument.Parse(r.stdout).RootElement.Clone();
    }

    public static void AssertHealthy(JsonElement s, string mode, int minReturns, ITestOutputHelper log)
    {
        JsonElement play = s.GetProperty("allocByKind").GetProperty("Play");
        log.WriteLine(
            $"{mode}: frames {Int(s, "frames")}, games {Int(s, "gamesStarted")}, returns {Int(s, "returnsToMenu")}, exceptions {Int(s, "exceptions")}, " +
            $"ERROR lines {Int(s, "errorLines")}, heap {Long(s, "heapStartBytes")} -> {Long(s, "heapEndBytes")} B, max frame alloc {Long(s, "maxFrameAllocBytes")} B, " +
            $"max steady {Long(s, "maxSteadyFrameAllocBytes")} B in {play.GetProperty("allocatingFrames").GetInt32()} of {play.GetProperty("frames").GetInt32()} steady frames, " +
            $"pool checks {Int(s, "poolChecks")} failed {Int(s, "poolCheckFailures")} {s.GetProperty("firstPoolNotFull")}");

        Assert.Equal(mode, s.GetProperty("mode").GetString());
        Assert.Equal(0, Int(s, "gamesInOtherModes"));
        Assert.True(Int(s, "returnsToMenu") >= minReturns, $"only {Int(s, "returnsToMenu")} returns to the menu");
        // Every return but the last led to a new game, and the run started with one.
        Assert.InRange(Int(s, "gamesStarted"), Int(s, "returnsToMenu"), Int(s, "returnsToMenu") + 1);
        Assert.InRange(Int(s, "gamesOver"), Int(s, "returnsToMenu"), Int(s, "returnsToMenu") + 1);
        Assert.Equal(0, Int(s, "stalls"));

        Assert.Equal(0, Int(s, "exceptions"));
        Assert.Equal(0, Int(s, "errorLines"));

        Assert.Equal(Int(s, "returnsToMenu") + 1, Int(s, "poolChecks"));
        Assert.Equal(0, Int(s, "poolCheckFailures"));
        Assert.Equal(JsonValueKind.Null, s.GetProperty("firstPoolNotFull").ValueKind);

        long heapStart = Long(s, "heapStartBytes");
        Assert.True(heapStart > 0, "no heap reading after the warm-up");
        Assert.True(Long(s, "heapEndBytes") - heapStart < HeapGrowthLimit, $"heap grew from {heapStart} to {Long(s, "heapEndBytes")}");
        Assert.True(Long(s, "heapAtMenuMaxBytes") - heapStart < HeapGrowthLimit, $"heap at the menu reached {Long(s, "heapAtMenuMaxBytes")}");

        // Not one byte in any frame of steady play (measured on the game's thread alone): a buffer first used or
        // first outgrown in play, a lambda's delegate made at its first call, anything the runtime does lazily the
        // first time a path runs, all show here as one frame, and each of them is a frame that can stutter.
        int steadyFrames = play.GetProperty("frames").GetInt32();
        Assert.True(steadyFrames > 60 * 60, $"only {steadyFrames} steady frames");
        Assert.True(play.GetProperty("allocatingFrames").GetInt32() == 0,
            $"{play.GetProperty("allocatingFrames")} steady frames allocated, the most {play.GetProperty("maxBytes")} bytes in frame {play.GetProperty("maxFrame")}");
        Assert.Equal(0L, Long(s, "maxSteadyFrameAllocBytes"));
    }

    private static int Int(JsonElement s, string name) => s.GetProperty(name).GetInt32();

    private static long Long(JsonElement s, string name) => s.GetProperty(name).GetInt64();
}
