/*
 * Checks that failures reach the client as problem bodies with the right status. The first test
 * swaps the store for one whose data calls fail, and searches the answers for text from the
 * exception. The second talks to a server started through ServerProcess, because the body limit it
 * checks is the real server's own, and ends with a good request to show that the server still
 * works.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Warpline.Server.Storage;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Api;

/// <summary>When the database fails, and at the real server's own limits: still problem bodies, never insides.</summary>
public sealed class FaultTests
{
    /// <summary>A store whose database has gone away after start-up.</summary>
    private sealed class BrokenStore : IScoreStore
    {
        /// <summary>
        /// A fixed name that touches no database, so asking for it works even though the store is
        /// broken.
        /// </summary>
        public string Kind => "broken";

        /// <summary>
        /// Migration succeeds, so that the host can start and the failures come only with the
        /// requests.
        /// </summary>
        public Task<int> MigrateAsync(CancellationToken ct) => Task.FromResult(1);

        /// <summary>
        /// Gives back a task that has already failed instead of throwing at the call, as a real
        /// asynchronous store would fail. The message carries a path with "secret" in it, the word
        /// the test looks for in the answers.
        /// </summary>
        private static Task<T> Fail<T>() => Task.FromException<T>(new InvalidOperationException("disk on fire at /var/lib/secret/scores.db"));

        public Task<int> SchemaVersionAsync(CancellationToken ct) => Fail<int>();

        public Task<bool> CreatePlayerAsync(NewPlayer player, CancellationToken ct) => Fail<bool>();

        public Task<PlayerIdentity?> FindPlayerAsync(byte[] tokenHash, CancellationToken ct) => Fail<PlayerIdentity?>();

        /// <summary>
        /// A Task&lt;bool&gt; is also a Task, so the same helper serves this method that returns no
        /// value.
        /// </summary>
        public Task CreateRunAsync(RunTicket ticket, CancellationToken ct) => Fail<bool>();

        public Task<SubmitOutcome> SubmitAsync(ScoreSubmission submission, string playerName, Func<RunTicket, ScoreSubmission, string?> judge, CancellationToken ct) => Fail<SubmitOutcome>();

        public Task<SubmitOutcome> SubmitAsync(ScoreSubmission submission, string playerName, Func<RunTicket, ScoreSubmission, string?> judge, bool requireReplay, CancellationToken ct) => Fail<SubmitOutcome>();

        public Task<RunTicket?> FindRunAsync(Guid runId, CancellationToken ct) => Fail<RunTicket?>();

        public Task<ReplayStoreStatus> StoreReplayAsync(ReplayUpload upload, CancellationToken ct) => Fail<ReplayStoreStatus>();

        public Task<RunState?> RunStateAsync(Guid runId, CancellationToken ct) => Fail<RunState?>();

        public Task<VerificationJob?> ClaimJobAsync(string claimer, IReadOnlyCollection<string> versions, long leaseMs, int maxAttempts, CancellationToken ct) => Fail<VerificationJob?>();

        public Task<JobCompletion> CompleteJobAsync(VerificationJob job, JobVerdict verdict, int maxAttempts, CancellationToken ct) => Fail<JobCompletion>();

        public Task<int> FailExhaustedJobsAsync(int maxAttempts, CancellationToken ct) => Fail<int>();

        public Task<BoardPage> TopAsync(string board, int offset, int count, CancellationToken ct) => Fail<BoardPage>();

        public Task<PlayerStanding?> StandingAsync(string board, Guid playerId, int around, CancellationToken ct) => Fail<PlayerStanding?>();

        public Task<IReadOnlyList<PlayerMatch>> SearchAsync(string keyPrefix, int count, CancellationToken ct) => Fail<IReadOnlyList<PlayerMatch>>();

        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    [Fact]
    public async Task A_failing_database_gives_500s_and_a_503_health_without_its_insides()
    {
        using var server = new ServerFactory();
        // ConfigureTestServices runs after the application's own registrations, and the last
        // registration wins when a single IScoreStore is resolved, so BrokenStore takes the real
        // store's place.
        HttpClient http = server.WithWebHostBuilder(b => b.ConfigureTestServices(s => s.AddSingleton<IScoreStore, BrokenStore>())).CreateClient();
        (HttpResponseMessage r, HttpStatusCode status)[] answers =
        [
            (await http.GetAsync("/v1/boards/classic"), HttpStatusCode.InternalServerError),
            (await http.GetAsync($"/v1/boards/ramen/players/{Guid.NewGuid()}"), HttpStatusCode.InternalServerError),
            (await http.GetAsync("/v1/players?name=ada"), HttpStatusCode.InternalServerError),
            (await http.PostJson("/v1/players", new { name = "Ada" }), HttpStatusCode.InternalServerError),
            (await http.PostJson("/v1/runs", new { board = "classic" }, new string('A', 43)), HttpStatusCode.InternalServerError),
            (await http.SendAsync(new HttpRequestMessage(HttpMethod.Get, $"/v1/runs/{Guid.NewGuid()}") { Headers = { { "Authorization", "Bearer " + new string('A', 43) } } }), HttpStatusCode.InternalServerError),
            (await http.GetAsync("/v1/health"), HttpStatusCode.ServiceUnavailable),
        ];
        // Health is the one answer expected as 503 instead of 500: there the broken store is the
        // finding itself, not an accident on the way to it.
        foreach ((HttpResponseMessage r, HttpStatusCode status) in answers)
        {
            await r.AssertProblem(status);
            // The word stands in the message that Fail throws, so finding it here would mean that
            // exception text had leaked into the body.
            Assert.DoesNotContain("secret", await r.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task The_real_server_refuses_big_and_broken_bodies_with_problems()
    {
        // Declared before the server, so it is disposed after it: the process has let go of the
        // database by the time the folder is deleted.
        using var folder = new TempFolder();
        using ServerProcess s = await ServerProcess.StartAsync("sqlite:" + Path.Combine(folder.Path, "scores.db"));
        // Sent in chunks, with no length given, so only the server's own limit can stop it.
        var big = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = new StreamContent(new MemoryStream(new byte[64 * 1024])) };
        // The JSON type is set so that the refusal is about the size and not about the media type.
        big.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // StreamContent could work out the length of a MemoryStream; asking for chunks keeps
        // Content-Length off the request.
        big.Headers.TransferEncodingChunked = true;
        await (await s.Http.SendAsync(big)).AssertProblem(HttpStatusCode.RequestEntityTooLarge);
        // A client that sends its whole big body still reads its answer: the server reads the rest away first.
        foreach (int size in new[] { 20_000, 200_000 })
            await (await s.Http.PostRaw("/v1/players", "{\"name\":\"Ada\"," + new string(' ', size) + "}", "application/json")).AssertProblem(HttpStatusCode.RequestEntityTooLarge);
        // The array is never closed, so this is small enough to be read but is not JSON: 400, not
        // 413.
        await (await s.Http.PostRaw("/v1/players", "{\"name\":[}", "application/json")).AssertProblem(HttpStatusCode.BadRequest);
        // No route matches this path, and even that 404 must have a problem body.
        await (await s.Http.GetAsync("/v1/boards/x/y/z")).AssertProblem(HttpStatusCode.NotFound);
        // The refusals above must not have harmed the server: an ordinary sign-up still goes
        // through.
        Assert.Equal(HttpStatusCode.Created, (await s.Http.PostJson("/v1/players", new { name = "Ada" })).StatusCode);
    }
}
