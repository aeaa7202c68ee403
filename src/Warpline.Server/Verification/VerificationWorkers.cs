using System.Security.Cryptography;
using Warpline.Server.Api;
using Warpline.Server.Replays;
using Warpline.Server.Rules;
using Warpline.Server.Storage;

namespace Warpline.Server.Verification;

/// <summary>
/// The verification workers of this process: each loops claim, verify, complete. Workers in any number of processes
/// on any number of machines share the queue in the database; a worker claims only jobs of game versions it holds a
/// build of. On stop, a running verification is given a few seconds to finish; past that it is ended and its job
/// handed back to the queue.
/// </summary>
public sealed class VerificationWorkers(IScoreStore store, GameBuilds builds, ServerOptions options, JobSignal signal, ILogger<VerificationWorkers> log,
    BoardCache? cache = null) : BackgroundService
{
    private const double SweepSeconds = 10;

    private long lastSweep;

    /// <summary>Jobs this process has finished (stored a verdict for), for tests and logs.</summary>
    public long Completed => Interlocked.Read(ref completed);

    private long completed;

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (options.Workers == 0) return;
        IReadOnlyList<string> versions = builds.Versions;
        // The game built from the same checkout carries the server's own version: the build a developer expects.
        string own = OwnVersion();
        if (versions.Count == 0)
            log.LogWarning("No game builds in {Folder}: no replay can be verified until one is installed (bench/server/install-game-build.sh installs {Own})", builds.Root, own);
        else
            log.LogInformation("{Workers} verification workers; game builds in {Folder}: {Versions}{Missing}", options.Workers, builds.Root, string.Join(", ", versions),
                versions.Contains(own) ? "" : $" (not this checkout's {own}: bench/server/install-game-build.sh installs it)");
        // A verification under way is ended only after the grace; a worker waiting for work stops at once.
        using var verifyStop = new CancellationTokenSource();
        using CancellationTokenRegistration later = stoppingToken.Register(() => verifyStop.CancelAfter(TimeSpan.FromSeconds(options.WorkerStopGraceSeconds)));
        await Task.WhenAll(Enumerable.Range(0, options.Workers).Select(i => Task.Run(() => Loop(i, stoppingToken, verifyStop.Token), CancellationToken.None)));
    }

    private async Task Loop(int index, CancellationToken stop, CancellationToken verifyStop)
    {
        string me = $"{Environment.MachineName}/{Environment.ProcessId}/w{index}";
        // A folder of this worker's own, made new and closed to other users (0700), so nobody else on the machine
        // can swap the replay between its writing and the verifier's reading.
        string own = Directory.CreateTempSubdirectory($"warpline-verify-{Environment.ProcessId}-{index}-").FullName;
        string folder = Path.Combine(own, "job");
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    if (!await Step(me, folder, stop, verifyStop))
                        await signal.WaitAsync(TimeSpan.FromMilliseconds(options.WorkerPollMs), stop);
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // The database gone for a moment, a full disk: the job (if any) is left to its lease.
                    log.LogWarning("Verification worker {Worker}: {Error}; trying again shortly", me, e.Message);
                    try { await Task.Delay(2000, stop); } catch (OperationCanceledException) { }
                }
            }
        }
        finally
        {
            try { Directory.Delete(own, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>One claim and its verification; false when there was nothing to do.</summary>
    private async Task<bool> Step(string me, string folder, CancellationToken stop, CancellationToken verifyStop)
    {
        IReadOnlyList<string> versions = builds.Versions;
        if (versions.Count == 0) return false;
        if (TakeSweep())
        {
            int failed = await store.FailExhaustedJobsAsync(options.VerifyAttempts, stop);
            if (failed > 0) log.LogWarning("{Count} jobs were left by workers that stopped before an answer, every attempt spent: marked as errors", failed);
        }
        string claim = me + "/" + Convert.ToHexString(RandomNumberGenerator.GetBytes(6));
        VerificationJob? job = await store.ClaimJobAsync(claim, versions, options.VerifyLeaseSeconds * 1000L, options.VerifyAttempts, stop);
        if (job == null) return false;
        JobVerdict verdict = await Verify(job, folder, verifyStop);
        // The verdict is stored even while stopping: it is what the claim was for.
        JobCompletion done = await store.CompleteJobAsync(job, verdict, options.VerifyAttempts, CancellationToken.None);
        if (!done.Applied)
        {
            log.LogWarning("Submission {Id}: the claim ran out before its verdict ({Kind}); another worker has it", job.SubmissionId, verdict.Kind);
            return true;
        }
        Interlocked.Increment(ref completed);
        if (done.Status == SubmitStatus.Verified && done.PersonalBest) cache?.OnBest(done.Board, done.BestScore, done.NewOnBoard);
        if (verdict.Kind == JobVerdictKind.Failed)
            log.LogWarning("Submission {Id} ({Version}), attempt {Attempt}: {Error} → {Status}", job.SubmissionId, job.GameVersion, job.Attempts, verdict.Error, done.Status);
        else
            log.LogInformation("Submission {Id} ({Board}, {Version}): {Kind} in {Ms} ms → {Status}", job.SubmissionId, job.Board, job.GameVersion, verdict.Kind, verdict.VerifyMs, done.Status);
        return true;
    }

    /// <summary>This server's informational version (Version + commit), which the game of the same checkout shares.</summary>
    public static string OwnVersion()
        => typeof(VerificationWorkers).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "";

    private bool TakeSweep()
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref lastSweep);
        if (last != 0 && now - last < SweepSeconds * 1000) return false;
        return Interlocked.CompareExchange(ref lastSweep, now, last) == last;
    }

    private async Task<JobVerdict> Verify(VerificationJob job, string folder, CancellationToken verifyStop)
    {
        GameBuild? build = builds.Find(job.GameVersion);
        // Removed since the claim: back to the queue for a worker that holds it.
        if (build == null) return new JobVerdict(JobVerdictKind.Released);
        if (job.Replay.Length == 0) return new JobVerdict(JobVerdictKind.Failed, Error: "the job has no replay stored");
        // A fresh folder per job: nothing one verifier left behind is seen by the next.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "replay.wlrp");
        await File.WriteAllBytesAsync(file, job.Replay, CancellationToken.None);
        VerifierResult r = await VerifierProcess.RunAsync(build, file, folder, TimeSpan.FromSeconds(options.VerifyTimeoutSeconds), verifyStop);
        int ms = (int)Math.Min(int.MaxValue, r.WallMs);
        return r.Verdict switch
        {
            VerifierVerdict.Replayed when ReplayRules.SameGame(r.Score, r.Wave, r.Seconds, job.Score, job.Wave, job.Seconds)
                => new JobVerdict(JobVerdictKind.Verified, r.Score, r.Wave, r.Seconds, r.Frames, null, ms),
            VerifierVerdict.Replayed or VerifierVerdict.Differs
                => new JobVerdict(JobVerdictKind.Mismatch, r.Score, r.Wave, r.Seconds, r.Frames, null, ms),
            VerifierVerdict.Unreadable => new JobVerdict(JobVerdictKind.Unreadable, Error: r.Error, VerifyMs: ms),
            VerifierVerdict.Stopped => new JobVerdict(JobVerdictKind.Released, VerifyMs: ms),
            _ => new JobVerdict(JobVerdictKind.Failed, Error: $"{Environment.MachineName}: {r.Error}", VerifyMs: ms, RetryAfterMs: (long)options.VerifyRetryMs * job.Attempts),
        };
    }
}
