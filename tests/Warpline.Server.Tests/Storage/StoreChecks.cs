/*
 * Holds the store checks that take an IScoreStore, or a function that opens one, so the same
 * assertions serve either database. Each check migrates first, because players, runs and scores
 * need the schema. The helpers Player and Play then fill the store through its public calls, and
 * the check compares what the store reads back with results worked out in memory. Checks that take
 * two stores expect both to be on the same database.
 */
using Microsoft.Extensions.Logging.Abstractions;
using Warpline.Server.Rules;
using Warpline.Server.Storage;

namespace Warpline.Server.Tests.Storage;

/// <summary>What every store must do, checked the same way on SQLite and on PostgreSQL.</summary>
public static class StoreChecks
{
    /// <summary>
    /// A null answer means no objection to the score, so the outcomes in these checks depend on the
    /// store alone.
    /// </summary>
    private static readonly Func<RunTicket, ScoreSubmission, string?> AcceptAll = (_, _) => null;

    /// <summary>The schema version the stores migrate to: the tables, then the replays and the verification queue.</summary>
    public const int SchemaVersion = 2;

    public static IScoreStore Sqlite(string folder) => new SqliteScoreStore(Path.Combine(folder, "scores.db"), NullLogger<SqliteScoreStore>.Instance);

    public static IScoreStore Postgres(string connection) => new PostgresScoreStore(connection, NullLogger<PostgresScoreStore>.Instance, writers: 3);

    /// <summary>
    /// Creates a player under the key that PlayerName.Key derives from the name, and fails the test
    /// if the store refuses it, so names must be new to the store.
    /// </summary>
    private static async Task<(Guid id, string name)> Player(IScoreStore store, string name)
    {
        var p = new NewPlayer(Guid.CreateVersion7(), name, PlayerName.Key(name), System.Security.Cryptography.RandomNumberGenerator.GetBytes(32), 1);
        Assert.True(await store.CreatePlayerAsync(p, CancellationToken.None));
        return (p.Id, name);
    }

    /// <summary>
    /// Plays one whole game: the run must be stored before the score that names it. The ticket is
    /// dated 1000 before the end, and the outcome is returned unchecked for the caller to judge.
    /// </summary>
    private static async Task<SubmitOutcome> Play(IScoreStore store, (Guid id, string name) p, string board, long score, long at)
    {
        var run = new RunTicket(Guid.CreateVersion7(), p.id, board, at - 1000);
        await store.CreateRunAsync(run, CancellationToken.None);
        return await store.SubmitAsync(new ScoreSubmission(run.RunId, p.id, board, score, 1, 1, at, at), p.name, AcceptAll, CancellationToken.None);
    }

