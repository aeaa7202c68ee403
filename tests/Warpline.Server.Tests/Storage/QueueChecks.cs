/*
 * Drives a game through the store's queue: a player and a run are created, the replay is stored,
 * the score is submitted, and a worker claims the job and completes it with a verdict. Queue does
 * the steps up to the submission, Claim stands for a worker, and Verified builds the verdict that
 * confirms a job's own claims. Each check migrates the store first and expects an empty database,
 * because it counts jobs and board entries. Several checks wait for real leases or back-offs to
 * run out, so their delays must stay longer than the times they pass to the store.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Warpline.Server.Replays;
using Warpline.Server.Rules;
using Warpline.Server.Storage;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Storage;

/// <summary>The replays and the verification queue, checked the same way on SQLite and on PostgreSQL.</summary>
public static class QueueChecks
{
    /// <summary>
    /// Returning null means no refusal, so whatever refuses a submission here is the store's own
    /// check and not the judge.
    /// </summary>
    private static readonly Func<RunTicket, ScoreSubmission, string?> AcceptAll = (_, _) => null;
    /// <summary>
    /// The versions a worker offers to replay unless a check passes others; jobs of another version
    /// are not given to it.
    /// </summary>
    private static readonly string[] Held = [FakeBuilds.Version];
    /// <summary>
    /// The number of claims a job may use up before it becomes an error; it is passed to claiming,
    /// completing and sweeping alike.
    /// </summary>
    private const int Max = 3;

    private static async Task<(Guid id, string name)> Player(IScoreStore store, string name)
    {
        // The name is stored as given, so callers pass one that is already in normalised form.
        var p = new NewPlayer(Guid.CreateVersion7(), name, PlayerName.Key(name), RandomNumberGenerator.GetBytes(32), 1);
        Assert.True(await store.CreatePlayerAsync(p, CancellationToken.None));
        return (p.Id, name);
    }

    private static ReplayUpload Upload(Guid run, Guid player, byte[] file)
    {
        // The header is parsed from the same bytes that are hashed and stored, so the three agree.
        // Bytes that cannot be read throw here, before the store is involved.
        ReplayHeader h = ReplayHeaderReader.TryRead(file, out string error) ?? throw new InvalidOperationException(error);
        return new ReplayUpload(run, player, SHA256.HashData(file), file, h, 1000);
    }

    /// <summary>A game with its replay sent and submitted: a pending job. Returns the run and the outcome.</summary>
    private static async Task<(RunTicket run, SubmitOutcome outcome)> Queue(IScoreStore store, (Guid id, string name) p, string board, long score, int seed = 1,
        string version = FakeBuilds.Version, long? claimed = null)
    {
        var run = new RunTicket(Guid.CreateVersion7(), p.id, board, 1000);
        await store.CreateRunAsync(run, CancellationToken.None);
        byte[] file = FakeBuilds.Replay(board, score, 2, 3, version: version, seed: seed);
        Assert.Equal(ReplayStoreStatus.Stored, await store.StoreReplayAsync(Upload(run.RunId, p.id, file), CancellationToken.None));
        // The replay carries score, while the submission carries claimed when it is given. Setting
        // claimed to something else therefore imitates a player who edited the number sent.
        SubmitOutcome o = await store.SubmitAsync(new ScoreSubmission(run.RunId, p.id, board, claimed ?? score, 2, 3, 5000, 5000), p.name, AcceptAll, requireReplay: true, CancellationToken.None);
        return (run, o);
    }

    private static Task<VerificationJob?> Claim(IScoreStore store, string who, long leaseMs = 60_000, IReadOnlyCollection<string>? versions = null)
        => store.ClaimJobAsync(who + "/" + Guid.NewGuid().ToString("N")[..8], versions ?? Held, leaseMs, Max, CancellationToken.None);

    /// <summary>
    /// Repeats the job's own claims as the replayed result, with 60 as the frame count, which the
    /// lease check reads back later.
    /// </summary>
    private static JobVerdict Verified(VerificationJob j) => new(JobVerdictKind.Verified, j.Score, j.Wave, j.Seconds, 60, null, 5);

    /// <summary>Sending a replay: once per run, the same bytes again change nothing, and only the run's owner may.</summary>
    public static async Task Replays_are_one_per_run_and_the_owners(IScoreStore store)
    {
        await store.MigrateAsync(CancellationToken.None);
        (Guid id, string name) ada = await Player(store, "ada"), bob = await Player(store, "bob");
        var run = new RunTicket(Guid.CreateVersion7(), ada.id, Boards.Classic, 1000);
        await store.CreateRunAsync(run, CancellationToken.None);
        byte[] file = FakeBuilds.Replay(Boards.Classic, 10), other = FakeBuilds.Replay(Boards.Classic, 11);
        // Both refusals come before anything is stored. If either had kept its bytes, the single
        // Stored result below could not be reached.
        Assert.Equal(ReplayStoreStatus.NotYourRun, await store.StoreReplayAsync(Upload(run.RunId, bob.id, file), CancellationToken.None));
        Assert.Equal(ReplayStoreStatus.UnknownRun, await store.StoreReplayAsync(Upload(Guid.NewGuid(), ada.id, file), CancellationToken.None));
        // Six identical uploads race. Exactly one may report Stored, and the other five must be
        // told it is already there rather than fail.
        ReplayStoreStatus[] first = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => store.StoreReplayAsync(Upload(run.RunId, ada.id, file), CancellationToken.None)));
        Assert.Single(first, s => s == ReplayStoreStatus.Stored);
        Assert.All(first, s => Assert.True(s is ReplayStoreStatus.Stored or ReplayStoreStatus.AlreadyStored));
        Assert.Equal(ReplayStoreStatus.OtherReplay, await store.StoreReplayAsync(Upload(run.RunId, ada.id, other), CancellationToken.None));
        RunState state = (await store.RunStateAsync(run.RunId, CancellationToken.None))!;
        // The first replay is still in place after the different one was turned away, and sending
        // a replay has not submitted the game.
        Assert.Equal(SHA256.HashData(file), state.Replay!.Sha256);
        Assert.Null(state.Submission);
    }

    /// <summary>Without its replay a submission is not stored (the ticket stays good); with an edited claim it is refused at once.</summary>
    public static async Task A_submission_needs_its_replay_and_the_replays_claims(IScoreStore store)
    {
        await store.MigrateAsync(CancellationToken.None);
        (Guid id, string name) p = await Player(store, "ada");
        var run = new RunTicket(Guid.CreateVersion7(), p.id, Boards.Ramen, 1000);
        await store.CreateRunAsync(run, CancellationToken.None);
        var s = new ScoreSubmission(run.RunId, p.id, Boards.Ramen, 500, 2, 3, 5000, 5000);
        // The same submission object is used again below, which shows that this answer did not use
        // up the run.
        Assert.Equal(SubmitStatus.ReplayRequired, (await store.SubmitAsync(s, p.name, AcceptAll, requireReplay: true, CancellationToken.None)).Status);
        Assert.Null((await store.RunStateAsync(run.RunId, CancellationToken.None))!.Submission);
        await store.StoreReplayAsync(Upload(run.RunId, p.id, FakeBuilds.Replay(Boards.Ramen, 500, 2, 3)), CancellationToken.None);
        SubmitOutcome pending = await store.SubmitAsync(s, p.name, AcceptAll, requireReplay: true, CancellationToken.None);
        Assert.Equal(SubmitStatus.Pending, pending.Status);
        // A retry while it waits: the same answer, nothing new.
        Assert.Equal(pending, await store.SubmitAsync(s, p.name, AcceptAll, requireReplay: true, CancellationToken.None));

        (RunTicket edited, SubmitOutcome refused) = await Queue(store, p, Boards.Ramen, 500, claimed: 5000);
        // The replay says 500 and the submission 5000. The store refuses this on submission, with
        // no worker involved.
        Assert.Equal((SubmitStatus.Refused, Reasons.ReplayMismatch), (refused.Status, refused.Reason));
        Assert.Equal(SubmitStatus.Refused, (await store.RunStateAsync(edited.RunId, CancellationToken.None))!.Submission!.Status);
        // Neither is on the board, and only the pending one is a job.
        Assert.Equal(0, (await store.TopAsync(Boards.Ramen, 0, 10, CancellationToken.None)).Total);
        VerificationJob job = (await Claim(store, "w"))!;
        Assert.Equal(pending.SubmissionId, job.SubmissionId);
        // The pending job is now leased, so a second claim would find something only if the
        // refused game had been queued as well.
        Assert.Null(await Claim(store, "w"));
    }

    /// <summary>Many claimers on several store instances at once: every job is claimed, and none twice.</summary>
    public static async Task Concurrent_claims_take_each_job_once(Func<IScoreStore> open)
    {
        await using IScoreStore a = open();
        await a.MigrateAsync(CancellationToken.None);
        (Guid id, string name) p = await Player(a, "many");
        var expected = new HashSet<long>();
        // Queued one after another before any claiming starts, so a worker that finds nothing can
        // take the queue as drained.
        for (int i = 0; i < 80; i++) expected.Add((await Queue(a, p, Boards.Classic, 100 + i, seed: i)).outcome.SubmissionId);
        // One of another version, which none of them holds.
        long foreign = (await Queue(a, p, Boards.Classic, 7, version: "0.9.0")).outcome.SubmissionId;

        IScoreStore[] stores = [a, open(), open(), open()];
        foreach (IScoreStore s in stores[1..]) await s.MigrateAsync(CancellationToken.None);
        var claimed = new ConcurrentBag<long>();
        // Twelve workers share four stores, three to each, so claims compete both within one
        // instance and between instances. Each stops at its first null. The default lease of a
        // minute keeps a claimed job from coming free again during the race.
        await Task.WhenAll(Enumerable.Range(0, 12).Select(w => Task.Run(async () =>
        {
            IScoreStore s = stores[w % stores.Length];
            while (await Claim(s, "w" + w) is { } job) claimed.Add(job.SubmissionId);
        })));
        // The bag keeps duplicates, so a job claimed twice makes the count exceed 80. The sorted
        // comparison below then shows that the ids are the right ones.
        Assert.Equal(expected.Count, claimed.Count);
        Assert.Equal(expected.Order(), claimed.Order());
        Assert.DoesNotContain(foreign, claimed);
        // The job was passed over and not lost: a worker that offers its version still gets it.
        Assert.Equal(foreign, (await Claim(a, "old", versions: ["0.9.0"]))!.SubmissionId);
        // The first store is skipped because await using already disposes of it.
        foreach (IScoreStore s in stores[1..]) await s.DisposeAsync();
    }

    /// <summary>A lease that runs out frees the job for another worker; the first claim can then no longer end it.</summary>
    public static async Task An_expired_lease_is_claimed_again(IScoreStore store)
    {
        await store.MigrateAsync(CancellationToken.None);
        (Guid id, string name) p = await Player(store, "ada");
        (RunTicket run, _) = await Queue(store, p, Boards.Bombscare, 90);
        // The short lease is the point here: worker b must be turned away while it runs and served
        // once the 450 ms wait has outlasted it.
        VerificationJob first = (await Claim(store, "a", leaseMs: 300))!;
        Assert.Equal(1, first.Attempts);
        // The worker receives the full replay bytes with the job. The comparison needs
        // FakeBuilds.Replay to give the same bytes for the same arguments.
        Assert.Equal(FakeBuilds.Replay(Boards.Bombscare, 90, 2, 3), first.Replay);
        Assert.Null(await Claim(store, "b"));
        await Task.Delay(450);
        VerificationJob second = (await Claim(store, "b"))!;
        // The same submission comes back with its attempt count raised to 2, so an expired lease
        // still costs an attempt.
        Assert.Equal((first.SubmissionId, 2), (second.SubmissionId, second.Attempts));
        // The first worker reports a perfectly good result, but its claim has been replaced.
        // Nothing may be applied, or a slow worker could overwrite the result of the current one.
        Assert.False((await store.CompleteJobAsync(first, Verified(first), Max, CancellationToken.None)).Applied);
        Assert.Equal(0, (await store.TopAsync(Boards.Bombscare, 0, 10, CancellationToken.None)).Total);
        JobCompletion done = await store.CompleteJobAsync(second, Verified(second), Max, CancellationToken.None);
        Assert.Equal((true, SubmitStatus.Verified, true), (done.Applied, done.Status, done.PersonalBest));
        Assert.Equal(90, Assert.Single((await store.TopAsync(Boards.Bombscare, 0, 10, CancellationToken.None)).Entries).Score);
        StoredSubmission s = (await store.RunStateAsync(run.RunId, CancellationToken.None))!.Submission!;
        // The replayed values come from the verdict: the score of 90 and the 60 frames set by
        // Verified.
        Assert.Equal((SubmitStatus.Verified, 90L, 60), (s.Status, s.Replayed!.Value.score, s.Replayed.Value.frames!.Value));
    }

    /// <summary>Only a verified game reaches the board and its buckets; a mismatch and a pending game do not.</summary>
    public static async Task Only_verified_games_reach_the_board(IScoreStore store)
    {
        await store.MigrateAsync(CancellationToken.None);
        (Guid id, string name) ada = await Player(store, "ada"), bob = await Player(store, "bob"), cy = await Player(store, "cy");
        await Queue(store, ada, Boards.Classic, 3000);
        await Queue(store, bob, Boards.Classic, 9000);
        await Queue(store, cy, Boards.Classic, 5000);
        VerificationJob j1 = (await Claim(store, "w"))!, j2 = (await Claim(store, "w"))!;
        // Jobs come out in the order they were submitted, so Ada's and Bob's are taken and Cy's
        // stays pending. The rest of the check depends on this order.
        Assert.Equal((ada.id, bob.id), (j1.PlayerId, j2.PlayerId));
        await store.CompleteJobAsync(j1, Verified(j1), Max, CancellationToken.None);
        // Bob claimed 9000 and the replay gave 1200. The game is refused outright, not entered
        // with the lower score.
        JobCompletion refused = await store.CompleteJobAsync(j2, new JobVerdict(JobVerdictKind.Mismatch, 1200, 2, 3, 60), Max, CancellationToken.None);
        Assert.Equal(SubmitStatus.Refused, refused.Status);
        BoardPage page = await store.TopAsync(Boards.Classic, 0, 10, CancellationToken.None);
        Assert.Equal(1, page.Total);
        Assert.Equal((ada.id, 3000L), (Assert.Single(page.Entries).PlayerId, page.Entries[0].Score));
        // Bob's game was refused and Cy's is still waiting, so neither player has a standing,
        // although both have submitted.
        Assert.Null(await store.StandingAsync(Boards.Classic, bob.id, 1, CancellationToken.None));
        Assert.Null(await store.StandingAsync(Boards.Classic, cy.id, 1, CancellationToken.None));

        // Cy's game verified puts Cy above Ada; a second verified game of Ada's that is no better leaves her best where it was.
        VerificationJob j3 = (await Claim(store, "w"))!;
        Assert.Equal(cy.id, j3.PlayerId);
        Assert.True((await store.CompleteJobAsync(j3, Verified(j3), Max, CancellationToken.None)).NewOnBoard);
        await Queue(store, ada, Boards.Classic, 2000);
        VerificationJob j4 = (await Claim(store, "w"))!;
        JobCompletion lower = await store.CompleteJobAsync(j4, Verified(j4), Max, CancellationToken.None);
        // Verified and on the board are separate things: 2000 is confirmed, but the best score
        // stays 3000 and no new entry is made.
        Assert.Equal((SubmitStatus.Verified, false, 3000L, false), (lower.Status, lower.PersonalBest, lower.BestScore, lower.NewOnBoard));
        PlayerStanding ada2 = (await store.StandingAsync(Boards.Classic, ada.id, 1, CancellationToken.None))!;
        // Cy's 5000 leads, so Ada is second of two. The total counts players and not games, as Ada
        // now has two verified ones.
        Assert.Equal((3000L, 2L, 2L), (ada2.Entry.Score, ada2.Entry.Rank, ada2.Total));
        Assert.Equal(cy.id, Assert.Single(ada2.Above).PlayerId);
    }

    /// <summary>A verifier that keeps failing makes the job an error after the last attempt; a stop gives the attempt back.</summary>
    public static async Task A_poison_job_becomes_an_error(IScoreStore store)
    {
        await store.MigrateAsync(CancellationToken.None);
        (Guid id, string name) p = await Player(store, "ada");
        (RunTicket run, _) = await Queue(store, p, Boards.Ramen, 77);
        VerificationJob stopped = (await Claim(store, "w"))!;
        // This claim had raised the count to 1. Releasing it takes that back, which is why the
        // loop below still sees 1 on its first claim.
        await store.CompleteJobAsync(stopped, new JobVerdict(JobVerdictKind.Released), Max, CancellationToken.None);
        for (int attempt = 1; attempt <= Max; attempt++)
        {
            VerificationJob j = (await Claim(store, "w"))!;
            Assert.Equal(attempt, j.Attempts);
            JobCompletion c = await store.CompleteJobAsync(j, new JobVerdict(JobVerdictKind.Failed, Error: "crashed " + attempt), Max, CancellationToken.None);
            // With Max at 3, failures 1 and 2 leave the job pending and the third makes it an
            // error. No back-off is given, so the next claim can follow at once.
            Assert.Equal(attempt < Max ? SubmitStatus.Pending : SubmitStatus.Error, c.Status);
        }
        Assert.Null(await Claim(store, "w"));
        StoredSubmission s = (await store.RunStateAsync(run.RunId, CancellationToken.None))!.Submission!;
        Assert.Equal((SubmitStatus.Error, Reasons.VerifierFailed), (s.Status, s.Reason));
        Assert.Equal(0, (await store.TopAsync(Boards.Ramen, 0, 10, CancellationToken.None)).Total);

        // A failure waits its back-off before it is claimed again.
        await Queue(store, p, Boards.Ramen, 78);
        VerificationJob k = (await Claim(store, "w"))!;
        // The job waits 400 ms: a claim right away finds nothing, and one after 550 ms gets the
        // same submission.
        await store.CompleteJobAsync(k, new JobVerdict(JobVerdictKind.Failed, Error: "x", RetryAfterMs: 400), Max, CancellationToken.None);
        Assert.Null(await Claim(store, "w"));
        await Task.Delay(550);
        Assert.Equal(k.SubmissionId, (await Claim(store, "w"))!.SubmissionId);
    }

    /// <summary>A job whose workers all died holding it (every lease run out, every attempt spent) is swept into an error.</summary>
    public static async Task A_job_whose_workers_all_died_is_swept_into_an_error(IScoreStore store)
    {
        await store.MigrateAsync(CancellationToken.None);
        (Guid id, string name) p = await Player(store, "ada");
        (RunTicket run, _) = await Queue(store, p, Boards.Classic, 55);
        // Each round spends an attempt by claiming and then lets the lease of 100 ms run out
        // without a verdict, as a worker that died would.
        for (int i = 0; i < Max; i++)
        {
            Assert.NotNull(await Claim(store, "doomed", leaseMs: 100));
            // Nothing is swept while a lease is running. In the third round all attempts are
            // spent, yet the worker may still finish, so the answer is still 0.
            Assert.Equal(0, await store.FailExhaustedJobsAsync(Max, CancellationToken.None));
            await Task.Delay(150);
        }
        // The lease has expired, but three attempts are used up, so the job can no longer be
        // claimed. Without the sweep that follows it would stay pending.
        Assert.Null(await Claim(store, "w"));
        Assert.Equal(1, await store.FailExhaustedJobsAsync(Max, CancellationToken.None));
        Assert.Equal(SubmitStatus.Error, (await store.RunStateAsync(run.RunId, CancellationToken.None))!.Submission!.Status);
    }
}
