/*
 * Sends 600 requests, drawn from a seeded generator, to an in-memory server and expects a 4xx
 * problem from each. The one test first sets up two players, two runs and one stored score, and
 * notes the row counts and the board. Each turn of the loop picks one of seven kinds of request,
 * and the checks after the switch are common to them all. At the end the counts and the board must
 * be as before, and a new game must still be taken.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Api;

/// <summary>
/// Seeded random bad requests at every endpoint: each must be a 4xx with a problem body, store nothing that
/// counts, and leave the service serving.
/// </summary>
public sealed class FuzzTests : IDisposable
{
    private readonly ServerFactory server = new();
    private readonly HttpClient http;

    public FuzzTests() => http = server.CreateClient();

    public void Dispose() => server.Dispose();

    /// <summary>
    /// Blank, over-long, control, direction-changing and markup-like names, and a lone surrogate.
    /// They are bad as names for a new player; as search text some may pass, which the reading case
    /// below allows for.
    /// </summary>
    private static readonly string[] BadNames =
    [
        "", " ", "'; DROP TABLE players; --", "Robert\"); DELETE FROM best;--", "<script>alert(1)</script>", "<img src=x onerror=alert(1)>",
        "a\u0000b", "\u001b[31mred", "line\nbreak", "\u202Eevil", "a\u200Bb", "\u2067rtl\u2069", "\uFEFFbom", "x\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301",
        new string('x', 17), new string('y', 5000), "%00", "☠☠", "a/b", "a\\b", "${jndi:ldap://x}", "{{7*7}}", "\uD800", "name\u0085",
    ];

    private static readonly string[] BadBoards = ["arcade", "CLASSIC", "classic ", "", "..", "%2e%2e", "classic;drop", "ramen%00", "bombscare/../classic", new string('b', 300)];

    /// <summary>
    /// Makes one to three random edits, since the upper bound of Next is left out. A cut at
    /// position 0 empties the text, and the loop condition then stops, as Next(0) would give an
    /// index into nothing.
    /// </summary>
    private static string Garble(Random rng, string json)
    {
        var sb = new StringBuilder(json);
        int edits = rng.Next(1, 4);
        for (int i = 0; i < edits && sb.Length > 0; i++)
        {
            int at = rng.Next(sb.Length);
            switch (rng.Next(4))
            {
                case 0: sb.Remove(at, 1); break;
                // The literal holds eight characters, all of them JSON punctuation, so Next(8)
                // reaches each one.
                case 1: sb.Insert(at, "{[\",:}]\\"[rng.Next(8)]); break;
                // Any ASCII character, control characters included; it may happen to be the one
                // already there.
                case 2: sb[at] = (char)rng.Next(0, 128); break;
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Gives text, not numbers, so it can go unquoted into JSON or a query string and carry what no
    /// C# number could. 9223372036854775808 is one above the largest long and -9223372036854775809
    /// one below the smallest; 1e400 is beyond a double; "12" in quotes is a JSON string; NaN is
    /// not JSON at all.
    /// </summary>
    private static object Number(Random rng) => rng.Next(10) switch
    {
        0 => "1e400",
        1 => "-1",
        2 => "9223372036854775808",
        3 => "-9223372036854775809",
        4 => "1.5",
        5 => "\"12\"",
        6 => "null",
        7 => "NaN",
        8 => "[1]",
        _ => "99999999999999999999999999",
    };

    /// <summary>
    /// Looks straight into the SQLite file, so the check does not rely on the service's own
    /// answers. The table name is joined into the SQL as it stands, so pass only fixed names.
    /// </summary>
    private long Count(string table)
    {
        using var c = new SqliteConnection("Data Source=" + server.SqlitePath + ";Pooling=False");
        c.Open();
        using var cmd = new SqliteCommand("SELECT COUNT(*) FROM " + table, c);
        return (long)cmd.ExecuteScalar()!;
    }

    [Fact]
    public async Task Bad_requests_get_problems_and_change_nothing()
    {
        (Guid ada, string token) = await http.CreatePlayer("Ada");
        (_, string bob) = await http.CreatePlayer("Bob");
        Guid run = await http.TakeRun(token, "classic");
        Guid bobsRun = await http.TakeRun(bob, "ramen");
        Assert.Equal(HttpStatusCode.OK, (await http.Submit(token, "classic", run, 500, 3, 0)).StatusCode);
        // Kept as text, so that any change in an entry, the order or the total shows up at the
        // end.
        string boardBefore = (await http.GetJson("/v1/boards/classic")).ToString();
        // Counted after the set-up, so the players, runs and score made above are part of the
        // baseline.
        long players = Count("players"), runs = Count("runs"), submissions = Count("submissions"), best = Count("best");

        // The fixed seed gives the same draws on each run. Adding, removing or reordering a draw
        // changes all the cases that follow it.
        var rng = new Random(20261225);
        // The first two are the real tokens, and the run case draws its bad ones from index 2 on,
        // so keep the real ones in front.
        string[] tokens = [token, bob, "", "Bearer", token[..20], token + "x", new string('A', 43), "🙂" + token[2..], token.ToUpperInvariant()];
        for (int i = 0; i < 600; i++)
        {
            HttpResponseMessage r;
            string what;
            switch (rng.Next(7))
            {
                case 0:
                {
                    string name = BadNames[rng.Next(BadNames.Length)];
                    string body = rng.Next(3) == 0 ? Garble(rng, JsonSerializer.Serialize(new { name })) : JsonSerializer.Serialize(new { name });
                    what = "player " + body;
                    r = await http.PostRaw("/v1/players", body, rng.Next(5) == 0 ? "text/json" : "application/json");
                    break;
                }
                case 1:
                {
                    string body = rng.Next(2) == 0 ? $"{{\"board\":\"{BadBoards[rng.Next(BadBoards.Length)]}\"}}" : Garble(rng, "{\"board\":\"classic\"}");
                    string t = rng.Next(3) == 0 ? tokens[rng.Next(2, tokens.Length)] : token;
                    what = "run " + body + " " + t;
                    r = await http.PostRaw("/v1/runs", body, "application/json", t);
                    if (t == token && body == "{\"board\":\"classic\"}") continue; // a garble that came out whole
                    break;
                }
                case 2:
                {
                    // A good ticket with bad fields, or a replayed run with another result, or another player's run.
                    string id = rng.Next(3) switch { 0 => run.ToString(), 1 => bobsRun.ToString(), _ => Guid.NewGuid().ToString() };
                    // Whole scores other than the stored one replay a used run; Bob's own run stays unplayed.
                    object score = id != bobsRun.ToString() && rng.Next(2) == 0 ? rng.Next(501, 100_000) : Number(rng);
                    // The score is put in without quotes, whether it is a number or text from
                    // Number. With the used run, a whole score starts at 501, so it can never
                    // equal the stored 500 and pass as a plain retry.
                    string body = $"{{\"runId\":\"{id}\",\"score\":{score},\"wave\":{(rng.Next(2) == 0 ? "3" : Number(rng))},\"seconds\":{(rng.Next(2) == 0 ? "0" : Number(rng))}}}";
                    if (rng.Next(4) == 0) body = Garble(rng, body);
                    what = "score " + body;
                    r = await http.PostRaw("/v1/boards/classic/scores", body, "application/json", tokens[rng.Next(tokens.Length)]);
                    break;
                }
                case 3:
                {
                    // Apart from the score, this repeats the stored game with the right token, so
                    // the board name is what makes the request wrong.
                    string body = $"{{\"runId\":\"{run}\",\"score\":{rng.Next(0, 100000)},\"wave\":3,\"seconds\":0}}";
                    string board = BadBoards[rng.Next(BadBoards.Length)];
                    what = "score to " + board;
                    // Escaping leaves ".." alone, and Uri then folds the path:
                    // /v1/boards/../scores becomes /v1/scores, which must also end in a 4xx.
                    r = await http.PostRaw("/v1/boards/" + Uri.EscapeDataString(board) + "/scores", body, "application/json", token);
                    break;
                }
                case 4:
                {
                    // Each query is out of range or not a usable number, so the request must be
                    // refused even when the board below is "classic".
                    string q = rng.Next(4) switch
                    {
                        0 => "offset=" + Number(rng),
                        1 => "count=" + Number(rng),
                        2 => "count=0",
                        _ => "offset=100001",
                    };
                    string board = rng.Next(2) == 0 ? "classic" : Uri.EscapeDataString(BadBoards[rng.Next(BadBoards.Length)]);
                    what = "board " + board + "?" + q;
                    r = await http.GetAsync($"/v1/boards/{board}?{q}");
                    break;
                }
                case 5:
                {
                    string name = BadNames[rng.Next(BadNames.Length)];
                    string url = rng.Next(2) == 0
                        ? "/v1/players?name=" + Uri.EscapeDataString(name) + (name.Trim().Length > 0 && rng.Next(2) == 0 ? "&count=" + Number(rng) : "")
                        // (An escaped NUL in a path is refused by the in-memory client itself, before it reaches the server.)
                        : $"/v1/boards/classic/players/{Uri.EscapeDataString(name.Replace('\0', '0'))}";
                    what = "read " + url;
                    r = await http.GetAsync(url);
                    // Moving on here skips the 4xx checks for this turn; a read stores nothing, so
                    // the final counts still hold.
                    if (r.StatusCode == HttpStatusCode.OK) continue; // a name that normalises to a fine prefix (",☠☠" cannot, "a/b" can)
                    break;
                }
                default:
                {
                    string[] paths = ["/v1/players", "/v1/runs", "/v1/boards/classic/scores", "/v1/health", "/v1", "/v1/boards"];
                    string path = paths[rng.Next(paths.Length)];
                    // PUT and DELETE on paths where the test expects neither to be served; some of
                    // the paths do not exist for any method.
                    var req = new HttpRequestMessage(rng.Next(2) == 0 ? HttpMethod.Put : HttpMethod.Delete, path) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
                    what = req.Method + " " + path;
                    r = await http.SendAsync(req);
                    break;
                }
            }
            string text = await r.Content.ReadAsStringAsync();
            // The message carries the request, so that a failing case can be repeated by hand.
            Assert.True((int)r.StatusCode is >= 400 and < 500, $"{what}: {(int)r.StatusCode} {text}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
            // Inside this namespace a bare Api means the namespace Warpline.Server.Tests.Api, so
            // the helper class needs Support in front.
            Support.Api.AssertNoInsides(text);
            using JsonDocument doc = JsonDocument.Parse(text);
            // The status inside the body must agree with the one on the response line.
            Assert.Equal((int)r.StatusCode, doc.RootElement.GetProperty("status").GetInt32());
        }

        Assert.Equal(players, Count("players"));
        Assert.Equal(runs, Count("runs"));
        Assert.Equal(submissions, Count("submissions"));
        Assert.Equal(best, Count("best"));
        Assert.Equal(boardBefore, (await http.GetJson("/v1/boards/classic")).ToString());
        Assert.Equal("ok", (await http.GetJson("/v1/health")).GetProperty("status").GetString());
        // 900 beats Ada's stored 500, so this shows that a real game still gets through after all
        // the bad ones.
        Assert.Equal(HttpStatusCode.OK, (await http.Play(token, "classic", 900)).StatusCode);
        Assert.Equal(ada, (await http.GetJson("/v1/boards/classic")).GetProperty("entries")[0].GetProperty("playerId").GetGuid());
    }
}