    /// <summary>
    /// Ranks, pages and neighbours match a plain sort of every best, through hundreds of games with ties, players
    /// who improve and players who do worse, spread over small and huge scores (so over many buckets, and many in one).
    /// </summary>
    public static async Task Ranks_match_a_full_sort(IScoreStore store)
    {
        await store.MigrateAsync(CancellationToken.None);
        // The fixed seed gives the same players and scores on each run, so a failure can be
        // repeated.
        var rng = new Random(1234);
        var players = new List<(Guid id, string name)>();
        for (int i = 0; i < 120; i++) players.Add(await Player(store, "p" + i));
        // The expected board, kept next to the store: each player's best score and the time it was
        // first reached.
        var best = new Dictionary<Guid, (long score, long at)>();
        long clock = 1_000_000;
        var games = new List<Task<SubmitOutcome>>();
        var inFlight = new HashSet<Guid>();
        for (int g = 0; g < 600; g++)
        {
            (Guid id, string name) p = players[rng.Next(players.Count)];
            // Add returns false when this player already has a game under way. All started games
            // are then awaited, so one player's games reach the store in clock order, while games
            // of different players still overlap.
            if (!inFlight.Add(p.id))
            {
                // A player's games go one after another, as one player's games do.
                await Task.WhenAll(games);
                games.Clear();
                inFlight.Clear();
                inFlight.Add(p.id);
            }
            long score = rng.Next(4) switch
            {
                0 => rng.Next(0, 70),                          // the exact small buckets
                1 => 1000 + rng.Next(0, 30),                   // many in one bucket
                2 => rng.NextInt64(0, 1L << 40),
                _ => 5000 * rng.Next(1, 6),                    // ties
            };
            clock += 10;
            // Only a strictly higher score replaces the best, so a player who repeats a score
            // keeps the earlier time and with it the place among ties.
            if (!best.TryGetValue(p.id, out var b) || score > b.score) best[p.id] = (score, clock);
            games.Add(Play(store, p, Boards.Classic, score, clock));

        }
        await Task.WhenAll(games);

        // Higher scores come first and, among equals, the earlier one. The clock moves on with
        // each game, so no two entries share a time and the order is fully determined.
        var sorted = best.OrderByDescending(kv => kv.Value.score).ThenBy(kv => kv.Value.at).Select(kv => (id: kv.Key, kv.Value.score)).ToList();
        // Equal scores share a rank and the next lower score skips ahead: 900, 900, 800 rank 1, 1,
        // 3.
        long RankOf(long score) => 1 + sorted.Count(e => e.score > score);

        // The limit of 1000 is above the 120 players, so this one page holds the whole board and
        // serves as the reference for the smaller pages below.
        BoardPage all = await store.TopAsync(Boards.Classic, 0, 1000, CancellationToken.None);
        Assert.Equal(sorted.Count, all.Total);
        Assert.Equal(sorted.Select(e => (e.id, e.score, RankOf(e.score))), all.Entries.Select(e => (e.PlayerId, e.Score, e.Rank)));

        // The last two offsets test the end of the board: three from the end gives a page of 3
        // instead of 9, and five past the end gives an empty one.
        foreach (int offset in new[] { 1, 7, 33, 100, sorted.Count - 3, sorted.Count + 5 })
        {
            BoardPage page = await store.TopAsync(Boards.Classic, offset, 9, CancellationToken.None);
            Assert.Equal(all.Entries.Skip(offset).Take(9).Select(e => (e.PlayerId, e.Rank)), page.Entries.Select(e => (e.PlayerId, e.Rank)));
        }

        for (int i = 0; i < sorted.Count; i += 7)
        {
            PlayerStanding s = (await store.StandingAsync(Boards.Classic, sorted[i].id, 3, CancellationToken.None))!;
            Assert.Equal(RankOf(sorted[i].score), s.Entry.Rank);
            // Expects up to three entries directly above, in board order: for i = 7 those at 4, 5
            // and 6, and for i = 0 none, as Take gets 0.
            Assert.Equal(all.Entries.Skip(Math.Max(0, i - 3)).Take(Math.Min(3, i)).Select(e => (e.PlayerId, e.Rank)), s.Above.Select(e => (e.PlayerId, e.Rank)));
            Assert.Equal(all.Entries.Skip(i + 1).Take(3).Select(e => (e.PlayerId, e.Rank)), s.Below.Select(e => (e.PlayerId, e.Rank)));
        }
        // All games were on Classic, so a player known there has no standing on Ramen.
        Assert.Null(await store.StandingAsync(Boards.Ramen, sorted[0].id, 2, CancellationToken.None));
    }

