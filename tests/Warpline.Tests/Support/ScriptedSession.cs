using System.Diagnostics;

namespace Warpline.Tests.Support;

/// <summary>
/// Runs a shell script that starts the game and drives its window with xdotool: on the current display, or under
/// xvfb-run when there is none. The script gets the temporary folder and the game's dll as its two arguments and
/// is expected to send the game's own output to <c>game.out</c> in that folder.
/// </summary>
public static class ScriptedSession
{
    public sealed record Result(int exitCode, string stdout, string stderr, string gameOut)
    {
        /// <summary>Everything the session printed, for an assertion message.</summary>
        public string Transcript => $"exit {exitCode}: {stdout} {stderr} {gameOut}";
    }

    public static Result Run(TempFolder dir, string name, string script, string screen)
    {
        Categories.Require(Categories.Window, "a scripted session in the game's window");
        string path = dir.File(name);
        File.WriteAllText(path, script.Replace("\r", "", StringComparison.Ordinal));
        ProcessStartInfo psi = DesktopApp.HasDisplay ? new ProcessStartInfo("sh") : new ProcessStartInfo("xvfb-run");
        if (!DesktopApp.HasDisplay)
        {
            foreach (string a in new[] { "-a", "-s", $"-screen 0 {screen}x24", "sh" }) psi.ArgumentList.Add(a);
        }
        psi.ArgumentList.Add(path);
        psi.ArgumentList.Add(dir.path);
        psi.ArgumentList.Add(DesktopApp.DllPath);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var p = Process.Start(psi)!;
        Task<string> outp = p.StandardOutput.ReadToEndAsync();
        Task<string> err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the scripted session {name} did not finish");
        }
        p.WaitForExit();
        string gameOut = File.Exists(dir.File("game.out")) ? File.ReadAllText(dir.File("game.out")) : "";
        return new Result(p.ExitCode, outp.Result, err.Result, gameOut);
    }
}
