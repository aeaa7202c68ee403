/*
 * Checks that a score answered with 200 survives the sudden death of a server process, on
 * PostgreSQL with two servers and on SQLite with one. Load plays games from 24 concurrent clients
 * and collects the acknowledged ones while the test kills a server under it. The test then stops
 * the load, waits for it to end and only after that reads the tables directly, so CheckNothingLost
 * compares a finished list with what the database holds. The comparison runs one way: a game may
 * be stored although its answer was lost, and that is no failure.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Processes;

/// <summary>Real server processes on loopback: two instances on one PostgreSQL, and processes killed under load.</summary>
public sealed class CrashTests
{
    private sealed record Acked(Guid player, Guid run, long score);

    /// <summary>
    /// Players play games against the servers from many clients at once until <paramref name="stop"/>; every game
    /// whose submission was answered 200 is acknowledged. Answers that never come (a server gone) are not.
    /// </summary>
    private static async Task<List<Acked>> Load(Func<int, HttpClient> server, List<(Guid id, string token)> players, CancellationToken stop)
    {
        // The clients add from several threads at once, so this has to be a concurrent collection;
        // its order means nothing.
        var acked = new ConcurrentBag<Acked>();
        var rng = new Random(99);
        // Each client gets its own seed, and so its own generator, because a Random instance must
        // not be shared between threads. Next() stays within the range of a non-negative int, so
        // the cast back to int loses nothing.
        long[] seeds = Enumerable.Range(0, 24).Select(_ => (long)rng.Next()).ToArray();
        await Task.WhenAll(seeds.Select((seed, client) => Task.Run(async () =>
        {
            var r = new Random((int)seed);
            // The token is looked at only between games and is not passed to the requests. A game
            // under way when the stop comes is still played to its answer and counted.
            while (!stop.IsCancellationRequested)
            {
                (Guid id, string token) p = players[r.Next(players.Count)];
                // Chosen anew for each game, so a client moves between servers and does not stay
                // with a dead one. The run and its submission use the same client object.
                HttpClient http = server(r.Next(2));
                try
                {
                    Guid run = await http.TakeRun(p.token, "classic");
                    long score = r.Next(0, 150_000);
                    HttpResponseMessage res = await http.Submit(p.token, "classic", run, score, 3, 0);
                    // An answer other than 200 is a failure even during the kill. The exception
                    // from Assert.Fail does not match the filter below, so it ends this client and
                    // surfaces when the load is awaited.
                    if (res.StatusCode == HttpStatusCode.OK) acked.Add(new Acked(p.id, run, score));
                    else Assert.Fail($"a submission got {(int)res.StatusCode}: {await res.Content.ReadAsStringAsync()}");
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    // The server was killed while this game was on its way: not acknowledged.
                    await Task.Delay(5);
                }
            }
        })));
        return [.. acked];
    }

    private static async Task<List<(Guid id, string token)>> Players(HttpClient http, int n)
    {
        var list = new List<(Guid, string)>();
        for (int i = 0; i < n; i++) list.Add(await http.CreatePlayer("crash" + i));
        return list;
    }

    /// <summary>Every acknowledged game is stored, each best is at least the best acknowledged, and the counts agree.</summary>
    private static void CheckNothingLost(List<Acked> acked, Dictionary<Guid, long> storedScoreByRun, Dictionary<Guid, long> bestByPlayer, long bucketTotal)
    {
        // With no acknowledged games the loops below would pass without checking anything.
        Assert.NotEmpty(acked);
        foreach (Acked a in acked)
        {
            Assert.True(storedScoreByRun.TryGetValue(a.run, out long s), $"acknowledged run {a.run} is not stored");
            Assert.Equal(a.score, s);
        }
        // The best may be higher than the acknowledged maximum: if 90 was acknowledged and 120 was
        // stored but its answer was lost, the best is 120. A player missing from the dictionary
        // fails the test through the indexer's exception.
        foreach (IGrouping<Guid, Acked> g in acked.GroupBy(a => a.player))
            Assert.True(bestByPlayer[g.Key] >= g.Max(a => a.score), $"best of {g.Key} below an acknowledged score");
        // The buckets must count each player with a best exactly once, however many games were
        // played: 40 players with bests need bucket counts that add up to 40.
        Assert.Equal(bestByPlayer.Count, bucketTotal);
    }

    [PostgresFact]
    public async Task Two_instances_share_one_board_and_a_killed_one_loses_no_acknowledged_score()
    {
        string db = await TestPostgres.CreateDatabaseAsync();
        using ServerProcess a = await ServerProcess.StartAsync("postgres:" + db);
        using ServerProcess b = await ServerProcess.StartAsync("postgres:" + db);

        (Guid ada, string token) = await a.Http.CreatePlayer("Ada");
        Assert.Equal(HttpStatusCode.OK, (await a.Http.Play(token, "ramen", 4321)).StatusCode);
        // Written through one instance and read through the other, at once and without retry. The
        // board's total below is given up to 5 seconds to catch up instead.
        JsonElement standing = await b.Http.GetJson($"/v1/boards/ramen/players/{ada}");
        Assert.Equal(4321, standing.GetProperty("entry").GetProperty("score").GetInt64());
        var watch = Stopwatch.StartNew();
        while ((await b.Http.GetJson("/v1/boards/ramen")).GetProperty("total").GetInt64() != 1)
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the other instance's board did not show the score");
            await Task.Delay(100);
        }

        List<(Guid id, string token)> players = await Players(b.Http, 40);
        using var stop = new CancellationTokenSource();
        bool killed = false;
        // Index 0 goes to the first instance until the flag is set, then all games go to the
        // second. The clients read the flag from other threads, hence Volatile. Games sent to the
        // first instance between the kill and the flag fail and are caught in Load.
        Task<List<Acked>> load = Load(i => i == 0 && !Volatile.Read(ref killed) ? a.Http : b.Http, players, stop.Token);
        await Task.Delay(2000);
        a.Kill();
        Volatile.Write(ref killed, true);
        // Keeps the load running for a second on the surviving instance alone, so its writes after
        // the kill are checked too.
        await Task.Delay(1000);
        await stop.CancelAsync();
        // Must come before the queries: until the clients are done, new games could change the
        // tables between one query and the next.
        List<Acked> acked = await load;

        var stored = new Dictionary<Guid, long>();
        var best = new Dictionary<Guid, long>();
        long total;
        await using (var c = new NpgsqlConnection(db))
        {
            await c.OpenAsync();
            await using (var q = new NpgsqlCommand("SELECT run_id, score FROM submissions WHERE board = 'classic'", c))
            await using (var r = await q.ExecuteReaderAsync())
                while (await r.ReadAsync()) stored[r.GetGuid(0)] = r.GetInt64(1);
            await using (var q = new NpgsqlCommand("SELECT player_id, score FROM best WHERE board = 'classic'", c))
            await using (var r = await q.ExecuteReaderAsync())
                while (await r.ReadAsync()) best[r.GetGuid(0)] = r.GetInt64(1);
            // COALESCE turns the null sum of an empty table into 0, and the cast to bigint makes
            // the scalar a boxed long, which the unboxing below requires.
            await using var t = new NpgsqlCommand("SELECT COALESCE(SUM(n), 0)::bigint FROM rank_buckets WHERE board = 'classic'", c);
            total = (long)(await t.ExecuteScalarAsync())!;
        }
        // Guards against a run so slow that the kill hit hardly any traffic and the check proved
        // little.
        Assert.True(acked.Count > 200, $"only {acked.Count} games were acknowledged");
        CheckNothingLost(acked, stored, best, total);
        // The survivor's own answer must agree with the rows, not only the tables with each other.
        // The score on ramen is on another board and does not enter this count.
        Assert.Equal(best.Count, (await b.Http.GetJson("/v1/boards/classic")).GetProperty("total").GetInt64());
    }

    [Fact]
    public async Task A_killed_sqlite_server_loses_no_acknowledged_score()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "scores.db");
        List<Acked> acked;
        List<(Guid id, string token)> players;
        using (ServerProcess s = await ServerProcess.StartAsync("sqlite:" + file))
        {
            players = await Players(s.Http, 40);
            using var stop = new CancellationTokenSource();
            // There is only one server here, so the index is ignored. After the kill every game
            // fails and is retried after a short pause until the stop.
            Task<List<Acked>> load = Load(_ => s.Http, players, stop.Token);
            await Task.Delay(2000);
            s.Kill();
            await stop.CancelAsync();
            acked = await load;
        }
        // Starting on the same file shows that a server can open what the killed one left behind
        // and still accept a score. The extra game adds a row that is not in the acknowledged
        // list, which the check allows.
        using (ServerProcess again = await ServerProcess.StartAsync("sqlite:" + file))
        {
            Assert.Equal(HttpStatusCode.OK, (await again.Http.Play(players[0].token, "classic", 1)).StatusCode);
        }
        var stored = new Dictionary<Guid, long>();
        var best = new Dictionary<Guid, long>();
        // Without pooling the file is closed on disposal, which comes before the folder's because
        // it was declared later.
        using var c = new SqliteConnection("Data Source=" + file + ";Pooling=False");
        c.Open();
        using (var q = new SqliteCommand("SELECT run_id, score FROM submissions WHERE board = 'classic'", c))
        using (var r = q.ExecuteReader())
            while (r.Read()) stored[r.GetGuid(0)] = r.GetInt64(1);
        using (var q = new SqliteCommand("SELECT player_id, score FROM best WHERE board = 'classic'", c))
        using (var r = q.ExecuteReader())
            while (r.Read()) best[r.GetGuid(0)] = r.GetInt64(1);
        using var t = new SqliteCommand("SELECT COALESCE(SUM(n), 0) FROM rank_buckets WHERE board = 'classic'", c);
        Assert.True(acked.Count > 200, $"only {acked.Count} games were acknowledged");
        CheckNothingLost(acked, stored, best, (long)t.ExecuteScalar()!);
    }
}
