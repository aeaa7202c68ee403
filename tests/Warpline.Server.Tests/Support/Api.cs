/*
 * Wraps the server's HTTP API in extension methods on HttpClient, so that a test reads as a
 * client's steps: create a player, take a run, perhaps put a replay, submit. Posts go through
 * PostJson to PostRaw, and answers are read by Json. Helpers that return a parsed value assert the
 * status first and show the body on failure, while those that return an HttpResponseMessage leave
 * the verdict to the test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Warpline.Server.Tests.Support;

/// <summary>Calls of the API the way a client makes them, and checks of the answers every test needs.</summary>
public static class Api
{
    /// <summary>
    /// The token is returned with the id because the later calls for this player need it as their
    /// bearer token.
    /// </summary>
    public static async Task<(Guid id, string token)> CreatePlayer(this HttpClient http, string name)
    {
        HttpResponseMessage r = await http.PostJson("/v1/players", new { name });
        JsonElement j = await r.Json();
        Assert.True(r.StatusCode == HttpStatusCode.Created, $"player {name}: {(int)r.StatusCode} {j}");
        return (j.GetProperty("playerId").GetGuid(), j.GetProperty("token").GetString()!);
    }

    public static async Task<Guid> TakeRun(this HttpClient http, string token, string board)
    {
        HttpResponseMessage r = await http.PostJson("/v1/runs", new { board }, token);
        JsonElement j = await r.Json();
        Assert.True(r.StatusCode == HttpStatusCode.Created, $"run: {(int)r.StatusCode} {j}");
        return j.GetProperty("runId").GetGuid();
    }

    /// <summary>
    /// Without endedAt the field is left out of the body altogether, not sent as null, so the
    /// server sees a client that doesn't give a time.
    /// </summary>
    public static Task<HttpResponseMessage> Submit(this HttpClient http, string token, string board, Guid run, long score, int wave = 1, double seconds = 1, DateTimeOffset? endedAt = null)
        => endedAt is { } e
            ? http.PostJson($"/v1/boards/{board}/scores", new { runId = run, score, wave, seconds, endedAt = e }, token)
            : http.PostJson($"/v1/boards/{board}/scores", new { runId = run, score, wave, seconds }, token);

    /// <summary>A game played start to end: a ticket, then the submission; returns the answer.</summary>
    public static async Task<HttpResponseMessage> Play(this HttpClient http, string token, string board, long score, int wave = 1, double seconds = 0)
        => await http.Submit(token, board, await http.TakeRun(token, board), score, wave, seconds);

    /// <summary>
    /// A null token sends no Authorization header, which lets a test make the call as an anonymous
    /// client.
    /// </summary>
    public static Task<HttpResponseMessage> PutReplay(this HttpClient http, string? token, Guid run, byte[] replay, string contentType = "application/octet-stream")
    {
        var req = new HttpRequestMessage(HttpMethod.Put, $"/v1/runs/{run}/replay") { Content = new ByteArrayContent(replay) };
        req.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        // Added without validation, so a malformed token also reaches the server instead of
        // throwing here.
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return http.SendAsync(req);
    }

    public static Task<HttpResponseMessage> GetRun(this HttpClient http, string? token, Guid run)
    {
        var req = new HttpRequestMessage(HttpMethod.Get, $"/v1/runs/{run}");
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return http.SendAsync(req);
    }

    /// <summary>Reads the run's status until it leaves "pending" (or the time is up); returns the last answer.</summary>
    public static async Task<JsonElement> AwaitVerdict(this HttpClient http, string token, Guid run, double seconds = 30)
    {
        // The time limit is checked only after an answer, so at least one request is made even
        // with a limit of 0.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            HttpResponseMessage r = await http.GetRun(token, run);
            JsonElement j = await r.Json();
            Assert.True(r.StatusCode == HttpStatusCode.OK, $"run {run}: {(int)r.StatusCode} {j}");
            string? status = j.GetProperty("status").GetString();
            // "open" is waited out just like "pending". When time runs out the last answer is
            // returned without an error, so callers must check the status themselves.
            if (status is not ("pending" or "open") || watch.Elapsed.TotalSeconds > seconds) return j;
            await Task.Delay(50);
        }
    }

    /// <summary>A game with its replay: ticket, replay, submission; returns the submission's answer.</summary>
    public static async Task<(Guid run, HttpResponseMessage answer)> PlayWithReplay(this HttpClient http, string token, string board, long score, int wave = 1, double seconds = 1,
        string behaviour = "verify", DateTimeOffset? endedAt = null)
    {
        // The order matters: the ticket gives the run id that the replay is stored under, and the
        // replay is in place before the score is submitted. Replay and submission carry the same
        // board, score, wave and seconds, so their claims agree; the behaviour travels inside the
        // replay.
        Guid run = await http.TakeRun(token, board);
        HttpResponseMessage put = await http.PutReplay(token, run, FakeBuilds.Replay(board, score, wave, seconds, behaviour));
        Assert.True(put.StatusCode == HttpStatusCode.Created, $"replay: {(int)put.StatusCode} {await put.Content.ReadAsStringAsync()}");
        return (run, await http.Submit(token, board, run, score, wave, seconds, endedAt));
    }

    public static Task<HttpResponseMessage> PostJson(this HttpClient http, string url, object body, string? token = null)
        => http.PostRaw(url, JsonSerializer.Serialize(body), "application/json", token);

    /// <summary>
    /// Sends the body exactly as given, so tests can post broken JSON or a wrong content type.
    /// </summary>
    public static Task<HttpResponseMessage> PostRaw(this HttpClient http, string url, string body, string? contentType, string? token = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8) };
        // StringContent sets a text/plain type of its own; it is replaced here, or removed when
        // contentType is null so that the request has none.
        req.Content.Headers.ContentType = contentType == null ? null : MediaTypeHeaderValue.Parse(contentType);
        if (token != null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        return http.SendAsync(req);
    }

    public static async Task<JsonElement> Json(this HttpResponseMessage r)
    {
        string text = await r.Content.ReadAsStringAsync();
        // An empty body gives a default element of kind Undefined, on which GetProperty throws.
        // Clone detaches the element from its JsonDocument, so it can be used after the document
        // is gone.
        return text.Length == 0 ? default : JsonDocument.Parse(text).RootElement.Clone();
    }

    public static async Task<JsonElement> GetJson(this HttpClient http, string url)
    {
        HttpResponseMessage r = await http.GetAsync(url);
        JsonElement j = await r.Json();
        Assert.True(r.StatusCode == HttpStatusCode.OK, $"GET {url}: {(int)r.StatusCode} {j}");
        return j;
    }

    /// <summary>Checks an error answer: the status, a problem body that says it, and nothing of the server's insides.</summary>
    public static async Task<JsonElement> AssertProblem(this HttpResponseMessage r, HttpStatusCode status, string? reason = null)
    {
        // The body is read as text first, so that a wrong status can be reported even when the
        // answer isn't JSON.
        string text = await r.Content.ReadAsStringAsync();
        Assert.True(r.StatusCode == status, $"expected {(int)status}, got {(int)r.StatusCode}: {text}");
        Assert.Equal("application/problem+json", r.Content.Headers.ContentType?.MediaType);
        AssertNoInsides(text);
        JsonElement j = JsonDocument.Parse(text).RootElement.Clone();
        Assert.Equal((int)status, j.GetProperty("status").GetInt32());
        Assert.False(string.IsNullOrEmpty(j.GetProperty("title").GetString()));
        // The reason is compared only when the caller names one; otherwise the answer may have any
        // reason or none.
        if (reason != null) Assert.Equal(reason, j.GetProperty("reason").GetString());
        return j;
    }

    /// <summary>No stack frame, exception type or source path in an answer.</summary>
    public static void AssertNoInsides(string body)
    {
        // .NET starts each stack frame line with "   at ". The comparisons are ordinal, so case
        // counts: "Exception" is caught, "exception" is not.
        Assert.DoesNotContain("   at ", body, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", body, StringComparison.Ordinal);
        Assert.DoesNotContain(".cs:line", body, StringComparison.Ordinal);
        Assert.DoesNotContain("Warpline.Server.", body, StringComparison.Ordinal);
    }
}
