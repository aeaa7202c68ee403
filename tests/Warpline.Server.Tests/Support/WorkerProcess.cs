/*
 * Runs the server program in worker mode as a child process and lets tests end it in different
 * ways. StartAsync gathers both output streams in one locked buffer and returns once the worker
 * has printed its ready line. From there Kill ends the worker process alone, Terminate sends a
 * signal and leaves the waiting to WaitForExit, and Dispose ends a running worker together with
 * its child processes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Warpline.Server.Tests.Support;

/// <summary>A verification worker process (<c>dotnet Warpline.Server.dll --worker</c>).</summary>
public sealed partial class WorkerProcess : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder output = new();

    private WorkerProcess(Process process) => this.process = process;

    public int Id => process.Id;

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Readable only after the process has ended; before that, Process throws
    /// InvalidOperationException.
    /// </summary>
    public int ExitCode => process.ExitCode;

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Starts a worker on <paramref name="db"/> and waits until its store is migrated and it looks for work.</summary>
    public static async Task<WorkerProcess> StartAsync(string db, string builds, params string[] extra)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[Repo.ServerDll, "--worker", "--db", db, "--game-builds", builds, "--worker-poll-ms", "50", .. extra]) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_gcServer"] = "0";
        var w = new WorkerProcess(Process.Start(psi)!);
        w.process.OutputDataReceived += (_, e) => { lock (w.output) w.output.AppendLine(e.Data); };
        w.process.ErrorDataReceived += (_, e) => { lock (w.output) w.output.AppendLine(e.Data); };
        w.process.BeginOutputReadLine();
        w.process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        // Readiness is recognised by this text in the output, so it must stay in step with what
        // the worker prints.
        while (!w.Output.Contains("ready at schema version", StringComparison.Ordinal))
        {
            if (w.process.HasExited) throw new InvalidOperationException($"The worker exited with {w.process.ExitCode}:\n{w.Output}");
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The worker did not start within a minute:\n" + w.Output);
            await Task.Delay(50);
        }
        return w;
    }

    /// <summary>SIGKILL: the worker is gone at once, as with a machine's power cut; its verifier is left to run out.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: false);
        process.WaitForExit(10_000);
    }

    /// <summary>SIGTERM, as a service manager stops it.</summary>
    public void Terminate()
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("SIGTERM");
        // The signal goes out only while the process runs. 15 is SIGTERM; kill returns 0 on
        // success, and SetLastError on the import keeps the error number for the message.
        if (!process.HasExited && SendSignal(process.Id, 15) != 0) throw new InvalidOperationException("kill(2) failed: " + Marshal.GetLastPInvokeError());
    }

    public bool WaitForExit(TimeSpan within) => process.WaitForExit(within);

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int SendSignal(int pid, int signal);

    public void Dispose()
    {
        // The worker may end between the check and the kill; an InvalidOperationException from
        // that must not fail the clean-up.
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
        process.Dispose();
    }
}
