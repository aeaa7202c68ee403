/*
 * Checks that a finished game reaches the score service once, whatever happens in between: an
 * outage, a restart, a lost answer, a late ticket or two clients on one folder. Play puts a game
 * through a client, and the queue file in the data folder carries it from one client to the next.
 * Settled waits until that file holds no pending game, and QueueFile reads it as it stands. The
 * final word comes from the server's database, where the rows in runs and submissions show whether
 * a ticket or a game was used twice.
 */
using System.Text.Json;
using Warpline.Online.Tests.Support;

namespace Warpline.Online.Tests;

public sealed class QueueTests
{
    private const string Classic = "warpline.classic";

    // A game as the game side plays one: a ticket at the start, the result at the end, kept once the answer says so.
    private static void Play(Client c, long score, int wave, double seconds, string board = Classic, int millis = 300)
    {
        // Asks for the ticket; the pumped wait below gives it time to arrive. The wait also has to
        // cover the seconds claimed for a game sent on that ticket: with the default 300 ms, a
        // claim of 0.25 fits.
        c.services.BeginRun(board);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < millis)
        {
            c.services.Pump();
            Thread.Sleep(10);
        }
        bool? kept = null;
        c.services.SubmitScore(score, board, wave, seconds, ok => kept = ok);
        // Kept means stored on this side, not accepted by the server, so this also passes while
        // the server is down.
        Assert.True(c.PumpUntil(() => kept != null), c.Transcript);
        Assert.True(kept);
    }

    // The queue as the file holds it once every game there is answered (the file follows the client's memory).
    private static JsonElement Settled(Client c)
    {
        // The existence check comes first because QueueFile fails the test on a missing file
        // instead of letting the wait go on. A refused game counts as settled, and so does an
        // empty list.
        Assert.True(c.PumpUntil(() => File.Exists(c.services.queuePath)
            && QueueFile(c).GetProperty("games").EnumerateArray().All(g => g.GetProperty("status").GetString() != "pending")), c.Transcript);
        return QueueFile(c);
    }

    private static JsonElement QueueFile(Client c)
    {
        try
        {
            // Clone detaches the element from the document it was parsed from, so callers can keep
            // it without holding that document.
            return JsonDocument.Parse(File.ReadAllBytes(c.services.queuePath)).RootElement.Clone();
        }
        catch (IOException)
        {
            // A missing or locked file is reported with the folder's contents and the client's
            // log, which say more than the bare exception.
            Assert.Fail(string.Join(", ", Directory.GetFileSystemEntries(c.folder)) + " :: " + c.Transcript);
            // Assert.Fail has already thrown, but the language does not know that, and without
            // this line the method would have a path that returns nothing.
            throw;
        }
    }

    [Fact]
    public async Task A_game_reaches_the_world_board_and_the_board_shows_the_player_and_their_standing()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var others = new TempFolder();
        using (var rival = new Client(server.address, others.path))
        {
            rival.Create("Rival");
            Play(rival, 5000, 9, 0.2);
            // The rival's score must be on the server before the board is asked for, or Ada would
            // stand first and alone.
            Assert.True(rival.PumpUntil(() => rival.services.waitingGames == 0), rival.Transcript);
        }
        using var dir = new TempFolder();
        using var c = new Client(server.address, dir.path);
        c.Create("Ada");
        Play(c, 1234, 4, 0.25);
        Assert.True(c.PumpUntil(() => c.services.waitingGames == 0), c.Transcript);
        Assert.Equal([1234L], c.services.GetScores(Classic));

        c.services.RequestBoard(Classic);
        // Loading is set by the request itself, before any pump, so a screen can show it in the
        // same frame.
        Assert.True(c.services.GetWorldBoard(Classic).loading);
        Assert.True(c.PumpUntil(() => c.services.GetWorldBoard(Classic).hasData), c.Transcript);
        WorldBoard b = c.services.GetWorldBoard(Classic);
        Assert.False(b.offline);
        Assert.False(b.loading);
        Assert.Equal(2, b.totalPlayers);
        // 5000 beats 1234, so the rival is first although both play alike. This order also fixes
        // the ranks, the isPlayer flags and the single neighbour above Ada.
        Assert.Equal(["Rival", "Ada"], b.top.Select(e => e.name));
        Assert.Equal([1L, 2L], b.top.Select(e => e.rank));
        Assert.Equal([false, true], b.top.Select(e => e.isPlayer));
        Assert.Equal(2, b.player?.rank);
        Assert.Equal(1234, b.player?.score);
        Assert.Equal(4, b.player?.wave);
        Assert.Equal(["Rival"], b.above.Select(e => e.name));
        Assert.Empty(b.below);
        Assert.True(DateTime.UtcNow - b.fetchedUtc < TimeSpan.FromSeconds(10));
        // Asked again at once, the fresh copy stands: no second request.
        c.services.RequestBoard(Classic);
        Assert.False(c.services.GetWorldBoard(Classic).loading);
        // The same object, not merely equal contents: a second fetch would have put a new board in
        // its place.
        Assert.Same(b, c.services.GetWorldBoard(Classic));

        // A board the player has no score on: the top, and no standing.
        c.services.RequestBoard("warpline.ramen");
        Assert.True(c.PumpUntil(() => c.services.GetWorldBoard("warpline.ramen").hasData), c.Transcript);
        // Null, not a zero entry, is how a board says the player has no standing on it.
        Assert.Null(c.services.GetWorldBoard("warpline.ramen").player);
        Assert.Empty(c.services.GetWorldBoard("warpline.ramen").top);
    }

    [Fact]
    public async Task A_game_played_while_the_server_was_down_arrives_once_after_a_restart_of_both()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        // The player has to be made while the server is up; the later clients sign in from the
        // account this leaves in the folder.
        using (var c = new Client(server.address, dir.path)) c.Create("Ada");
        await server.StopAsync();

        // Down at the start and at the end: the game waits in the queue file, without a ticket.
        using (var c = new Client(server.address, dir.path))
        {
            // True with the server down, because the stored account is enough to sign in.
            Assert.True(c.SignIn());
            Play(c, 4321, 6, 0.2);
            Assert.True(c.PumpUntil(() => c.services.state == GameServiceState.Offline), c.Transcript);
            Assert.Equal("OFFLINE", c.services.stateText);
            Assert.True(c.services.isSignedIn);
            Assert.Equal(1, c.services.waitingGames);
            Assert.Equal([4321L], c.services.GetScores(Classic));
            Assert.True(File.Exists(c.services.queuePath), c.Transcript);
            JsonElement q = QueueFile(c);
            Assert.Equal("pending", q.GetProperty("games")[0].GetProperty("status").GetString());
            // No ticket could be fetched, so the game waits without a run and has to get one when
            // the server is back.
            Assert.Equal(JsonValueKind.Null, q.GetProperty("games")[0].GetProperty("runId").ValueKind);
            // Not one line per retry: the outage is told once.
            Thread.Sleep(800);
            // Time for several retries to fail, after which the log must still hold a single line
            // about the outage.
            c.services.Pump();
            Assert.Single(c.lines.Lines, l => l.Contains("not reachable", StringComparison.Ordinal));
        }

        await server.StartAgainAsync();
        Thread.Sleep(300);
        using (var c = new Client(server.address, dir.path))
        {
            Assert.True(c.SignIn());
            JsonElement q = Settled(c);
            Assert.Equal("accepted", q.GetProperty("games")[0].GetProperty("status").GetString());
            // The flag outlives the restart and the late delivery, so the file still tells that
            // this game had no ticket while it was played.
            Assert.True(q.GetProperty("games")[0].GetProperty("playedOffline").GetBoolean());
        }
        // Started once more, nothing is sent again.
        using (var c = new Client(server.address, dir.path))
        {
            Assert.True(c.SignIn());
            OnlineDrainResult d = c.services.Drain(TimeSpan.FromSeconds(2));
            // The accepted game is still in the file, yet it counts neither as sent, nor refused,
            // nor waiting: Drain reports what this client did.
            Assert.Equal(new OnlineDrainResult(0, 0, 0), d);
        }
        // First the total, then the accepted row with its score: a second row of any status would
        // break the first check. The empty rejected_attempts shows that no repeat was turned away
        // either.
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM submissions"));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM submissions WHERE status = 'accepted' AND score = 4321"));
        Assert.Equal(0, server.Count("SELECT COUNT(*) FROM rejected_attempts"));
    }

    [Fact]
    public async Task A_game_whose_ticket_came_but_whose_end_found_the_server_down_is_sent_on_that_ticket_later()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        using var c = new Client(server.address, dir.path);
        c.Create("Ada");
        c.services.BeginRun(Classic);
        // The row shows that the server has issued the ticket, not that the client holds it. The
        // pause after it lets the answer travel back before the server stops; otherwise the game
        // could end up without a ticket.
        Assert.True(c.PumpUntil(() => server.Count("SELECT COUNT(*) FROM runs") == 1));
        Thread.Sleep(200);
        await server.StopAsync();
        c.services.SubmitScore(777, Classic, 2, 0.3);
        Assert.True(c.PumpUntil(() => c.services.state == GameServiceState.Offline), c.Transcript);
        JsonElement g = QueueFile(c).GetProperty("games")[0];
        Assert.True(g.TryGetProperty("runId", out _));
        // Not played offline, since the ticket came in time; the outage hit the result alone.
        Assert.False(g.GetProperty("playedOffline").GetBoolean());

        await server.StartAgainAsync();
        Assert.True(c.PumpUntil(() => c.services.waitingGames == 0, 20), c.Transcript);
        Assert.True(c.PumpUntil(() => c.services.state == GameServiceState.SignedIn), c.Transcript);
        // Still one run, so the late result went out on the first ticket. A client that asked for
        // a fresh one would leave two.
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM runs"));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM submissions WHERE status = 'accepted'"));
        Assert.Single(c.lines.Lines, l => l.Contains("answers again", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_answer_lost_on_the_way_back_is_asked_for_again_on_the_same_ticket_and_counts_once()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        // The first submission reaches the server, but its answer comes after the client stopped waiting.
        int submissions = 0;
        // The pair is the delay before the request is passed on and the delay before its answer
        // is. Just the first submission gets the second kind, so the server stores the game while
        // the client hears nothing. The path is tested first so that other requests do not use up
        // the count, and the increment is interlocked because requests may come in on several
        // threads.
        using var proxy = new SlowProxy(server.address, (r, _) =>
            r.path.Contains("/scores", StringComparison.Ordinal) && Interlocked.Increment(ref submissions) == 1
                ? (TimeSpan.Zero, TimeSpan.FromSeconds(3)) : (TimeSpan.Zero, TimeSpan.Zero));
        using var dir = new TempFolder();
        using var c = new Client(proxy.address, dir.path);
        c.Create("Ada");
        Play(c, 2500, 3, 0.2);
        JsonElement g = Settled(c).GetProperty("games")[0];
        // Two or more submissions passed the proxy but one row was stored, so the server knew the
        // repeat by its ticket.
        Assert.True(submissions >= 2, $"{submissions} submissions");
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM submissions"));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM runs"));
        Assert.Equal("accepted", g.GetProperty("status").GetString());
        // The queue file counts attempts, not games, so the lost answer shows here as a second
        // send.
        Assert.True(g.GetProperty("sends").GetInt32() >= 2);
    }

    [Fact]
    public async Task A_refused_game_is_kept_as_refused_told_once_and_never_sent_again()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        using (var c = new Client(server.address, dir.path))
        {
            c.Create("Ada");
            // A second of Classic cannot give a trillion points.
            Play(c, 1_000_000_000_000, 1, 1);
            // An ordinary game follows the impossible one to show that a refusal does not hold up
            // what is queued behind it.
            Play(c, 900, 1, 0.2);
            JsonElement games = Settled(c).GetProperty("games");
            Assert.Single(c.lines.Lines, l => l.Contains("refused a classic game of 1000000000000 points (score-beyond-mode)", StringComparison.Ordinal));
            Assert.Equal("refused", games[0].GetProperty("status").GetString());
            Assert.Equal("score-beyond-mode", games[0].GetProperty("reason").GetString());
            Assert.Equal("accepted", games[1].GetProperty("status").GetString());
            // One accepted, one refused and none left. A refused game is finished business and
            // does not count as waiting.
            Assert.Equal(new OnlineDrainResult(1, 1, 0), c.services.Drain(TimeSpan.FromSeconds(1)));
        }
        using (var c = new Client(server.address, dir.path))
        {
            // A new client reads the refused game from the file, and the row counts after it show
            // that it was not sent again.
            c.SignIn();
            c.services.Drain(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(2, server.Count("SELECT COUNT(*) FROM submissions"));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM submissions WHERE status = 'refused'"));
    }

    [Fact]
    public async Task A_ticket_that_comes_too_late_for_its_game_is_not_used_and_the_game_is_sent_as_played_offline()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        int runs = 0;
        // The first ticket request is held back 3.5 s before it is passed on, so the server starts
        // that run 3.5 s after the game began.
        using var proxy = new SlowProxy(server.address, (r, _) =>
            r.path == "/v1/runs" && Interlocked.Increment(ref runs) == 1 ? (TimeSpan.FromSeconds(3.5), TimeSpan.Zero) : (TimeSpan.Zero, TimeSpan.Zero));
        using var dir = new TempFolder();
        // The longer timeout lets the delayed ticket arrive after all. A client that gave up
        // before 3.5 s would test a missing ticket, not a late one.
        using var c = new Client(proxy.address, dir.path, requestTimeout: TimeSpan.FromSeconds(6));
        c.Create("Ada");
        // Twelve played seconds on a ticket issued 3.5 s into the game would claim more than passed since it.
        Play(c, 2000, 3, 12, millis: 12_100);
        Assert.True(c.PumpUntil(() => c.services.waitingGames == 0, 20), c.Transcript);
        Assert.True(Settled(c).GetProperty("games")[0].GetProperty("playedOffline").GetBoolean());
        // One run for the ticket that came too late and one for the ticket the game was sent on.
        // The first began about 12.1 - 3.5 = 8.6 s before the end, too little to cover 12 played
        // seconds.
        Assert.Equal(2, server.Count("SELECT COUNT(*) FROM runs"));
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM submissions WHERE status = 'accepted' AND score = 2000"));
    }

    [Fact]
    public async Task Two_copies_of_the_game_on_one_folder_keep_both_their_games_and_send_each_once()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        using (var c = new Client(server.address, dir.path)) c.Create("Ada");
        await server.StopAsync();
        // Both clients are open before either plays, so neither has read the other's games from
        // the file at its start.
        using var a = new Client(server.address, dir.path);
        using var b = new Client(server.address, dir.path);
        a.SignIn();
        b.SignIn();
        Play(a, 100, 1, 0.1, millis: 50);
        Play(b, 200, 1, 0.1, millis: 50);
        Play(a, 300, 1, 0.1, millis: 50);
        // All three are there, although the clients wrote in turn: a client that saved just its
        // own list would have wiped out the other's.
        Assert.Equal(3, QueueFile(a).GetProperty("games").GetArrayLength());

        await server.StartAgainAsync();
        OnlineDrainResult da = default, db = default;
        // Drain blocks its caller, so each runs on its own task; one after the other, the two
        // would not compete for the same games.
        var drains = new[] { Task.Run(() => da = a.services.Drain(TimeSpan.FromSeconds(15))), Task.Run(() => db = b.services.Drain(TimeSpan.FromSeconds(15))) };
        await Task.WhenAll(drains);
        // How the games are shared out is left open, 3 + 0 or 1 + 2; what matters is that the sum
        // is 3, with no game claimed by both.
        Assert.Equal(3, da.sent + db.sent);
        Assert.Equal(3, server.Count("SELECT COUNT(*) FROM submissions"));
        // One run for each game as well, so no client fetched a ticket for a game the other was
        // already sending.
        Assert.Equal(3, server.Count("SELECT COUNT(*) FROM runs"));
        Assert.All(Settled(a).GetProperty("games").EnumerateArray(), g => Assert.Equal("accepted", g.GetProperty("status").GetString()));
    }
}
