using System.Diagnostics;
using System.Text;
using Warpline.Tests.Support;

namespace Warpline.Tests.Faults;

/// <summary>
/// The game's executable started straight from the test (no shell, no xvfb-run in between), so the test knows its
/// process: to signal it, or to watch it outlive its display.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new(), stderr = new();

    public GameProcess(IEnumerable<string> args, string? display = null, IDictionary<string, string?>? env = null)
    {
        if (display != null) Categories.Require(Categories.Window, "the game's window");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(DesktopApp.DllPath);
        foreach (string a in args) psi.ArgumentList.Add(a);
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        if (env != null)
        {
            foreach (var kv in env)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        }
        process = Process.Start(psi)!;
        process.StandardInput.Close();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int id => process.Id;

    public string Stdout { get { lock (stdout) return stdout.ToString(); } }

    public string Stderr { get { lock (stderr) return stderr.ToString(); } }

    /// <summary>Waits until the game's standard error shows <paramref name="text"/> (it is then in its frame loop, or about to be).</summary>
    public void WaitForLine(string text, int timeoutMs = 60_000)
    {
        var clock = Stopwatch.StartNew();
        while (!Stderr.Contains(text, StringComparison.Ordinal))
        {
            Assert.False(process.HasExited, $"the game ended before saying \"{text}\": exit {(process.HasExited ? process.ExitCode : 0)}: {Stderr}");
            Assert.True(clock.ElapsedMilliseconds < timeoutMs, $"the game did not say \"{text}\" in time: {Stderr}");
            Thread.Sleep(50);
        }
    }

    public void Signal(string name)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-s", name, id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))!;
        kill.WaitForExit(10_000);
        Assert.Equal(0, kill.ExitCode);
    }

    /// <summary>The exit code, failing the test when the game does not end in time.</summary>
    public int Exit(int timeoutMs = 60_000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit in {timeoutMs / 1000} s: {Stderr}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
