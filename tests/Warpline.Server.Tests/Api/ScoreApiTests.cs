/*
 * Drives the score API over HTTP against a server with default settings, where a good submission
 * is answered at once with 200. The usual path is to create a player for a token, take a run as a
 * ticket for one board, and submit a result on it; tests then check the answer, the public board
 * and the rows behind it. xUnit builds a new instance for each test and each theory row, so every
 * case starts with its own server and can count rows from zero. Time-dependent rules are tested by
 * moving the server's clock, not by waiting.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Api;

public sealed class ScoreApiTests : IDisposable
{
    private readonly ServerFactory server = new();
    private readonly HttpClient http;

    public ScoreApiTests() => http = server.CreateClient();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Looks past the API at the stored rows, without pooling so the file is released on return. A
    /// SUM over no rows is NULL and fails the cast, so the rank_buckets checks below cannot pass on
    /// an empty board.
    /// </summary>
    private long Count(string sql)
    {
        using var c = new SqliteConnection("Data Source=" + server.SqlitePath + ";Pooling=False");
        c.Open();
        using var cmd = new SqliteCommand(sql, c);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Runs a server of its own on a named file, because the raw bytes can be searched only after
    /// that server has been disposed.
    /// </summary>
    [Fact]
    public async Task A_player_gets_a_token_once_and_only_its_hash_is_kept()
    {
        using var folder = new TempFolder();
        string file = Path.Combine(folder.Path, "scores.db");
        HttpResponseMessage r;
        string token;
        using (var own = new ServerFactory("sqlite:" + file))
        {
            // The padded name shows both rules at once: outer spaces are trimmed and the inner
            // three become one.
            r = await own.CreateClient().PostJson("/v1/players", new { name = "  Ada   Lovelace " });
            Assert.Equal(HttpStatusCode.Created, r.StatusCode);
            Assert.Equal("no-store", r.Headers.CacheControl?.ToString());
            JsonElement j = await r.Json();
            Assert.Equal("Ada Lovelace", j.GetProperty("name").GetString());
            token = j.GetProperty("token").GetString()!;
            // 43 characters of this alphabet are what 32 bytes give in unpadded base64url: 256
            // bits at 6 per character, rounded up.
            Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
        }
        // Closed, so every byte of the file and its log can be read.
        byte[] bytes = [.. File.ReadAllBytes(file), .. File.Exists(file + "-wal") ? File.ReadAllBytes(file + "-wal") : []];
        Assert.Equal(-1, IndexOf(bytes, Encoding.ASCII.GetBytes(token)));
        // The hash is taken over the token's text, not over the bytes it encodes, and is stored as
        // raw bytes. Finding it also proves that the search above looked in the right data.
        Assert.NotEqual(-1, IndexOf(bytes, SHA256.HashData(Encoding.ASCII.GetBytes(token))));
    }

    private static int IndexOf(byte[] hay, byte[] needle) => hay.AsSpan().IndexOf(needle);

    /// <summary>
    /// The second pair differs in case and in writing ë as a letter plus a combining mark; the
    /// third uses full-width letters. Uniqueness therefore has to be judged on a folded form of the
    /// name, not on the text as typed.
    /// </summary>
    [Theory]
    [InlineData("Ada", "ADA")]
    [InlineData("Zoë", "ZOE\u0308")]
    [InlineData("Full", "Ｆｕｌｌ")]
    public async Task Names_are_unique_ignoring_case_and_form(string first, string second)
    {
        await http.CreatePlayer(first);
        HttpResponseMessage r = await http.PostJson("/v1/players", new { name = second });
        await r.AssertProblem(HttpStatusCode.Conflict, "name-taken");
        // One row means that the refused name left nothing behind.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM players"));
    }

    /// <summary>
    /// A ticket makes its submission repeatable: the same result on the same run gets the first
    /// answer back, while a different result is a conflict.
    /// </summary>
    [Fact]
    public async Task A_game_is_stored_and_its_retry_changes_nothing()
    {
        (Guid id, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "classic");
        HttpResponseMessage first = await http.Submit(token, "classic", run, 1234, 5, 1);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        JsonElement a = await first.Json();
        Assert.Equal("accepted", a.GetProperty("status").GetString());
        Assert.True(a.GetProperty("personalBest").GetBoolean());

        for (int i = 0; i < 3; i++)
        {
            HttpResponseMessage again = await http.Submit(token, "classic", run, 1234, 5, 1);
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            // The whole body is compared. It still says personalBest although the board already
            // holds 1234, so a retry must return the first verdict and not judge the game again.
            Assert.Equal(a.ToString(), (await again.Json()).ToString());
        }
        Assert.Equal(1, Count("SELECT COUNT(*) FROM submissions"));
        JsonElement board = await http.GetJson("/v1/boards/classic");
        Assert.Equal(1, board.GetProperty("total").GetInt64());
        JsonElement e = board.GetProperty("entries")[0];
        Assert.Equal(id, e.GetProperty("playerId").GetGuid());
        Assert.Equal(1234, e.GetProperty("score").GetInt64());

        // The same ticket with another result is not a retry.
        await (await http.Submit(token, "classic", run, 99999, 5, 1)).AssertProblem(HttpStatusCode.Conflict, "run-already-used");
        // The refused 99999 must not have replaced the score already on the board.
        Assert.Equal(1234, (await http.GetJson("/v1/boards/classic")).GetProperty("entries")[0].GetProperty("score").GetInt64());
    }

    [Fact]
    public async Task Retries_sent_all_at_once_count_once()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "ramen");
        // WhenAll runs through the whole sequence before anything is awaited, so all 24 requests
        // are under way together and compete for one ticket.
        HttpResponseMessage[] all = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => http.Submit(token, "ramen", run, 777, 3, 1)));
        Assert.All(all, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        // Every caller is told of the same submission, including those that lost the race.
        Assert.Single((await Task.WhenAll(all.Select(r => r.Json()))).Select(j => j.GetProperty("submissionId").GetInt64()).Distinct());
        Assert.Equal(1, Count("SELECT COUNT(*) FROM submissions"));
        // The buckets hold the counts that ranks are built on; a second increment here would shift
        // other players' ranks even with a single submission row.
        Assert.Equal(1, Count("SELECT SUM(n) FROM rank_buckets WHERE board = 'ramen'"));
    }

    /// <summary>
    /// Plays 500, 200, 500 and 900 in turn. Only the first and the last are personal bests, since
    /// an equal score does not beat the old one.
    /// </summary>
    [Fact]
    public async Task Only_a_better_game_becomes_the_best()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        async Task<JsonElement> Play(long score) => await (await http.Play(token, "bombscare", score)).Json();
        Assert.True((await Play(500)).GetProperty("personalBest").GetBoolean());
        JsonElement lower = await Play(200);
        Assert.False(lower.GetProperty("personalBest").GetBoolean());
        Assert.Equal(500, lower.GetProperty("best").GetProperty("score").GetInt64());
        Assert.False((await Play(500)).GetProperty("personalBest").GetBoolean());
        Assert.True((await Play(900)).GetProperty("personalBest").GetBoolean());
        Assert.Equal(4, Count("SELECT COUNT(*) FROM submissions"));
        // Four games but one counted entry: a new best has to move the player between buckets, not
        // add them again.
        Assert.Equal(1, Count("SELECT SUM(n) FROM rank_buckets WHERE board = 'bombscare'"));
        Assert.Equal(900, (await http.GetJson("/v1/boards/bombscare")).GetProperty("entries")[0].GetProperty("score").GetInt64());
    }

    /// <summary>
    /// The three refusals come before the good submission on purpose, as its success at the end
    /// proves that none of them spent the ticket.
    /// </summary>
    [Fact]
    public async Task A_ticket_fits_only_its_player_and_board_and_a_misfit_does_not_use_it_up()
    {
        (_, string ada) = await http.CreatePlayer("Ada");
        (_, string bob) = await http.CreatePlayer("Bob");
        Guid run = await http.TakeRun(ada, "classic");
        await (await http.Submit(bob, "classic", run, 10)).AssertProblem(HttpStatusCode.Forbidden, "not-your-run");
        await (await http.Submit(ada, "ramen", run, 10)).AssertProblem(HttpStatusCode.Conflict, "wrong-board");
        await (await http.Submit(ada, "classic", Guid.NewGuid(), 10)).AssertProblem(HttpStatusCode.NotFound, "unknown-run");
        Assert.Equal(0, Count("SELECT COUNT(*) FROM submissions"));
        // Misfits are recorded apart from submissions, because a row there would tie up the run.
        Assert.Equal(3, Count("SELECT COUNT(*) FROM rejected_attempts"));
        Assert.Equal(HttpStatusCode.OK, (await http.Submit(ada, "classic", run, 10)).StatusCode);
    }

    // board, score, played seconds, seconds that pass before it is sent, refusal
    public static TheoryData<string, long, double, double, string> Impossible => new()
    {
        { "classic", 10_000_000_000_000, 10, 12, "score-beyond-mode" },
        { "bombscare", 50_000_000, 0, 0, "score-beyond-mode" },
        { "classic", 100, 3600, 60, "longer-than-ticket" },
    };

    /// <summary>
    /// Each row breaks one rule. In the first, 10 played seconds fit in the 12 that passed, so only
    /// the score is at fault; in the last, 100 points are modest but 3600 seconds cannot fit on a
    /// ticket 60 seconds old.
    /// </summary>
    [Theory]
    [MemberData(nameof(Impossible))]
    public async Task An_impossible_game_is_refused_stored_and_answered_the_same_again(string board, long score, double seconds, double later, string reason)
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, board);
        server.Clock.Advance(TimeSpan.FromSeconds(later));
        JsonElement p = await (await http.Submit(token, board, run, score, 2, seconds)).AssertProblem(HttpStatusCode.UnprocessableEntity, reason);
        // Unlike a misfit ticket, an impossible result is kept as the run's outcome, so sending it
        // again finds that verdict and repeats it.
        JsonElement again = await (await http.Submit(token, board, run, score, 2, seconds)).AssertProblem(HttpStatusCode.UnprocessableEntity, reason);
        Assert.Equal(p.GetProperty("detail").GetString(), again.GetProperty("detail").GetString());
        // Two sends, one row.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM submissions WHERE status = 'refused'"));
        Assert.Equal(0, (await http.GetJson("/v1/boards/" + board)).GetProperty("total").GetInt64());
    }

    /// <summary>
    /// 600 seconds have passed, so the claimed 400 fit the ticket and only ramen's own time limit
    /// can refuse them.
    /// </summary>
    [Fact]
    public async Task A_ramen_game_longer_than_its_clock_is_refused()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "ramen");
        server.Clock.Advance(TimeSpan.FromMinutes(10));
        await (await http.Submit(token, "ramen", run, 1000, 10, 400)).AssertProblem(HttpStatusCode.UnprocessableEntity, "longer-than-mode");
    }

    /// <summary>
    /// Pins which moment counts when a game arrives late. The claimed 125 seconds fit into the 130
    /// between ticket and end, so the 21 days before sending do no harm.
    /// </summary>
    [Fact]
    public async Task A_game_ended_offline_and_sent_weeks_later_is_judged_by_its_end()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "classic");
        DateTimeOffset ended = server.Clock.GetUtcNow().AddSeconds(130);
        server.Clock.Advance(TimeSpan.FromDays(21));
        Assert.Equal(HttpStatusCode.OK, (await http.Submit(token, "classic", run, 25_000, 12, 125, ended)).StatusCode);

        // The same late game without its end looks like an old ticket used for a new game.
        Guid other = await http.TakeRun(token, "classic");
        server.Clock.Advance(TimeSpan.FromDays(21));
        await (await http.Submit(token, "classic", other, 25_000, 12, 125)).AssertProblem(HttpStatusCode.UnprocessableEntity, "ticket-too-old");
        // The fresh ticket is fine here; the fault is an end one hour ahead of the server's clock.
        await (await http.Submit(token, "classic", await http.TakeRun(token, "classic"), 1, 1, 1, server.Clock.GetUtcNow().AddHours(1)))
            .AssertProblem(HttpStatusCode.UnprocessableEntity, "ended-in-future");
    }

    /// <summary>
    /// The game ended three days before its ticket was taken, so the time between ticket and end
    /// cannot hold 125 seconds. The playedOffline flag is what lets such a game through.
    /// </summary>
    [Fact]
    public async Task A_game_played_without_a_ticket_is_sent_on_one_taken_after_it()
    {
        (_, string token) = await http.CreatePlayer("Ada");
        DateTimeOffset ended = server.Clock.GetUtcNow();
        server.Clock.Advance(TimeSpan.FromDays(3));
        Guid run = await http.TakeRun(token, "classic");
        object Body(bool? offline) => new { runId = run, score = 25_000, wave = 12, seconds = 125, endedAt = ended, playedOffline = offline };

        // Without saying so, a game that ended before its ticket cannot have been played on it.
        await (await http.PostJson("/v1/boards/classic/scores", Body(false), token)).AssertProblem(HttpStatusCode.UnprocessableEntity, "longer-than-ticket");
        // A second ticket is needed because the refusal just above is kept as the outcome of the
        // first.
        Guid again = await http.TakeRun(token, "classic");
        HttpResponseMessage r = await http.PostJson("/v1/boards/classic/scores", new { runId = again, score = 25_000, wave = 12, seconds = 125, endedAt = ended, playedOffline = true }, token);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(25_000, (await http.GetJson("/v1/boards/classic")).GetProperty("entries")[0].GetProperty("score").GetInt64());
        // The mode's limits still hold.
        Guid ramen = await http.TakeRun(token, "ramen");
        await (await http.PostJson("/v1/boards/ramen/scores", new { runId = ramen, score = 1, wave = 1, seconds = 400, endedAt = ended, playedOffline = true }, token))
            .AssertProblem(HttpStatusCode.UnprocessableEntity, "longer-than-mode");
    }

    /// <summary>
    /// A rank is one more than the number of higher scores: two players on 900 share rank 1, the
    /// three on 300 are all 3rd, and 50 comes 6th. Players with equal scores are listed in the
    /// order they played here.
    /// </summary>
    [Fact]
    public async Task Boards_rank_high_first_share_ranks_on_equal_scores_and_page()
    {
        long[] scores = [50, 900, 300, 300, 300, 10, 900, 0];
        var ids = new List<Guid>();
        for (int i = 0; i < scores.Length; i++)
        {
            (Guid id, string token) = await http.CreatePlayer("P" + i);
            ids.Add(id);
            Assert.Equal(HttpStatusCode.OK, (await http.Play(token, "classic", scores[i])).StatusCode);
        }
        JsonElement all = await http.GetJson("/v1/boards/classic?count=100");
        var got = all.GetProperty("entries").EnumerateArray().Select(e => (e.GetProperty("rank").GetInt64(), e.GetProperty("score").GetInt64(), e.GetProperty("name").GetString())).ToList();
        Assert.Equal([(1L, 900L, "P1"), (1, 900, "P6"), (3, 300, "P2"), (3, 300, "P3"), (3, 300, "P4"), (6, 50, "P0"), (7, 10, "P5"), (8, 0, "P7")], got);

        // Skips P1, P6 and P2. The page then opens on P3, whose rank is still 3, so ranks must be
        // counted over the whole board and not from the start of the page or its offset.
        JsonElement page = await http.GetJson("/v1/boards/classic?offset=3&count=3");
        Assert.Equal(8, page.GetProperty("total").GetInt64());
        Assert.Equal([3L, 3, 6], page.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));

        // Neighbours are taken by place in the list, not by rank, so P3 has players of its own
        // rank on both sides. Those above stay in board order, with the nearest last.
        JsonElement s = await http.GetJson($"/v1/boards/classic/players/{ids[3]}?around=2");
        Assert.Equal(3, s.GetProperty("entry").GetProperty("rank").GetInt64());
        Assert.Equal(["P6", "P2"], s.GetProperty("above").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.Equal(["P4", "P0"], s.GetProperty("below").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        Assert.Equal([1L, 3], s.GetProperty("above").EnumerateArray().Select(e => e.GetProperty("rank").GetInt64()));

        // P1 leads the board, so the upper side is empty and the lower side is not lengthened to
        // make up for it.
        JsonElement top = await http.GetJson($"/v1/boards/classic/players/{ids[1]}?around=3");
        Assert.Equal(0, top.GetProperty("above").GetArrayLength());
        Assert.Equal(3, top.GetProperty("below").GetArrayLength());
        // The player exists but has no ramen game, which is answered as not found and not as an
        // empty standing.
        await (await http.GetAsync($"/v1/boards/ramen/players/{ids[1]}")).AssertProblem(HttpStatusCode.NotFound);
    }

    /// <summary>
    /// Matching ignores case and is tied to the start of the name. Only Ada_One has played, so only
    /// that player can have a place to show.
    /// </summary>
    [Fact]
    public async Task Search_finds_players_by_the_start_of_their_name_with_their_places()
    {
        (Guid ada, string token) = await http.CreatePlayer("Ada_One");
        await http.CreatePlayer("ada.two");
        await http.CreatePlayer("Adam");
        await http.CreatePlayer("Bea");
        await http.Play(token, "ramen", 400);
        JsonElement found = await http.GetJson("/v1/players?name=ADA");
        // In the order of their keys: '.' sorts before '_', and both before letters.
        Assert.Equal(["ada.two", "Ada_One", "Adam"], found.GetProperty("players").EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        // The underscore must be taken literally. As an SQL LIKE wildcard it would also match
        // ada.two and Adam, and the single result below would fail.
        JsonElement one = await http.GetJson("/v1/players?name=ada_");
        JsonElement p = Assert.Single(one.GetProperty("players").EnumerateArray());
        Assert.Equal(ada, p.GetProperty("playerId").GetGuid());
        JsonElement best = Assert.Single(p.GetProperty("bests").EnumerateArray());
        Assert.Equal(("ramen", 1L, 400L), (best.GetProperty("board").GetString(), best.GetProperty("rank").GetInt64(), best.GetProperty("score").GetInt64()));
        Assert.Empty((await http.GetJson("/v1/players?name=zz")).GetProperty("players").EnumerateArray());
        Assert.Single((await http.GetJson("/v1/players?name=ada&count=1")).GetProperty("players").EnumerateArray());
    }

    /// <summary>
    /// Several rows sit just past a limit: 101 entries fail where the ranking test reads 100. Board
    /// names are case-sensitive, 1e3 is not taken as a whole number, and a repeated parameter is
    /// refused instead of one value being picked. The row with around=11 names a player who does
    /// not exist yet expects 400, so the range is checked before the lookup.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> BadReads => new()
    {
        { "/v1/boards/arcade", HttpStatusCode.NotFound },
        { "/v1/boards/CLASSIC", HttpStatusCode.NotFound },
        { "/v1/boards/classic?count=0", HttpStatusCode.BadRequest },
        { "/v1/boards/classic?count=101", HttpStatusCode.BadRequest },
        { "/v1/boards/classic?offset=-1", HttpStatusCode.BadRequest },
        { "/v1/boards/classic?offset=1e3", HttpStatusCode.BadRequest },
        { "/v1/boards/classic?count=1&count=2", HttpStatusCode.BadRequest },
        { "/v1/boards/classic/players/nobody", HttpStatusCode.BadRequest },
        { "/v1/boards/classic/players/00000000-0000-0000-0000-000000000000?around=11", HttpStatusCode.BadRequest },
        { "/v1/players", HttpStatusCode.BadRequest },
        { "/v1/players?name=%3Cscript%3E", HttpStatusCode.BadRequest },
        { "/v1/players?name=a&count=26", HttpStatusCode.BadRequest },
        { "/v2/boards/classic", HttpStatusCode.NotFound },
        { "/nothing-here", HttpStatusCode.NotFound },
    };

    [Theory]
    [MemberData(nameof(BadReads))]
    public async Task Bad_reads_are_answered_with_problems(string url, HttpStatusCode status)
        => await (await http.GetAsync(url)).AssertProblem(status);

    /// <summary>
    /// Each body fails for a different reason, and none may create a player. The name Ada itself is
    /// valid, so the type, the charset, the extra field or the trailing object has to be what
    /// causes the refusal.
    /// </summary>
    [Fact]
    public async Task Bodies_that_are_not_the_right_json_are_problems()
    {
        string big = JsonSerializer.Serialize(new { name = new string('a', 20_000) });
        await (await http.PostRaw("/v1/players", big, "application/json")).AssertProblem(HttpStatusCode.RequestEntityTooLarge);
        await (await http.PostRaw("/v1/players", "{\"name\":\"Ada\"}", "text/plain")).AssertProblem(HttpStatusCode.UnsupportedMediaType);
        await (await http.PostRaw("/v1/players", "{\"name\":\"Ada\"}", "application/json; charset=latin1")).AssertProblem(HttpStatusCode.UnsupportedMediaType);
        await (await http.PostRaw("/v1/players", "{\"name\":", "application/json")).AssertProblem(HttpStatusCode.BadRequest);
        // Many JSON readers quietly keep the last of two equal keys, which would create Bob here.
        await (await http.PostRaw("/v1/players", "{\"name\":\"Ada\",\"name\":\"Bob\"}", "application/json")).AssertProblem(HttpStatusCode.BadRequest);
        await (await http.PostRaw("/v1/players", "{\"name\":\"Ada\",\"admin\":true}", "application/json")).AssertProblem(HttpStatusCode.BadRequest);
        // A bare null is valid JSON but gives no object to read a name from.
        await (await http.PostRaw("/v1/players", "null", "application/json")).AssertProblem(HttpStatusCode.BadRequest);
        await (await http.PostRaw("/v1/players", "", "application/json")).AssertProblem(HttpStatusCode.BadRequest);
        await (await http.PostRaw("/v1/players", "{\"name\":\"Ada\"} {}", "application/json")).AssertProblem(HttpStatusCode.BadRequest);
        // Checked after all the bad bodies, so one that slipped through as a player would be
        // caught here.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM players"));
        await (await http.DeleteAsync("/v1/players")).AssertProblem(HttpStatusCode.MethodNotAllowed);
    }

    /// <summary>
    /// Pairs a body with the field that must be blamed; RUN stands for a real ticket put in by the
    /// test. The score 9007199254740992 is 2 to the 53rd, one more than the largest integer that
    /// JSON readers using doubles can hold without doubt. Leaving out seconds is an error too, not
    /// a zero.
    /// </summary>
    public static TheoryData<string, string> BadSubmissions => new()
    {
        { "{\"score\":1,\"wave\":1,\"seconds\":1}", "runId" },
        { "{\"runId\":\"abc\",\"score\":1,\"wave\":1,\"seconds\":1}", "runId" },
        { "{\"runId\":\"RUN\",\"score\":-1,\"wave\":1,\"seconds\":1}", "score" },
        { "{\"runId\":\"RUN\",\"score\":9007199254740992,\"wave\":1,\"seconds\":1}", "score" },
        { "{\"runId\":\"RUN\",\"score\":1,\"wave\":-3,\"seconds\":1}", "wave" },
        { "{\"runId\":\"RUN\",\"score\":1,\"wave\":1000001,\"seconds\":1}", "wave" },
        { "{\"runId\":\"RUN\",\"score\":1,\"wave\":1,\"seconds\":-0.5}", "seconds" },
        { "{\"runId\":\"RUN\",\"score\":1,\"wave\":1,\"seconds\":1e7}", "seconds" },
        { "{\"runId\":\"RUN\",\"score\":1,\"wave\":1}", "seconds" },
        { "{\"runId\":\"RUN\",\"score\":1,\"wave\":1,\"seconds\":1,\"endedAt\":\"1970-01-02T00:00:00Z\"}", "endedAt" },
    };

    [Theory]
    [MemberData(nameof(BadSubmissions))]
    public async Task Every_field_of_a_submission_is_checked(string body, string field)
    {
        (_, string token) = await http.CreatePlayer("Ada");
        Guid run = await http.TakeRun(token, "classic");
        // The ordinal match is case-sensitive and so leaves the key runId alone, where a match
        // ignoring case would damage it.
        JsonElement p = await (await http.PostRaw("/v1/boards/classic/scores", body.Replace("RUN", run.ToString(), StringComparison.Ordinal), "application/json", token))
            .AssertProblem(HttpStatusCode.BadRequest);
        // The errors object is keyed by the JSON field name, so a client can tell which input to
        // correct.
        Assert.True(p.GetProperty("errors").TryGetProperty(field, out _), p.ToString());
        Assert.Equal(0, Count("SELECT COUNT(*) FROM submissions"));
    }

    /// <summary>
    /// Covers no header, a scheme with no token, a token that is too short, another scheme, and a
    /// longer token in a database that holds no players.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Bearer")]
    [InlineData("Bearer short")]
    [InlineData("Basic QWxhZGRpbjpvcGVu")]
    [InlineData("Bearer AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    public async Task Calls_without_a_known_token_are_unauthorised(string? header)
    {
        // The body is a valid request, which leaves the header as the only cause for refusal.
        var req = new HttpRequestMessage(HttpMethod.Post, "/v1/runs") { Content = new StringContent("{\"board\":\"classic\"}", Encoding.UTF8, "application/json") };
        // Sends the value exactly as given, without the client checking its form first.
        if (header != null) req.Headers.TryAddWithoutValidation("Authorization", header);
        HttpResponseMessage r = await http.SendAsync(req);
        await r.AssertProblem(HttpStatusCode.Unauthorized);
        // A 401 has to name the scheme the client should use.
        Assert.Equal("Bearer", r.Headers.WwwAuthenticate.ToString());
        Assert.Equal(0, Count("SELECT COUNT(*) FROM runs"));
    }

    /// <summary>
    /// The four addresses take different routes through the server: the page, the API, an unknown
    /// path and a static file. Status is left unchecked because errors need the headers as well.
    /// </summary>
    [Fact]
    public async Task Every_answer_carries_the_security_headers()
    {
        foreach (string url in new[] { "/", "/v1/boards/classic", "/nope", "/title.svg" })
        {
            HttpResponseMessage r = await http.GetAsync(url);
            // GetValues throws when the header is missing and Single fails on a second value, so
            // each header must be sent exactly once.
            Assert.Equal("nosniff", r.Headers.GetValues("X-Content-Type-Options").Single());
            string csp = r.Headers.GetValues("Content-Security-Policy").Single();
            Assert.Contains("script-src 'self'", csp, StringComparison.Ordinal);
            Assert.Contains("default-src 'none'", csp, StringComparison.Ordinal);
            // Rules out unsafe-inline and unsafe-eval with one search.
            Assert.DoesNotContain("unsafe", csp, StringComparison.Ordinal);
            Assert.Equal("DENY", r.Headers.GetValues("X-Frame-Options").Single());
        }
    }

    [Fact]
    public async Task Health_and_the_api_description_are_served()
    {
        JsonElement h = await http.GetJson("/v1/health");
        // The version is compared with the server's own constant, so this test need not change
        // when the schema moves on.
        Assert.Equal(("ok", "sqlite", Storage.StoreChecks.SchemaVersion), (h.GetProperty("status").GetString(), h.GetProperty("store").GetString(), h.GetProperty("schemaVersion").GetInt32()));
        JsonElement api = await http.GetJson("/openapi/v1.json");
        JsonElement paths = api.GetProperty("paths");
        // Paths are looked up by their exact text, so renaming a route parameter, such as
        // playerId, fails here even though the address itself would still work.
        foreach (string p in new[] { "/v1/players", "/v1/runs", "/v1/boards/{board}/scores", "/v1/boards/{board}", "/v1/boards/{board}/players/{playerId}", "/v1/health",
            "/v1/runs/{runId}/replay", "/v1/runs/{runId}", "/v1/game-versions" })
            Assert.True(paths.TryGetProperty(p, out _), p);
        // Request types are published under their class names, so renaming this one changes the
        // public description.
        Assert.True(api.GetProperty("components").GetProperty("schemas").TryGetProperty("SubmitScoreRequest", out _));
    }
}
