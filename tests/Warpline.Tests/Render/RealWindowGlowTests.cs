using System.Diagnostics;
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
    private static readonly Lazy<string?> BenchProgram = new(BuildBench, LazyThreadSafetyMode.ExecutionAndPublication);

    [DisplayTheory]
    [InlineData(1280, 720)]
    public void A_lone_line_gets_a_halo_with_the_glow_and_none_without(int width, int height)
    {
        string? dll = BenchProgram.Value;
        Assert.True(dll != null, "the benchmark program (which holds the window checks) did not build");
        string outDir = Path.Combine(Path.GetTempPath(), "warpline-glow-" + Guid.NewGuid().ToString("N"));
        bool direct = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = direct
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", $"-screen 0 {width}x{height}x24", "dotnet" } };
        foreach (string a in new[] { dll!, "glow", outDir, "--checks-only", "--size", $"{width}x{height}" }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the glow checks did not finish in two minutes");
        string all = output + err.Result;
        Assert.DoesNotContain("SKIP", all);
        Assert.DoesNotContain("FAIL", all);
        Assert.Contains("PASS glow: lit beside the line with glow", all);
        Assert.Contains("PASS glow: dark beside the line without glow", all);
        Assert.Contains("ALL PASSED", all);
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(outDir, "glow-on.png")));
        Directory.Delete(outDir, true);
    }

    private static string? BuildBench()
    {
        string? root = AppContext.BaseDirectory;
        while (root != null && !File.Exists(Path.Combine(root, "Warpline.slnx"))) root = Path.GetDirectoryName(root);
        if (root == null) return null;
        var psi = new ProcessStartInfo("dotnet", ["build", "-c", "Release", "-v", "q", Path.Combine(root, "bench", "Warpline.Bench", "Warpline.Bench.csproj")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        _ = err.Result;
        if (!p.WaitForExit(300_000) || p.ExitCode != 0) return null;
        string dll = Path.Combine(root, "bench", "Warpline.Bench", "bin", "Release", "net10.0", "Warpline.Bench.dll");
        return File.Exists(dll) ? dll : null;
    }
}
