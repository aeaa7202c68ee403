using System.Diagnostics;

namespace Warpline.Tests.Support;

/// <summary>
/// An X server of the test's own (Xvfb on a display number it picks itself), for tests that must know the game's
/// process (to signal it) or take the display away from under it.
/// </summary>
public sealed class PrivateDisplay : IDisposable
{
    private readonly Process server;

    /// <summary>Null when an X server of the test's own can be started, else why not.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "a private X server is started on Linux only";
        string[] dirs = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator);
        return dirs.Any(d => File.Exists(Path.Combine(d, "Xvfb"))) ? null : "Xvfb is not installed: no X server of the test's own";
    }

    public PrivateDisplay(string screen = "1280x720x24")
    {
        Categories.Require(Categories.Window, "an X server of its own");
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        server = Process.Start(psi)!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        Task<string?> line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(20)) || line.Result is not string n || !int.TryParse(n, out int number))
        {
            Kill();
            throw new InvalidOperationException("Xvfb did not say which display it took");
        }
        name = ":" + number;
    }

    /// <summary>The display, as DISPLAY takes it.</summary>
    public string name { get; }

    /// <summary>Ends the server, as a session's end or a crash would.</summary>
    public void Kill()
    {
        try
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
    }

    public void Dispose()
    {
        Kill();
        server.Dispose();
    }
}
