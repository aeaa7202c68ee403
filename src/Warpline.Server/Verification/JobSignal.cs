namespace Warpline.Server.Verification;

/// <summary>
/// Wakes this process's idle workers when it has just queued a job, so a game sent to this instance is verified
/// without waiting for the next look at the database; jobs queued elsewhere are found by that look.
/// </summary>
public sealed class JobSignal : IDisposable
{
    private readonly SemaphoreSlim pulses = new(0, 1024);

    /// <summary>A job was queued.</summary>
    public void Pulse()
    {
        try
        {
            pulses.Release();
        }
        catch (SemaphoreFullException)
        {
            // Enough wake-ups are pending already.
        }
    }

    /// <summary>Waits for a pulse or <paramref name="timeout"/>, whichever comes first.</summary>
    public async Task WaitAsync(TimeSpan timeout, CancellationToken ct) => await pulses.WaitAsync(timeout, ct);

    /// <summary>Frees the wait handle; the container does this when the host stops.</summary>
    public void Dispose() => pulses.Dispose();
}
