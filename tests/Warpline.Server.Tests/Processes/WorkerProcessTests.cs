/*
 * Checks that replay verification survives the loss or stop of a worker process. Web starts a
 * server without workers of its own, so submitted games wait in the database as jobs until a
 * process started by Worker claims them. The tests follow a job from both sides: over HTTP for its
 * status and verdict, and through Scalar for the claim and attempt columns that the HTTP checks do
 * not look at. Until polls for the moment when a job has been claimed, which has to come before
 * the kill or stop. The last test runs the web server with its default workers instead.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Processes;

/// <summary>Worker processes sharing one database with a web server process: killed, stopped and started again.</summary>
public sealed class WorkerProcessTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test, so builds and database
    /// files are not shared between tests.
    /// </summary>
    private readonly FakeBuilds builds = new();
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        builds.Dispose();
        folder.Dispose();
    }

    // Short limits so a lost job comes back within seconds: a verification may take 4 s, a claim holds for 5.
    private static readonly string[] Limits = ["--verify-timeout-seconds", "4", "--verify-lease-seconds", "5", "--verify-retry-ms", "100"];

    /// <summary>
    /// With --workers 0 no job is verified before the test starts a worker, which lets a test queue
    /// jobs first and decide which process takes them.
    /// </summary>
    private async Task<ServerProcess> Web(string db) => await ServerProcess.StartAsync(db, ["--replays", "required", "--workers", "0", "--game-builds", builds.Root, .. Limits]);

    /// <summary>
    /// Uses the same builds folder and time limits as Web; extra options come last.
    /// </summary>
    private Task<WorkerProcess> Worker(string db, params string[] extra) => WorkerProcess.StartAsync(db, builds.Root, [.. Limits, .. extra]);

    /// <summary>The worker process id in a claim ("machine/pid/w0/nonce"), or 0 when unclaimed.</summary>
    private static int ClaimedBy(object? claim) => claim is string s && s.Split('/') is { Length: >= 2 } parts ? int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) : 0;

    /// <summary>
    /// Opens a connection of its own for each call, past the servers, choosing the provider by the
    /// prefix of the database string. The value comes back as the provider gives it: the integer
    /// type may differ, hence Convert.ToInt64 in the callers, and a NULL column is DBNull, which
    /// ClaimedBy reads as 0.
    /// </summary>
    private static async Task<object?> Scalar(string db, string sql)
    {
        if (db.StartsWith("sqlite:", StringComparison.Ordinal))
        {
            await using var c = new SqliteConnection("Data Source=" + db["sqlite:".Length..] + ";Pooling=False");
            await c.OpenAsync();
            await using var q = new SqliteCommand(sql, c);
            return await q.ExecuteScalarAsync();
        }
        await using var pg = new NpgsqlConnection(db["postgres:".Length..]);
        await pg.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, pg);
        return await cmd.ExecuteScalarAsync();
    }

    /// <summary>
    /// Reads before it looks at the clock, so a value that is ready at the last read is still
    /// accepted after the time is up. On failure the message shows the last value read. The limit
    /// is not enforced during a read that hangs.
    /// </summary>
    private static async Task<T> Until<T>(Func<Task<T>> read, Func<T, bool> done, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            T v = await read();
            if (done(v)) return v;
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"{what}: still {v} after {seconds} s");
            await Task.Delay(50);
        }
    }

    /// <summary>
    /// Runs the same story on either database: one worker claims the only job and is killed, and a
    /// second must take it over once the claim runs out.
    /// </summary>
    private async Task A_killed_workers_job_is_verified_by_another(string db)
    {
        using ServerProcess web = await Web(db);
        (_, string token) = await web.Http.CreatePlayer("Ada");
        Guid run = await web.Http.TakeRun(token, "classic");
        // The verification has to last long enough for the claim to be seen and the worker killed,
        // yet end within the 4 second limit when the second worker runs it.
        Assert.Equal(HttpStatusCode.Created, (await web.Http.PutReplay(token, run, FakeBuilds.Replay("classic", 31_337, 4, 2, "slow", options: new() { ["fake.ms"] = "2500" }))).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await web.Http.Submit(token, "classic", run, 31_337, 4, 2)).StatusCode);

        int first;
        using (WorkerProcess a = await Worker(db))
        {
            // No WHERE is needed, as this database holds a single submission.
            first = await Until(async () => ClaimedBy(await Scalar(db, "SELECT claimed_by FROM submissions")), pid => pid != 0, 30, "the first worker's claim");
            Assert.Equal(a.Id, first);
            a.Kill();
        }
        // The kill must not decide the game: with no worker left it is still waiting.
        Assert.Equal("pending", (await (await web.Http.GetRun(token, run)).Json()).GetProperty("status").GetString());
        using WorkerProcess b = await Worker(db);
        // The 30 seconds leave room for the 5 second claim to run out and for a whole new
        // verification.
        JsonElement done = await web.Http.AwaitVerdict(token, run, seconds: 30);
        Assert.Equal("verified", done.GetProperty("status").GetString());
        // The claim stays on the row after the verdict, so it shows which process did the work.
        Assert.Equal(b.Id, ClaimedBy(await Scalar(db, "SELECT claimed_by FROM submissions")));
        // One attempt by the killed worker and one by its successor: a claim lost to a kill still
        // counts.
        Assert.Equal(2L, Convert.ToInt64(await Scalar(db, "SELECT attempts FROM submissions"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(31_337, (await web.Http.GetJson("/v1/boards/classic")).GetProperty("entries")[0].GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task Sqlite_a_job_of_a_killed_worker_is_verified_by_another()
        => await A_killed_workers_job_is_verified_by_another("sqlite:" + Path.Combine(folder.Path, "scores.db"));

    [PostgresFact]
    public async Task Postgres_a_job_of_a_killed_worker_is_verified_by_another()
        => await A_killed_workers_job_is_verified_by_another("postgres:" + await TestPostgres.CreateDatabaseAsync());

    [PostgresFact]
    public async Task Postgres_workers_on_many_processes_share_the_queue()
    {
        string db = "postgres:" + await TestPostgres.CreateDatabaseAsync();
        using ServerProcess web = await Web(db);
        var players = new List<string>();
        for (int i = 0; i < 4; i++) players.Add((await web.Http.CreatePlayer("p" + i)).token);
        // Each run is kept with its player's token, because the verdict is asked for with that
        // token.
        var runs = new List<(Guid run, string token)>();
        for (int i = 0; i < 24; i++)
        {
            (Guid run, HttpResponseMessage a) = await web.Http.PlayWithReplay(players[i % 4], "ramen", 100 + i, 1, 1, "slow");
            Assert.Equal(HttpStatusCode.Accepted, a.StatusCode);
            runs.Add((run, players[i % 4]));
        }
        using WorkerProcess w1 = await Worker(db, "--workers", "2");
        using WorkerProcess w2 = await Worker(db, "--workers", "2");
        using WorkerProcess w3 = await Worker(db, "--workers", "2");
        // Waits for every job in turn, so the sums below are read when no job is left to claim.
        foreach ((Guid run, string token) in runs) Assert.Equal("verified", (await web.Http.AwaitVerdict(token, run)).GetProperty("status").GetString());
        // Each job claimed once: nothing was taken twice while its lease ran.
        Assert.Equal(24L, Convert.ToInt64(await Scalar(db, "SELECT SUM(attempts) FROM submissions"), System.Globalization.CultureInfo.InvariantCulture));
        // 24 runs were verified, six for each player, but the board has one entry per player.
        Assert.Equal(4, (await web.Http.GetJson("/v1/boards/ramen")).GetProperty("total").GetInt64());
    }

    [Fact]
    public async Task A_stopped_worker_finishes_a_short_job_and_hands_back_a_long_one()
    {
        // On Windows the test ends here and checks nothing.
        if (OperatingSystem.IsWindows()) return;
        string db = "sqlite:" + Path.Combine(folder.Path, "scores.db");
        using ServerProcess web = await Web(db);
        (_, string token) = await web.Http.CreatePlayer("Ada");

        // A verification that ends within the grace is finished and stored before the worker exits.
        (Guid quick, _) = await web.Http.PlayWithReplay(token, "classic", 500, 1, 1, "slow");
        // A grace of 5 seconds is longer than the 4 a verification may take, so a job in progress
        // has time to end.
        using (WorkerProcess w = await Worker(db, "--worker-stop-grace-seconds", "5"))
        {
            Guid run = (await web.Http.PlayWithReplay(token, "classic", 600, 1, 1, "slow")).run;
            // Adds the jobs claimed but undecided to those already accepted: the sum is 2 when
            // both are claimed, or when one is done and the other claimed. Stopping earlier could
            // leave a job unclaimed, which would then stay pending. The table says 'accepted'
            // where the HTTP answer says "verified".
            await Until(async () => Convert.ToInt64(await Scalar(db, "SELECT COUNT(*) FROM submissions WHERE status = 'pending' AND claimed_by IS NOT NULL"), System.Globalization.CultureInfo.InvariantCulture) +
                Convert.ToInt64(await Scalar(db, "SELECT COUNT(*) FROM submissions WHERE status = 'accepted'"), System.Globalization.CultureInfo.InvariantCulture), n => n == 2, 30, "both jobs taken");
            w.Terminate();
            Assert.True(w.WaitForExit(TimeSpan.FromSeconds(20)), "the worker did not stop");
            Assert.Equal(0, w.ExitCode);
            // Read once, without waiting: the worker has exited, so a verdict not stored by now
            // would never come from it.
            Assert.Equal("verified", (await (await web.Http.GetRun(token, run)).Json()).GetProperty("status").GetString());
        }
        Assert.Equal("verified", (await (await web.Http.GetRun(token, quick)).Json()).GetProperty("status").GetString());

        // One that would outlast the grace is ended and goes back to the queue, its attempt not counted.
        Guid slow = (await web.Http.PlayWithReplay(token, "classic", 700, 1, 1, "hang")).run;
        // A grace of 1 second is shorter than the 4 second limit, so the hanging verification
        // cannot simply time out within it.
        using (WorkerProcess w = await Worker(db, "--worker-stop-grace-seconds", "1"))
        {
            // The score picks out the new row, since the two earlier games are still in the table.
            await Until(async () => ClaimedBy(await Scalar(db, $"SELECT claimed_by FROM submissions WHERE score = 700")), pid => pid != 0, 30, "the claim");
            var watch = Stopwatch.StartNew();
            w.Terminate();
            Assert.True(w.WaitForExit(TimeSpan.FromSeconds(20)), "the worker did not stop");
            // The lower bound shows that the worker gave the job some of its grace before ending
            // it, the upper one that it did not wait much beyond it.
            Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 10);
        }
        // The claim is cleared, not left to run out, so another worker could take the job at once.
        // After a kill the dead worker's claim would still be there.
        Assert.IsType<DBNull>(await Scalar(db, "SELECT claimed_by FROM submissions WHERE score = 700"));
        // The attempt is given back: 0 here, whereas the killed worker's lost attempt is counted.
        Assert.Equal(0L, Convert.ToInt64(await Scalar(db, "SELECT attempts FROM submissions WHERE score = 700"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("pending", (await (await web.Http.GetRun(token, slow)).Json()).GetProperty("status").GetString());
    }

    [Fact]
    public async Task The_web_server_verifies_by_itself_with_its_own_worker()
    {
        // No --workers option and no worker process here, so a verdict can only come from the web
        // server itself.
        string db = "sqlite:" + Path.Combine(folder.Path, "scores.db");
        using ServerProcess web = await ServerProcess.StartAsync(db, ["--replays", "required", "--game-builds", builds.Root]);
        (_, string token) = await web.Http.CreatePlayer("Ada");
        (Guid run, HttpResponseMessage answer) = await web.Http.PlayWithReplay(token, "bombscare", 250, 2, 1);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        Assert.Equal("verified", (await web.Http.AwaitVerdict(token, run)).GetProperty("status").GetString());
        Assert.Equal(250, (await web.Http.GetJson("/v1/boards/bombscare")).GetProperty("entries")[0].GetProperty("score").GetInt64());
    }
}
