using System.Runtime.InteropServices;
using Warpline.Simulation;

namespace Warpline.Desktop;

/// <summary>
/// Turns SIGTERM, SIGINT and SIGHUP (a logout, Ctrl-C, <c>kill</c>) into a quit request that the frame loop takes
/// like the menu's quit, so the quit-time save runs and the game exits 0. A second signal while the first is still
/// being handled ends the process the ordinary way: a game stuck on its way out can still be stopped.
/// </summary>
internal sealed class QuitSignals : IDisposable, IQuitRequest
{
    private static readonly PosixSignal[] Handled = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile bool requested;
    private volatile string? name;
    private int received;

    private QuitSignals()
    {
    }

    /// <summary>Starts listening.</summary>
    public static QuitSignals Listen()
    {
        var q = new QuitSignals();
        foreach (PosixSignal s in Handled)
        {
            try
            {
                q.registrations.Add(PosixSignalRegistration.Create(s, q.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // Windows knows some of these only for console programs.
            }
        }
        return q;
    }

    /// <summary>True once a signal asked the game to quit.</summary>
    public bool quitRequested => requested;

    /// <summary>The signal that asked, as "SIGTERM", "SIGINT" or "SIGHUP".</summary>
    public string? signalName => name;

    string? IQuitRequest.reason => name;

    // Runs on a thread of the runtime's, never inside the frame: it only raises the flag the loop reads.
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1) return;
        context.Cancel = true;
        name = context.Signal.ToString();
        requested = true;
    }

    /// <summary>Stops listening: signals take their ordinary effect again.</summary>
    public void Dispose()
    {
        foreach (PosixSignalRegistration r in registrations) r.Dispose();
        registrations.Clear();
    }
}
