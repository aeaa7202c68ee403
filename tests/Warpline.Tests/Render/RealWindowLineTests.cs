using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Tests.Support;

namespace Warpline.Tests.Render;

/// <summary>
/// Each path draws a known pattern in a real raylib window (under xvfb-run when there is no display) and the
/// screenshot's pixels are checked: lit on the lines, falling off across the band, dark away from them, colours
/// kept and crossings added up. The window code lives with the desktop build, so the checks run as the benchmark
/// program's "window" command.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class RealWindowLineTests
{
    [DisplayTheory]
    [InlineData(LinePath.Immediate)]
    [InlineData(LinePath.Hybrid)]
    [InlineData(LinePath.Gpu)]
    public void The_path_draws_glowing_bands_where_the_lines_are(LinePath path)
    {
        string outDir = Path.Combine(Path.GetTempPath(), "warpline-window-" + Guid.NewGuid().ToString("N"));
        BenchWindow.Result r = BenchWindow.Run("window", "1280x720", outDir, "--checks-only", "--path", path.ToString());
        string all = r.output;
        Assert.DoesNotContain("SKIP", all);
        Assert.DoesNotContain("FAIL", all);
        Assert.Contains("ALL PASSED", all);
        Assert.Equal(0, r.exitCode);
        Assert.True(File.Exists(Path.Combine(outDir, $"lines-{path.ToString().ToLowerInvariant()}.png")));
        Directory.Delete(outDir, true);
    }
}
