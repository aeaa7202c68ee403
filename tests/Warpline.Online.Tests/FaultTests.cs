/*
 * Drives a client against a loopback server that misbehaves in a named way, or against a port
 * where nothing listens, and checks what the player sees, what is logged and what stays queued.
 * Start turns a fault name into a server, and SignedInClient stores an account before it builds
 * the client, so the client counts as signed in without a usable answer from that server. Each
 * test then makes its calls and pumps, since answers and callbacks reach the game through the
 * pump. Request counts on the fake server show whether the client kept asking or held back.
 */
using System.Diagnostics;
using System.Text;
using Warpline.Online.Tests.Support;

namespace Warpline.Online.Tests;

/// <summary>A server that fails, lies, floods or hangs costs the game nothing but the OFFLINE sign, and keeps no game from it.</summary>
public sealed class FaultTests
{
    private const string Classic = "warpline.classic";
    /// <summary>
    /// A recognisable value that the log lines are searched for, so a token written to the log
    /// fails the test.
    /// </summary>
    private static readonly string Token = new('B', 43);

    /// <summary>
    /// The account is saved first, under the same address the client is given, because SignIn has
    /// to find it in the folder. The caller disposes the client.
    /// </summary>
    internal static Client SignedInClient(Uri server, TempFolder dir)
    {
        new AccountStore(Path.Combine(dir.path, AccountStore.FileName)).Save(new Account(server.AbsoluteUri, Guid.NewGuid(), "Ada", Token));
        var c = new Client(server, dir.path);
        c.services.SignIn();
        return c;
    }

    public static TheoryData<string> Faults => ["500", "garbage", "flood", "declared-10MB", "hang", "trickle", "dead-port"];

