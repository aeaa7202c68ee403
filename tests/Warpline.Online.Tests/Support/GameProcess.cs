/*
 * Finds the desktop game's build output from the test's own folder and runs it through dotnet to
 * its end, handing back exit code and both output streams.
 */
using System.Diagnostics;

namespace Warpline.Online.Tests.Support;

/// <summary>The desktop game's executable, run headless as its own process.</summary>
public static class GameProcess
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    /// <summary>The game's build output: its Warpline.dll.</summary>
    public static string DllPath => Dll();

    private static string Dll()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "Warpline.slnx"))) d = d.Parent;
        // The game is taken from the same configuration as the tests: a base folder ending in
        // bin/Release/net10.0/ gives Release.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;
        return Path.Combine(d!.FullName, "src", "Warpline.Desktop", "bin", configuration, "net10.0", "Warpline.dll");
    }

    public static Result Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Dll());
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        // Read alongside stdout: if one pipe filled while only the other was being read, the game
        // would block and never end.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "the game did not end");
        return new Result(p.ExitCode, output, err.Result);
    }
}
