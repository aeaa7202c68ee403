/*
 * Runs the server as a child process and hands tests an HttpClient pointed at it. StartAsync picks
 * a port, launches the process, collects both output streams in one buffer and polls the health
 * route; the caller gets the object once that route has answered 200. Output can be read while the
 * streams still append to it, so both sides lock the buffer. Dispose kills the process before it
 * frees the client and the process handle.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Warpline.Server.Tests.Support;

/// <summary>A real server process (<c>dotnet Warpline.Server.dll</c>) on a free loopback port.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly System.Text.StringBuilder output = new();

    private ServerProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
        Http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
    }

    public int Port { get; }

    public HttpClient Http { get; }

    public string Output { get { lock (output) return output.ToString(); } }

    public static async Task<ServerProcess> StartAsync(string db, params string[] extra)
    {
        int port = FreePort();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Replays off unless the test's own arguments (which come later, and so win) turn them on.
        foreach (string a in (string[])[Repo.ServerDll, "--db", db, "--urls", $"http://127.0.0.1:{port}", "--rate-limits", "off", "--replays", "off", .. extra]) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_gcServer"] = "0";
        var p = Process.Start(psi)!;
        var s = new ServerProcess(p, port);
        // Both pipes must be drained while the server runs, or it would block once one of them was
        // full.
        p.OutputDataReceived += (_, e) => { lock (s.output) s.output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (s.output) s.output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Checked before each request, so a server that dies on start-up fails at once with
            // its exit code and output.
            if (p.HasExited) throw new InvalidOperationException($"The server exited with {p.ExitCode}:\n{s.Output}");
            // Until the server listens, the refused connection throws; that, like a status other
            // than 200, leads to another try.
            try
            {
                if ((await s.Http.GetAsync("/v1/health")).StatusCode == HttpStatusCode.OK) return s;
            }
            catch (HttpRequestException) { }
            if (watch.Elapsed > TimeSpan.FromSeconds(60))
            {
                s.Dispose();
                throw new TimeoutException("The server did not answer within a minute:\n" + s.Output);
            }
            await Task.Delay(100);
        }
    }

    /// <summary>Ends the process at once (SIGKILL): no shutdown, no flushing, as a crash would.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        Http.Dispose();
        process.Dispose();
    }

    private static int FreePort()
    {
        // Port 0 asks the system for a free port; the listener is then stopped so that the server
        // can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
