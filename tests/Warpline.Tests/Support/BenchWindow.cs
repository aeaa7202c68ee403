using System.Diagnostics;

namespace Warpline.Tests.Support;

/// <summary>
/// Runs one of the benchmark program's real-window commands ("window", "glow"), which hold the pixel checks that
/// need the desktop renderer. The program is built once per test run, however many tests use it.
/// </summary>
public static class BenchWindow
{
    private static readonly Lazy<string?> Program = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    public sealed record Result(int exitCode, string output);

    /// <summary>The benchmark program, built for this test run; null when it did not build.</summary>
    public static string? DllPath => Program.Value;

    /// <summary>Runs <paramref name="command"/> with its arguments on the display, or under xvfb-run at <paramref name="screen"/>.</summary>
    public static Result Run(string command, string screen, params string[] args)
    {
        Categories.Require(Categories.Window, $"the benchmarks' {command} checks in a window");
        string? dll = Program.Value;
        Assert.True(dll != null, "the benchmark program (which holds the window checks) did not build");
        var psi = DesktopApp.HasDisplay
            ? new ProcessStartInfo("dotnet")
            : new ProcessStartInfo("xvfb-run") { ArgumentList = { "-a", "-s", $"-screen 0 {screen}x24", "dotnet" } };
        psi.ArgumentList.Add(dll!);
        psi.ArgumentList.Add(command);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), $"the {command} checks did not finish in two minutes");
        return new Result(p.ExitCode, output + err.Result);
    }

    private static string? Build()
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
