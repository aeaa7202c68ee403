using System.Diagnostics;
using Warpline.Game.Render;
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
    private static readonly Lazy<string?> BenchProgram = new(BuildBench, LazyThreadSafetyMode.ExecutionAndPublication);

    [DisplayTheory]
    [InlineData(LinePath.Immediate)]
    [InlineData(LinePath.Hybrid)]
    [InlineData(LinePath.Gpu)]
    public void The_path_draws_glowing_bands_where_the_lines_are(LinePath path)
    {
        string? dll = BenchProgram.Value;
        Assert.True(dll != null, "the benchmark program (which holds the window checks) did not build");
        string outDir = Path.Combine(Path.GetTempPath(), "warpline-window-" + Guid.NewGuid().ToString("N"));
        bool direct = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var psi = direct
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", "-screen 0 1280x720x24", "dotnet" } };
        foreach (string a in new[] { dll!, "window", outDir, "--checks-only", "--path", path.ToString() }) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the window checks did not finish in two minutes");
        string all = output + err.Result;
        Assert.DoesNotContain("SKIP", all);
        Assert.DoesNotContain("FAIL", all);
        Assert.Contains("ALL PASSED", all);
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(Path.Combine(outDir, $"lines-{path.ToString().ToLowerInvariant()}.png")));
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
