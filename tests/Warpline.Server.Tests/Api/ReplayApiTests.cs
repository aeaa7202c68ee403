/*
 * Follows a replay from upload to verdict. A player takes a run, uploads the replay and submits
 * the result; the service answers "pending", and a background worker runs the fake verifier, whose
 * outcome settles the run. The tests read the result through the run's status, the board and the
 * database. FakeBuilds.Replay writes the claimed result into the replay, and its behaviour name
 * and options steer what the verifier does with it.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Api;

/// <summary>The score service with replays required and the fake verifier installed as the game's build.</summary>
public sealed class ReplayApiTests : IDisposable
{
    /// <summary>
    /// Made before the server, whose settings need its Root, and disposed after it.
    /// </summary>
    private readonly FakeBuilds builds = new();
    private readonly ServerFactory server;
    private readonly HttpClient http;

    public ReplayApiTests()
    {
        server = new ServerFactory(settings: Settings(builds.Root));
        http = server.CreateClient();
    }

    /// <summary>
    /// Short times keep the tests quick: workers look for work every 50 ms and a failed job is
    /// tried again after 100 ms. The lease of 6 seconds is longer than the 3 a verification may
    /// take, so a hung one is given up before its lease runs out. Tests that need another number of
    /// tries pass attempts.
    /// </summary>
    public static Dictionary<string, string> Settings(string builds, int attempts = 3) => new()
    {
        ["replays"] = "required",
        ["game-builds"] = builds,
        ["workers"] = "2",
        ["worker-poll-ms"] = "50",
        ["verify-retry-ms"] = "100",
        ["verify-timeout-seconds"] = "3",
        ["verify-lease-seconds"] = "6",
        ["verify-attempts"] = attempts.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    public void Dispose()
    {
        // The server goes first, since its workers may still be using the builds folder.
        server.Dispose();
        builds.Dispose();
    }

    /// <summary>
    /// Runs a query that gives one whole number, straight on the database file; SQLite returns it
    /// as a long, hence the cast.
    /// </summary>
    private long Count(string sql)
    {
        using var c = new SqliteConnection("Data Source=" + server.SqlitePath + ";Pooling=False");
        c.Open();
        using var cmd = new SqliteCommand(sql, c);
        return (long)cmd.ExecuteScalar()!;
    }

    private async Task<long> BoardTotal(string board) => (await http.GetJson($"/v1/boards/{board}")).GetProperty("total").GetInt64();

    [Fact]
    public async Task A_game_is_pending_at_once_and_on_the_board_only_once_replayed()
    {
        (Guid ada, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "ramen");
        // A minute passes on the server's clock, more than the 42.5 seconds the game will claim to
        // have lasted.
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        JsonElement open = await (await http.GetRun(token, run)).Json();
        // Before any upload the run is open and its replay is an explicit null, not a missing
        // property.
        Assert.Equal(("open", JsonValueKind.Null), (open.GetProperty("status").GetString(), open.GetProperty("replay").ValueKind));

        // The "slow" behaviour with 600 ms keeps the verifier busy, leaving time for the "pending"
        // checks below to run before the verdict.
        byte[] replay = FakeBuilds.Replay("ramen", 48_000, 6, 42.5, "slow", options: new() { ["fake.ms"] = "600" });
        HttpResponseMessage put = await http.PutReplay(token, run, replay);
        Assert.Equal(HttpStatusCode.Created, put.StatusCode);
        JsonElement receipt = await put.Json();
        // The receipt's hash is taken over the bytes as uploaded, so a client can check it against
        // its own file.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(replay)), receipt.GetProperty("sha256").GetString());
        Assert.Equal((replay.Length, FakeBuilds.Version), (receipt.GetProperty("bytes").GetInt32(), receipt.GetProperty("gameVersion").GetString()));
        // The same bytes again: the same receipt, nothing new.
        HttpResponseMessage again = await http.PutReplay(token, run, replay);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        // Compared as text, so a repeated upload must give back each value unchanged; only the
        // status differs, 200 instead of 201.
        Assert.Equal(receipt.ToString(), (await again.Json()).ToString());

        HttpResponseMessage submitted = await http.Submit(token, "ramen", run, 48_000, 6, 42.5);
        Assert.Equal(HttpStatusCode.Accepted, submitted.StatusCode);
        JsonElement pending = await submitted.Json();
        Assert.Equal("pending", pending.GetProperty("status").GetString());
        Assert.Equal($"/v1/runs/{run}", pending.GetProperty("statusUrl").GetString());
        // The address to ask for the verdict is given twice, in the body and in the Location
        // header, and the two must agree.
        Assert.Equal($"/v1/runs/{run}", submitted.Headers.Location?.ToString());
        // Nothing may count towards the board while the verdict is still open.
        Assert.Equal(0, await BoardTotal("ramen"));
        Assert.Equal("pending", (await (await http.GetRun(token, run)).Json()).GetProperty("status").GetString());

        JsonElement done = await http.AwaitVerdict(token, run);
        Assert.Equal("verified", done.GetProperty("status").GetString());
        Assert.True(done.GetProperty("personalBest").GetBoolean());
        Assert.Equal(48_000, done.GetProperty("best").GetProperty("score").GetInt64());
        JsonElement replayed = done.GetProperty("replayed");
        // These are the verifier's own figures from replaying the game, not the submitted ones
        // handed back.
        Assert.Equal((48_000L, 6, 42.5, 60), (replayed.GetProperty("score").GetInt64(), replayed.GetProperty("wave").GetInt32(), replayed.GetProperty("seconds").GetDouble(), replayed.GetProperty("frames").GetInt32()));
        JsonElement top = await http.GetJson("/v1/boards/ramen");
        Assert.Equal(ada, top.GetProperty("entries")[0].GetProperty("playerId").GetGuid());
        Assert.Equal(48_000, top.GetProperty("entries")[0].GetProperty("score").GetInt64());

        // A retry of the submission now gets the verified answer, and changes nothing.
        HttpResponseMessage retry = await http.Submit(token, "ramen", run, 48_000, 6, 42.5);
        Assert.Equal(HttpStatusCode.OK, retry.StatusCode);
        JsonElement r = await retry.Json();
        Assert.Equal(("verified", true), (r.GetProperty("status").GetString(), r.GetProperty("personalBest").GetBoolean()));
        // The first submission and its retry share one row.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM submissions"));
    }

    /// <summary>
    /// The replay claims 90,000, as the submission does, so both are accepted at first. The
    /// fake.score option makes the verifier arrive at 1,200, and only then does the difference
    /// show.
    /// </summary>
    [Fact]
    public async Task A_replay_that_replays_to_another_score_is_refused_and_kept_for_audit()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "classic");
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(HttpStatusCode.Created, (await http.PutReplay(token, run, FakeBuilds.Replay("classic", 90_000, 9, 30, "differ", options: new() { ["fake.score"] = "1200" }))).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await http.Submit(token, "classic", run, 90_000, 9, 30)).StatusCode);
        JsonElement done = await http.AwaitVerdict(token, run);
        Assert.Equal(("refused", "replay-mismatch"), (done.GetProperty("status").GetString(), done.GetProperty("reason").GetString()));
        // Both figures stay readable: what the replay came to here, and what the player claimed on
        // the next line.
        Assert.Equal(1200, done.GetProperty("replayed").GetProperty("score").GetInt64());
        Assert.Equal(90_000, done.GetProperty("submission").GetProperty("score").GetInt64());
        // Ada has no verified score, so there is no best to show.
        Assert.Equal(JsonValueKind.Null, done.GetProperty("best").ValueKind);
        Assert.Equal(0, await BoardTotal("classic"));
        // Sending the same result again repeats the verdict as a 422; it does not start another
        // verification.
        await (await http.Submit(token, "classic", run, 90_000, 9, 30)).AssertProblem(HttpStatusCode.UnprocessableEntity, "replay-mismatch");
        Assert.Equal(1, Count("SELECT COUNT(*) FROM replays"));
    }

    /// <summary>
    /// Here the submission differs from what the replay itself claims, which the service can see at
    /// once, so the refusal comes in the answer to the submission and not from a worker.
    /// </summary>
    [Fact]
    public async Task An_edited_submission_never_reaches_the_board()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "classic");
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        await http.PutReplay(token, run, FakeBuilds.Replay("classic", 1500, 3, 40));
        // The replay says 1500; the submission says more, or another wave, or another length.
        await (await http.Submit(token, "classic", run, 150_000, 3, 40)).AssertProblem(HttpStatusCode.UnprocessableEntity, "replay-mismatch");
        // The refused submission has used up the run. Even the first of these, which matches the
        // replay exactly, gets a 409.
        foreach ((long score, int wave, double seconds) in new[] { (1500L, 3, 40.0), (1500L, 4, 40.0), (1500L, 3, 41.0) })
            await (await http.Submit(token, "classic", run, score, wave, seconds)).AssertProblem(HttpStatusCode.Conflict, "run-already-used");
        // Six polls of 50 ms: had a job been queued by mistake, a worker would have had time to
        // take it.
        await Task.Delay(300);
        Assert.Equal(0, await BoardTotal("classic"));
        Assert.Equal(0, Count("SELECT COUNT(*) FROM submissions WHERE status <> 'refused'"));
    }

    [Fact]
    public async Task Without_a_replay_the_ticket_waits_for_one()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "bombscare");
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        // A missing replay is a 409 that leaves the ticket usable, so the same run can succeed
        // further down.
        await (await http.Submit(token, "bombscare", run, 300, 2, 20)).AssertProblem(HttpStatusCode.Conflict, "replay-required");
        Assert.Equal(0, Count("SELECT COUNT(*) FROM submissions"));
        // The attempt is written down in a table of its own, not among the submissions.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM rejected_attempts WHERE reason = 'replay-required'"));
        await http.PutReplay(token, run, FakeBuilds.Replay("bombscare", 300, 2, 20));
        Assert.Equal(HttpStatusCode.Accepted, (await http.Submit(token, "bombscare", run, 300, 2, 20)).StatusCode);
        Assert.Equal("verified", (await http.AwaitVerdict(token, run)).GetProperty("status").GetString());
        Assert.Equal(1, await BoardTotal("bombscare"));
    }

    /// <summary>
    /// Replay and submission agree here, so the mismatch check cannot be what refuses them.
    /// 900,000,000 points at wave 2 in one second must fail the judge, without waiting for the
    /// verifier.
    /// </summary>
    [Fact]
    public async Task The_plausibility_judge_still_refuses_the_impossible_at_once()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "bombscare");
        await http.PutReplay(token, run, FakeBuilds.Replay("bombscare", 900_000_000, 2, 1));
        await (await http.Submit(token, "bombscare", run, 900_000_000, 2, 1)).AssertProblem(HttpStatusCode.UnprocessableEntity, "score-beyond-mode");
        // Read straight after the refusal, with no wait for a verdict.
        Assert.Equal("refused", (await (await http.GetRun(token, run)).Json()).GetProperty("status").GetString());
    }

    /// <summary>
    /// One run is used for all the bad uploads, which works only because a refused upload leaves
    /// nothing behind. The count of 0 replays shows this before the first good upload.
    /// </summary>
    [Fact]
    public async Task Uploads_are_refused_for_what_they_are()
    {
        (_, string ada) = await http.CreatePlayer("Ada");
        (_, string bob) = await http.CreatePlayer("Bob");
        Guid run = await http.TakeRun(ada, "classic");
        byte[] good = FakeBuilds.Replay("classic", 10);
        await (await http.PutReplay(null, run, good)).AssertProblem(HttpStatusCode.Unauthorized);
        await (await http.PutReplay(bob, run, good)).AssertProblem(HttpStatusCode.Forbidden, "not-your-run");
        await (await http.PutReplay(ada, Guid.NewGuid(), good)).AssertProblem(HttpStatusCode.NotFound, "unknown-run");
        await (await http.PutReplay(ada, run, good, "application/json")).AssertProblem(HttpStatusCode.UnsupportedMediaType);
        // An empty body is a 400, while a body with bytes that make no replay is a 422; both give
        // the same reason.
        await (await http.PutReplay(ada, run, [])).AssertProblem(HttpStatusCode.BadRequest, "replay-unreadable");
        // A good replay with its last three bytes cut off.
        await (await http.PutReplay(ada, run, good[..^3])).AssertProblem(HttpStatusCode.UnprocessableEntity, "replay-unreadable");
        await (await http.PutReplay(ada, run, new byte[5000])).AssertProblem(HttpStatusCode.UnprocessableEntity, "replay-unreadable");
        await (await http.PutReplay(ada, run, FakeBuilds.Replay("ramen", 10))).AssertProblem(HttpStatusCode.UnprocessableEntity, "replay-wrong-board");
        JsonElement unknown = await (await http.PutReplay(ada, run, FakeBuilds.Replay("classic", 10, version: "9.9.9"))).AssertProblem(HttpStatusCode.UnprocessableEntity, "unknown-game-version");
        // The refusal names the version the server can verify, so the player can see which one is
        // needed.
        Assert.Contains(FakeBuilds.Version, unknown.GetProperty("detail").GetString(), StringComparison.Ordinal);
        // A version shaped like a path gets the same answer as any other unknown one.
        await (await http.PutReplay(ada, run, FakeBuilds.Replay("classic", 10, version: "../../etc"))).AssertProblem(HttpStatusCode.UnprocessableEntity, "unknown-game-version");
        // 256 KB by default: a replay of 300 KB is too large, whether its length is told or not.
        byte[] big = FakeBuilds.Replay("classic", 10, frameBytes: 1, options: new() { ["pad"] = new string('p', 200) });
        // 300 × 1024 is 307,200 bytes, against a limit of 262,144. The content is all zeros, so
        // the answer also shows that size is judged before the bytes are read as a replay.
        byte[] huge = new byte[300 * 1024];
        await (await http.PutReplay(ada, run, huge)).AssertProblem(HttpStatusCode.RequestEntityTooLarge, "replay-too-large");
        var chunked = new HttpRequestMessage(HttpMethod.Put, $"/v1/runs/{run}/replay") { Content = new StreamContent(new MemoryStream(huge)) };
        chunked.Content.Headers.ContentType = new("application/octet-stream");
        // Chunked sending leaves Content-Length out, so the server has to count the bytes as they
        // come.
        chunked.Headers.TransferEncodingChunked = true;
        chunked.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ada);
        await (await http.SendAsync(chunked)).AssertProblem(HttpStatusCode.RequestEntityTooLarge, "replay-too-large");
        Assert.Equal(0, Count("SELECT COUNT(*) FROM replays"));

        Assert.Equal(HttpStatusCode.Created, (await http.PutReplay(ada, run, big)).StatusCode);
        // A run keeps its first replay: other bytes are a conflict, while the same bytes again
        // would be a 200.
        await (await http.PutReplay(ada, run, good)).AssertProblem(HttpStatusCode.Conflict, "replay-already-sent");
        // Reading a run follows the same rules as uploading to it: its owner only, with a token.
        await (await http.GetRun(bob, run)).AssertProblem(HttpStatusCode.Forbidden, "not-your-run");
        await (await http.GetRun(ada, Guid.NewGuid())).AssertProblem(HttpStatusCode.NotFound, "unknown-run");
        await (await http.GetRun(null, run)).AssertProblem(HttpStatusCode.Unauthorized);
        Assert.Equal(1, Count("SELECT COUNT(*) FROM replays"));
    }

    [Fact]
    public async Task The_game_versions_it_verifies_are_listed()
    {
        builds.Install("2.0.0");
        // The build is added while the server runs, so it gets a little over a second to notice
        // it.
        await Task.Delay(1100);
        JsonElement v = await http.GetJson("/v1/game-versions");
        // Sorted here, so the order in which the server lists the versions does not matter.
        Assert.Equal([FakeBuilds.Version, "2.0.0"], v.GetProperty("versions").EnumerateArray().Select(e => e.GetString()).Order(StringComparer.Ordinal));
        Assert.Equal(("required", 256 * 1024), (v.GetProperty("replays").GetString(), v.GetProperty("replayMaxBytes").GetInt32()));
    }

    /// <summary>
    /// Each row is the fake verifier's behaviour, the status the run must end with, and the reason.
    /// </summary>
    public static TheoryData<string, string, string?> Faults => new()
    {
        // The verifier's failure is retried; the last attempt's failure is an error, never a refusal or a score.
        { "crash", "error", "verifier-failed" },
        { "garbage", "error", "verifier-failed" },
        { "silent", "error", "verifier-failed" },
        { "bare-exit-2", "error", "verifier-failed" },
        { "hang", "error", "verifier-failed" },
        { "crash-once", "verified", null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failing_verifier_is_retried_then_kept_as_an_error(string behaviour, string status, string? reason)
    {
        // A builds folder and server of its own, with two attempts instead of three: enough for
        // "crash-once" to succeed on its second try, and for the others to run out.
        using var own = new FakeBuilds();
        using var s = new ServerFactory(settings: Settings(own.Root, attempts: 2));
        HttpClient c = s.CreateClient();
        (_, string token) = await c.CreatePlayer("Ada");
        (Guid run, HttpResponseMessage answer) = await c.PlayWithReplay(token, "classic", 777, 2, 2, behaviour);
        Assert.Equal(HttpStatusCode.Accepted, answer.StatusCode);
        // The slowest row is "hang": two attempts of 3 seconds and a retry delay of 0.1 come to
        // about 6.1 seconds, well inside 20.
        JsonElement done = await c.AwaitVerdict(token, run, seconds: 20);
        Assert.Equal(status, done.GetProperty("status").GetString());
        Assert.Equal(reason, done.GetProperty("reason").GetString());
        // An error must leave the board as empty as a refusal would.
        Assert.Equal(status == "verified" ? 1 : 0, (await c.GetJson("/v1/boards/classic")).GetProperty("total").GetInt64());
        using var db = new SqliteConnection("Data Source=" + s.SqlitePath + ";Pooling=False");
        db.Open();
        using var q = new SqliteCommand("SELECT attempts, last_error FROM submissions", db);
        using SqliteDataReader row = q.ExecuteReader();
        Assert.True(row.Read());
        // Two in both outcomes: the failing rows use up both attempts, and "crash-once" fails once
        // and then passes.
        Assert.Equal(2, row.GetInt32(0));
        // The cause of the failure is kept beside the submission.
        if (status == "error") Assert.False(row.IsDBNull(1));
    }

    [Fact]
    public async Task A_replay_the_verifier_cannot_read_is_refused()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "classic");
        server.Clock.Advance(TimeSpan.FromMinutes(1));
        byte[] replay = FakeBuilds.Replay("classic", 500, 2, 10);
        // Damage inside the compressed frames: the header (and its hash) is sound, so only the verifier can tell.
        replay[^4] ^= 0x5A;
        // The upload is accepted although the frames are damaged, because the checks made here do
        // not reach them.
        Assert.Equal(HttpStatusCode.Created, (await http.PutReplay(token, run, replay)).StatusCode);
        Assert.Equal(HttpStatusCode.Accepted, (await http.Submit(token, "classic", run, 500, 2, 10)).StatusCode);
        JsonElement done = await http.AwaitVerdict(token, run);
        // The verifier's finding that the replay is unreadable is a verdict on the game, so the
        // run ends "refused", unlike a crash of the verifier, which ends in "error".
        Assert.Equal(("refused", "replay-unreadable"), (done.GetProperty("status").GetString(), done.GetProperty("reason").GetString()));
        Assert.Equal(0, await BoardTotal("classic"));
    }

    /// <summary>
    /// Six players play three games each in turn, and two workers verify them in whatever order
    /// they come. The board must end with one entry per player, holding that player's best.
    /// </summary>
    [Fact]
    public async Task Games_of_many_players_are_all_verified_and_ranked()
    {
        var players = new List<(Guid id, string token)>();
        for (int i = 0; i < 6; i++) players.Add(await http.CreatePlayer("p" + i));
        var runs = new List<(Guid run, string token, long score)>();
        for (int i = 0; i < 18; i++)
        {
            (Guid id, string token) p = players[i % players.Count];
            // Scores rise by 37 from 1,000 to 1,629, so no two are equal and the ranking has no
            // ties.
            long score = 1000 + 37 * i;
            (Guid run, HttpResponseMessage a) = await http.PlayWithReplay(p.token, "classic", score, 2, 2);
            Assert.Equal(HttpStatusCode.Accepted, a.StatusCode);
            runs.Add((run, p.token, score));
        }
        // The board is read only when all the verdicts are in; before that, a player's best could
        // still be missing.
        foreach ((Guid run, string token, _) in runs) Assert.Equal("verified", (await http.AwaitVerdict(token, run)).GetProperty("status").GetString());
        JsonElement board = await http.GetJson("/v1/boards/classic?count=10");
        Assert.Equal(6, board.GetProperty("total").GetInt64());
        // Game i belongs to player i % 6, so a player's best is the last of their three games, 12
        // to 17. That gives 1629, 1592, 1555, 1518, 1481 and 1444, from the top down.
        long[] expected = [.. players.Select((_, k) => runs.Where((r, i) => i % players.Count == k).Max(r => r.score)).OrderDescending()];
        Assert.Equal(expected, board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("score").GetInt64()));
    }
}
