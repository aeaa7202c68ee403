/*
 * Fires 500 seeded requests at a test server with replay checking configured, then submits every
 * one of Ada's runs and compares the resulting boards with the stored replays. Answers are checked
 * as they arrive, and the SQLite file is read directly afterwards, so a wrong row shows up even
 * when the answer looked right. The order matters: tickets are taken first, the clock moves on,
 * uploads come next, and scores go in last because their claims are read from what the uploads
 * stored.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Api;

/// <summary>
/// Seeded random uploads, run reads and submissions: damaged and hostile replays, wrong ids, types and methods.
/// Each answer is a problem body or a receipt, never a 5xx; a run holds one replay at most, and nothing reaches a
/// board that a verifier did not replay to exactly what was claimed.
/// </summary>
public sealed class ReplayFuzzTests : IDisposable
{
    private readonly FakeBuilds builds = new();
    private readonly ServerFactory server;
    private readonly HttpClient http;

    /// <summary>
    /// The field initialiser has already made the builds when this body runs, which the server
    /// settings need because they point at the builds' root.
    /// </summary>
    public ReplayFuzzTests()
    {
        server = new ServerFactory(settings: ReplayApiTests.Settings(builds.Root));
        http = server.CreateClient();
    }

    /// <summary>
    /// The server goes first, so that it is no longer running when the builds it was pointed at are
    /// disposed.
    /// </summary>
    public void Dispose()
    {
        server.Dispose();
        builds.Dispose();
    }

    /// <summary>
    /// Reads the database on a connection of its own, past the API. Pooling is off so that no
    /// handle on the file outlives the call. The cast expects an integer, so a query that yields
    /// NULL throws instead of counting as zero.
    /// </summary>
    private long Count(string sql)
    {
        using var c = new SqliteConnection("Data Source=" + server.SqlitePath + ";Pooling=False");
        c.Open();
        using var cmd = new SqliteCommand(sql, c);
        return (long)cmd.ExecuteScalar()!;
    }

    /// <summary>
    /// Works on a clone, or on new arrays, so the caller's replay stays intact. The result is not
    /// certain to differ from the input: two flips can hit the same bit and cancel out, and a
    /// random header byte can equal the old one.
    /// </summary>
    private static byte[] Mangle(Random rng, byte[] good)
    {
        byte[] b = (byte[])good.Clone();
        switch (rng.Next(6))
        {
            case 0:
                for (int i = rng.Next(1, 8); i > 0; i--) b[rng.Next(b.Length)] ^= (byte)(1 << rng.Next(8));
                return b;
            // The upper bound is exclusive, so at least the last byte is lost and the result may
            // be empty.
            case 1: return b[..rng.Next(b.Length)];
            case 2: return [.. b, .. new byte[rng.Next(1, 64)]];
            case 3:
                byte[] noise = new byte[rng.Next(1, 4096)];
                rng.NextBytes(noise);
                return noise;
            case 4:
                // A header length that points anywhere.
                b[6] = (byte)rng.Next(256);
                b[7] = (byte)rng.Next(256);
                return b;
            // Keeps the four opening letters and cuts the rest at a random place; when the cut
            // falls at 4, those letters are the whole body.
            default: return [.. "WLRP"u8, .. b[4..rng.Next(4, b.Length)]];
        }
    }

    [Fact]
    public async Task Hostile_uploads_and_reads_get_problems_and_never_count()
    {
        (_, string ada) = await http.CreatePlayer("Ada");
        (_, string bob) = await http.CreatePlayer("Bob");
        var runs = new List<Guid>();
        // Even places are classic and odd ones ramen. The loops below work out a run's board from
        // its index by this same rule, so the two must change together.
        for (int i = 0; i < 8; i++) runs.Add(await http.TakeRun(ada, i % 2 == 0 ? "classic" : "ramen"));
        Guid bobs = await http.TakeRun(bob, "classic");
        // Made-up claims below stay under 60 seconds, so five minutes on the clock leaves each
        // ticket old enough for them.
        server.Clock.Advance(TimeSpan.FromMinutes(5));
        // The fixed seed repeats the same choices on each execution, though run ids and the fresh
        // id below still differ.
        var rng = new Random(20261226);
        string[] types = ["application/octet-stream", "application/json", "text/plain", "multipart/form-data; boundary=x", "application/octet-stream; charset=utf-8", "*/*"];
        // (An escaped NUL in a path is refused by the in-memory client itself, before it reaches the server.)
        string[] ids = ["not-a-uuid", "00000000-0000-0000-0000-000000000000", "..%2F..%2Fetc", new string('9', 300), Guid.NewGuid().ToString("N")];
        // Counts the 201 answers, to be matched against the rows in the table after the loop.
        int stored = 0;
        for (int i = 0; i < 500; i++)
        {
            Guid run = runs[rng.Next(runs.Count)];
            string board = runs.IndexOf(run) % 2 == 0 ? "classic" : "ramen";
            byte[] good = FakeBuilds.Replay(board, rng.Next(0, 5000), rng.Next(0, 9), rng.Next(0, 60), seed: rng.Next());
            HttpResponseMessage r;
            string what;
            switch (rng.Next(6))
            {
                case 0 or 1:
                {
                    byte[] body = Mangle(rng, good);
                    what = $"mangled replay of {body.Length} bytes";
                    r = await http.PutReplay(ada, run, body);
                    break;
                }
                case 2:
                {
                    string id = rng.Next(3) == 0 ? bobs.ToString() : ids[rng.Next(ids.Length)];
                    what = "replay for run " + id;
                    var req = new HttpRequestMessage(HttpMethod.Put, $"/v1/runs/{id}/replay") { Content = new ByteArrayContent(good) };
                    req.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                    req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ada);
                    r = await http.SendAsync(req);
                    break;
                }
                case 3:
                {
                    // Starts at 1 to skip the plain binary type, which is the right one for a
                    // replay.
                    string type = types[rng.Next(1, types.Length)];
                    what = "replay as " + type;
                    r = await http.PutReplay(ada, run, good, type);
                    break;
                }
                case 4:
                {
                    string id = rng.Next(2) == 0 ? bobs.ToString() : ids[rng.Next(ids.Length)];
                    what = "read of run " + id;
                    var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/runs/{id}");
                    // About one read in four carries a token that is no player's, so bad
                    // credentials get mixed with bad ids.
                    req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + (rng.Next(4) == 0 ? "x" : ada));
                    r = await http.SendAsync(req);
                    break;
                }
                default:
                {
                    HttpMethod m = rng.Next(3) switch { 0 => HttpMethod.Post, 1 => HttpMethod.Delete, _ => HttpMethod.Patch };
                    what = m + " replay";
                    var req = new HttpRequestMessage(m, $"/v1/runs/{run}/replay") { Content = new ByteArrayContent(good) };
                    req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ada);
                    r = await http.SendAsync(req);
                    break;
                }
            }
            string text = await r.Content.ReadAsStringAsync();
            if (r.StatusCode == HttpStatusCode.Created) { stored++; continue; }
            if (r.StatusCode == HttpStatusCode.OK && what.StartsWith("mangled", StringComparison.Ordinal)) continue; // the same bytes again
            Assert.True((int)r.StatusCode is >= 400 and < 500, $"{what}: {(int)r.StatusCode} {text}");
            Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
            // Written with its namespace because a bare Api here would mean the namespace this
            // class is in.
            Support.Api.AssertNoInsides(text);
            using JsonDocument doc = JsonDocument.Parse(text);
            Assert.Equal((int)r.StatusCode, doc.RootElement.GetProperty("status").GetInt32());
        }
        // Equality works both ways: each 201 left a row, and no refused request left one.
        Assert.Equal(stored, Count("SELECT COUNT(*) FROM replays"));
        Assert.True(Count("SELECT COUNT(*) FROM replays") <= runs.Count);

        // Each run submitted, with its replay's own claims or with made-up ones: what reaches a board is exactly what
        // its replay claims and replayed to.
        var claims = new Dictionary<Guid, (long score, int wave, double seconds)>();
        using (var c = new SqliteConnection("Data Source=" + server.SqlitePath + ";Pooling=False"))
        {
            c.Open();
            using var q = new SqliteCommand("SELECT run_id, score, wave, seconds FROM replays", c);
            using SqliteDataReader row = q.ExecuteReader();
            while (row.Read()) claims[row.GetGuid(0)] = (row.GetInt64(1), row.GetInt32(2), row.GetDouble(3));
        }
        foreach (Guid run in runs)
        {
            // A stored replay's own claims are used about three times in four; otherwise, or when
            // the run has no replay, the numbers are invented. The random draw happens only if a
            // replay exists.
            string board = runs.IndexOf(run) % 2 == 0 ? "classic" : "ramen";
            (long score, int wave, double seconds) = claims.TryGetValue(run, out var own) && rng.Next(4) > 0 ? own : (rng.Next(0, 5000), rng.Next(0, 9), rng.Next(0, 60));
            HttpResponseMessage r = await http.Submit(ada, board, run, score, wave, seconds);
            Assert.True((int)r.StatusCode is 202 or 409 or 422, $"{(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
            await http.AwaitVerdict(ada, run, seconds: 20);
        }
        // With no verdict outstanding, the board can no longer change under the checks that
        // follow.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM submissions WHERE status = 'pending'"));
        Assert.True(Count("SELECT COUNT(*) FROM best") > 0, "no fuzzed game was verified: the check below would prove nothing");
        // IS NOT also catches NULL: a submission never replayed has no replayed score, and a plain
        // <> would drop that row from the count.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM best b JOIN submissions s ON s.id = b.submission_id JOIN replays p ON p.run_id = s.run_id " +
            "WHERE s.verified IS NOT 1 OR s.replayed_score IS NOT s.score OR p.score <> s.score OR p.wave <> s.wave"));
        Assert.Equal("ok", (await http.GetJson("/v1/health")).GetProperty("status").GetString());
    }
}