    /// <summary>
    /// Gives null for a name without a case, which is how "dead-port" works: the caller then makes
    /// up an address on a free port.
    /// </summary>
    internal static FakeServer? Start(string fault) => fault switch
    {
        "500" => FakeServer.Replying(500, "{\"type\":\"x\",\"title\":\"Oops\",\"status\":500}"),
        "garbage" => FakeServer.Replying(200, "<html>this is not the api</html>"),
        "flood" => FakeServer.Flooding(10 * 1024 * 1024),
        "declared-10MB" => new FakeServer(async (_, s, ct) =>
        {
            // The header promises 10 * 1024 * 1024 = 10485760 bytes, yet a single brace follows
            // and the connection stays open. The test expects this to count as a bad answer, not
            // as a silent server.
            await s.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 10485760\r\n\r\n{"), ct);
            await Task.Delay(Timeout.Infinite, ct);
            // Not reached: the endless delay ends by cancellation, which throws. The handler's
            // return type still needs a value.
            return false;
        }),
        "hang" => FakeServer.Hanging(),
        "trickle" => FakeServer.Trickling(),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Whatever_the_server_does_the_calls_return_at_once_and_the_game_is_kept(string fault)
    {
        using FakeServer? fake = Start(fault);
        Uri address = fake?.address ?? new Uri($"http://127.0.0.1:{Ports.Free()}/");
        using var dir = new TempFolder();
        using Client c = SignedInClient(address, dir);
        Assert.True(c.services.isSignedIn);

        // The clock covers the calls themselves and one pump, before any waiting, so a call that
        // blocked on the server would show here.
        var calls = Stopwatch.StartNew();
        c.services.BeginRun(Classic);
        c.services.RequestBoard(Classic);
        bool? kept = null;
        c.services.SubmitScore(1500, Classic, 3, 1, ok => kept = ok);
        c.services.SignIn();
        c.services.Pump();
        // Two atomic file writes (the local board, the queue) are all the time these take.
        Assert.True(calls.ElapsedMilliseconds < 1000, $"the calls took {calls.ElapsedMilliseconds} ms");

        // Null means the callback has not run. Waiting for any answer first lets the next line
        // tell a refusal from a silence.
        Assert.True(c.PumpUntil(() => kept != null));
        Assert.True(kept);
        // Answers that arrive but cannot be used read as an error; a 500, a hang, a trickle and a
        // closed port read as OFFLINE.
        string expected = fault is "garbage" or "flood" or "declared-10MB" ? "SCORE SERVER ERROR" : "OFFLINE";
        Assert.True(c.PumpUntil(() => c.services.stateText == expected && c.services.GetWorldBoard(Classic).offline, 20), c.services.stateText + ": " + c.Transcript);
        Assert.True(c.services.isSignedIn);
        Assert.False(c.services.GetWorldBoard(Classic).hasData);
        Assert.False(c.services.GetWorldBoard(Classic).loading);
        Assert.Equal(1, c.services.waitingGames);
        Assert.Contains("\"score\": 1500", File.ReadAllText(c.services.queuePath), StringComparison.Ordinal);
        Assert.Equal([1500L], c.services.GetScores(Classic));

        // Retries go on at their pace without a line each.
        var watch = Stopwatch.StartNew();
        // About 150 pumps at roughly 60 a second, enough for several retries to show up as extra
        // lines if each wrote one.
        while (watch.ElapsedMilliseconds < 2500)
        {
            c.services.Pump();
            Thread.Sleep(16);
        }
        Assert.True(c.lines.Lines.Count <= 3, c.Transcript);
        Assert.DoesNotContain(c.lines.Lines, l => l.Contains(Token, StringComparison.Ordinal));
        // Guards against passing because the client gave up: it must have asked at least twice. A
        // dead port has no server to count with.
        if (fake != null) Assert.True(fake.requests >= 2, $"{fake.requests} requests");
    }

    [Fact]
    public void A_server_that_asks_to_wait_is_left_alone_that_long()
    {
        using FakeServer fake = FakeServer.Replying(429, "{\"type\":\"x\",\"title\":\"Too many requests\",\"status\":429,\"reason\":\"rate-limited\"}", "Retry-After: 2");
        using var dir = new TempFolder();
        using Client c = SignedInClient(fake.address, dir);
        c.services.BeginRun(Classic);
        c.services.SubmitScore(10, Classic, 1, 1);
        Assert.True(c.PumpUntil(() => fake.requests >= 2));
        // Lets requests already under way arrive before the count is taken, or they would look
        // like a broken wait.
        Thread.Sleep(300);
        int asked = fake.requests;
        // A new player asked for meanwhile is told to wait, without a request.
        CreatePlayerResult r = c.Create("Bob");
        Assert.Equal(CreatePlayerOutcome.Unavailable, r.outcome);
        Assert.StartsWith("SERVER BUSY: TRY AGAIN IN", r.message, StringComparison.Ordinal);
        var watch = Stopwatch.StartNew();
        // With the 300 ms above this makes about 1.5 s, still inside the 2 s the server asked for,
        // so the count must not move.
        while (watch.ElapsedMilliseconds < 1200)
        {
            c.services.Pump();
            Thread.Sleep(16);
        }
        Assert.Equal(asked, fake.requests);
        Assert.True(c.PumpUntil(() => fake.requests > asked, 5), "asked again after the wait");
        Assert.Single(c.lines.Lines, l => l.Contains("asks to wait", StringComparison.Ordinal));
        Assert.Equal(1, c.services.waitingGames);
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_others_still_run()
    {
        using var dir = new TempFolder();
        using Client c = SignedInClient(new Uri($"http://127.0.0.1:{Ports.Free()}/"), dir);
        int ran = 0;
        // The throwing callback is registered before the counting one, so a count of 1 shows that
        // the exception did not stop the delivery.
        c.services.SignIn(_ => throw new InvalidOperationException("boom"));
        c.services.SignIn(_ => ran++);
        Assert.True(c.PumpUntil(() => ran == 1), c.Transcript);
        Assert.Contains(c.lines.Lines, l => l.StartsWith("EXCEPTION in a game-services callback: InvalidOperationException: boom", StringComparison.Ordinal));
    }
}