    /// <summary>Many copies of one submission at once, on one store or two: stored once, answered alike.</summary>
    public static async Task One_run_counts_once_under_concurrency(IScoreStore a, IScoreStore b)
    {
        await a.MigrateAsync(CancellationToken.None);
        await b.MigrateAsync(CancellationToken.None);
        (Guid id, string name) p = await Player(a, "racer");
        var run = new RunTicket(Guid.CreateVersion7(), p.id, Boards.Ramen, 1000);
        await a.CreateRunAsync(run, CancellationToken.None);
        var s = new ScoreSubmission(run.RunId, p.id, Boards.Ramen, 4242, 3, 2, 2000, 2000);
        // Forty equal submissions, the even ones through a and the odd ones through b. Repeats
        // must be answered as Accepted with the first one's submission id, so a client may safely
        // send again.
        SubmitOutcome[] all = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => (i % 2 == 0 ? a : b).SubmitAsync(s, p.name, AcceptAll, CancellationToken.None)));
        Assert.All(all, o => Assert.Equal(SubmitStatus.Accepted, o.Status));
        Assert.Single(all.Select(o => o.SubmissionId).Distinct());
        BoardPage page = await b.TopAsync(Boards.Ramen, 0, 10, CancellationToken.None);
        Assert.Equal(1, page.Total);
        Assert.Equal(4242, Assert.Single(page.Entries).Score);
        // Same run but another score: this is no repeat of the stored submission, so it must be
        // refused.
        SubmitOutcome other = await a.SubmitAsync(s with { Score = 1 }, p.name, AcceptAll, CancellationToken.None);
        Assert.Equal(SubmitStatus.RunAlreadyUsed, other.Status);
    }

    /// <summary>One player's games sent at once to two instances: the player is on the board once, with the best of them.</summary>
    public static async Task Games_at_once_count_the_player_once(IScoreStore a, IScoreStore b)
    {
        await a.MigrateAsync(CancellationToken.None);
        await b.MigrateAsync(CancellationToken.None);
        for (int round = 0; round < 5; round++)
        {
            (Guid id, string name) p = await Player(a, "rush" + round);
            // Sixteen runs of one player with scores 100 to 1600, started together. Whichever
            // finishes last, the best must stay 1600.
            SubmitOutcome[] all = await Task.WhenAll(Enumerable.Range(1, 16).Select(i => Play(i % 2 == 0 ? a : b, p, Boards.Classic, 100 * i, 10_000 + i)));
            Assert.All(all, o => Assert.Equal(SubmitStatus.Accepted, o.Status));
        }
        BoardPage page = await b.TopAsync(Boards.Classic, 0, 100, CancellationToken.None);
        // One entry for each of the five rounds' players; a total above 5 would mean that a player
        // was counted twice.
        Assert.Equal(5, page.Total);
        Assert.All(page.Entries, e => Assert.Equal(1600, e.Score));
    }

    /// <summary>Migrating again, or from two instances at once, leaves one schema at the current version.</summary>
    public static async Task Migrations_run_once(Func<IScoreStore> open)
    {
        await using IScoreStore a = open(), b = open(), c = open();
        // Each caller must get the final version back, also one that finds the work already done
        // by another.
        int[] versions = await Task.WhenAll(a.MigrateAsync(CancellationToken.None), b.MigrateAsync(CancellationToken.None), c.MigrateAsync(CancellationToken.None));
        Assert.All(versions, v => Assert.Equal(SchemaVersion, v));
        Assert.Equal(SchemaVersion, await a.MigrateAsync(CancellationToken.None));
        Assert.Equal(SchemaVersion, await b.SchemaVersionAsync(CancellationToken.None));
        (Guid id, string name) p = await Player(a, "first");
        // The player is created through a and plays through b, which shows that the migrated
        // schema works for both.
        Assert.Equal(SubmitStatus.Accepted, (await Play(b, p, Boards.Bombscare, 10, 5000)).Status);
    }

    /// <summary>A taken name (by key) is refused without an error; search goes by the key's start.</summary>
    public static async Task Names_and_search(IScoreStore store)
    {
        await store.MigrateAsync(CancellationToken.None);
        await Player(store, "Ada_One");
        await Player(store, "ada.two");
        await Player(store, "Adam");
        await Player(store, "Zed");
        // "ADAM" has the same key as "Adam", so the new id does not help and the answer is false,
        // not an exception.
        Assert.False(await store.CreatePlayerAsync(new NewPlayer(Guid.NewGuid(), "ADAM", PlayerName.Key("ADAM"), new byte[32], 1), CancellationToken.None));
        // Results come in key order, where '.' sorts before '_' and '_' before 'm'.
        Assert.Equal(["ada.two", "Ada_One", "Adam"], (await store.SearchAsync("ada", 10, CancellationToken.None)).Select(m => m.Name));
        // The underscore must match only itself. As a LIKE wildcard it would also let in "ada.two"
        // and "Adam".
        Assert.Equal(["Ada_One"], (await store.SearchAsync("ada_", 10, CancellationToken.None)).Select(m => m.Name));
        Assert.Equal(["ada.two"], (await store.SearchAsync("ada", 1, CancellationToken.None)).Select(m => m.Name));
        Assert.Empty(await store.SearchAsync("b", 10, CancellationToken.None));
    }
}
