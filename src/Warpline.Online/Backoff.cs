using System.Diagnostics;

namespace Warpline.Online;

/// <summary>
/// When to try the server again after failures: each failure in a row doubles the wait from the first one up to the
/// longest, and a random part of it (up to half) is left out, so that many clients coming back after an outage do not
/// knock all at once; a wait the server asked for (Retry-After) is kept to at least. Used by the worker alone.
/// </summary>
internal sealed class Backoff(TimeSpan first, TimeSpan longest)
{
    private int failures;
    private long nextTicks;
    private long busyUntilTicks;

    /// <summary>Failures since the last success.</summary>
    public int failuresInARow => failures;

    /// <summary>True when the next attempt may go now.</summary>
    public bool due => Stopwatch.GetTimestamp() >= nextTicks;

    /// <summary>How long until the next attempt may go (zero when due).</summary>
    public TimeSpan dueIn
    {
        get
        {
            long now = Stopwatch.GetTimestamp();
            return now >= nextTicks ? TimeSpan.Zero : Stopwatch.GetElapsedTime(now, nextTicks);
        }
    }

    /// <summary>True while the server's own request to wait (429, 503 with Retry-After) holds: nothing is sent, not even at the player's asking.</summary>
    public bool busy => Stopwatch.GetTimestamp() < busyUntilTicks;

    /// <summary>Seconds left of the server's request to wait.</summary>
    public int busySeconds => busy ? (int)Math.Ceiling(Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), busyUntilTicks).TotalSeconds) : 0;

    /// <summary>An attempt failed; <paramref name="retryAfter"/> is the wait the server asked for, if any.</summary>
    public TimeSpan Fail(TimeSpan? retryAfter = null)
    {
        failures = Math.Min(failures + 1, 30);
        double exp = first.TotalMilliseconds * Math.Pow(2, failures - 1);
        double wait = Math.Min(longest.TotalMilliseconds, exp);
        wait *= 1.0 - 0.5 * Random.Shared.NextDouble();
        if (retryAfter is { } asked)
        {
            wait = Math.Max(wait, asked.TotalMilliseconds);
            busyUntilTicks = Stopwatch.GetTimestamp() + (long)(asked.TotalSeconds * Stopwatch.Frequency);
        }
        TimeSpan w = TimeSpan.FromMilliseconds(wait);
        nextTicks = Stopwatch.GetTimestamp() + (long)(w.TotalSeconds * Stopwatch.Frequency);
        return w;
    }

    /// <summary>Waits <paramref name="wait"/> before the next attempt without counting a failure (another copy of the game is sending).</summary>
    public void Pause(TimeSpan wait) => nextTicks = Math.Max(nextTicks, Stopwatch.GetTimestamp() + (long)(wait.TotalSeconds * Stopwatch.Frequency));

    /// <summary>An attempt worked: the next may go at once.</summary>
    public void Succeed()
    {
        failures = 0;
        nextTicks = 0;
    }
}
