using System.Diagnostics;

namespace Warpline.Tests.Support;

/// <summary>
/// Runs the desktop executable (copied beside the tests by the project reference) as a separate process, in a
/// real window: on the current display, or under xvfb-run when there is none.
/// </summary>
public static class DesktopApp
{
    public sealed record Result(int exitCode, string stdout, string stderr);

    public static string DllPath => Path.Combine(AppContext.BaseDirectory, "Warpline.dll");

    private static bool OnPath(string tool)
    {
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        return dirs.Any(d => File.Exists(Path.Combine(d, tool)));
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux()) return HasDisplay ? null : "window tests run on Linux with X11 or xvfb-run";
        if (HasDisplay || OnPath("xvfb-run")) return null;
        return "no display: DISPLAY is not set and xvfb-run is not installed";
    }

    /// <summary>Runs the executable with <paramref name="args"/>; <paramref name="window"/> false runs it without a display.</summary>
    public static Result Run(IEnumerable<string> args, bool window = true, int timeoutMs = 120_000, IDictionary<string, string?>? env = null)
    {
        if (window) Categories.Require(Categories.Window, "the game's window");
        ProcessStartInfo psi;
        if (window && !HasDisplay)
        {
            psi = new ProcessStartInfo("xvfb-run");
            foreach (string a in new[] { "-a", "-s", "-screen 0 1920x1080x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else
        {
            psi = new ProcessStartInfo("dotnet");
        }
        psi.ArgumentList.Add(DllPath);
        foreach (string a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.RedirectStandardInput = true;
        if (!window) psi.Environment.Remove("DISPLAY");
        if (env != null)
        {
            foreach (var kv in env)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        }
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            throw new TimeoutException("Warpline did not exit in time: " + string.Join(' ', psi.ArgumentList));
        }
        p.WaitForExit();
        return new Result(p.ExitCode, outp.Result, err.Result);
    }
}
