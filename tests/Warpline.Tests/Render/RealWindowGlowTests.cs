using Warpline.Tests.Support;

namespace Warpline.Tests.Render;

/// <summary>
/// A single bright line drawn through the game's two cameras in a real raylib window (under xvfb-run when there
/// is no display): with the glow the pixels beside it are lit and fade with distance, without it they are dark.
/// The window code lives with the desktop build, so the checks run as the benchmark program's "glow" command.
/// </summary>
[Collection(RealWindowGroup.Name)]
public sealed class RealWindowGlowTests
{
    [DisplayTheory]
    [InlineData(1280, 720)]
    public void A_lone_line_gets_a_halo_with_the_glow_and_none_without(int width, int height)
    {
        string outDir = Path.Combine(Path.GetTempPath(), "warpline-glow-" + Guid.NewGuid().ToString("N"));
        BenchWindow.Result r = BenchWindow.Run("glow", $"{width}x{height}", outDir, "--checks-only", "--size", $"{width}x{height}");
        string all = r.output;
        Assert.DoesNotContain("SKIP", all);
        Assert.DoesNotContain("FAIL", all);
        Assert.Contains("PASS glow: lit beside the line with glow", all);
        Assert.Contains("PASS glow: dark beside the line without glow", all);
        Assert.Contains("ALL PASSED", all);
        Assert.Equal(0, r.exitCode);
        Assert.True(File.Exists(Path.Combine(outDir, "glow-on.png")));
        Directory.Delete(outDir, true);
    }
}
