using Warpline.Online.Tests.Support;

namespace Warpline.Online.Tests;

/// <summary>What a server says is believed only when it holds up; the address rule keeps the token off the open network.</summary>
public sealed class AnswerTests
{
    private const string Classic = "warpline.classic";
    private const string Ada = "\"playerId\":\"0195e2a4-0000-7000-8000-000000000001\"";
    private const string Bob = "\"playerId\":\"0195e2a4-0000-7000-8000-000000000002\"";

    private static string Entry(int rank, string player, string name, long score, string date = "2026-01-02T03:04:05+00:00")
        => $"{{\"rank\":{rank},{player},\"name\":\"{name}\",\"score\":{score},\"wave\":3,\"seconds\":61.5,\"date\":\"{date}\"}}";

    private static string Page(string entries, long total = 2, string board = "classic")
        => $"{{\"board\":\"{board}\",\"total\":{total},\"offset\":0,\"entries\":[{entries}]}}";

    public static TheoryData<string, string?> Pages => new()
    {
        { Page(Entry(1, Ada, "Ada", 900) + "," + Entry(2, Bob, "Bob", 500)), null },
        { Page(Entry(1, Ada, "Ada", 900) + "," + Entry(1, Bob, "Bob", 900)), null },                 // equal scores share a rank
        { Page(Entry(1, Ada, "<b>Ada</b>", 900)), "a name that breaks the naming rule" },
        { Page(Entry(1, Ada, "Ada\\u202E", 900)), "a name that breaks the naming rule" },            // a bidi control
        { Page(Entry(1, Ada, " Ada", 900)), "a name that breaks the naming rule" },                  // not as the server stores names
        { Page(Entry(2, Ada, "Ada", 900) + "," + Entry(1, Bob, "Bob", 500)), "ranks out of order" },
        { Page(Entry(1, Ada, "Ada", 500) + "," + Entry(2, Bob, "Bob", 900)), "scores out of order" },
        { Page(Entry(1, Ada, "Ada", 900) + "," + Entry(2, Ada, "Ada", 500)), "a player listed twice" },
        { Page(Entry(1, Ada, "Ada", 900), total: -1), "a player count out of range" },
        { Page(Entry(3, Ada, "Ada", 900), total: 2), "a rank out of range" },
        { Page(string.Join(",", Enumerable.Range(1, 11).Select(i => Entry(i, $"\"playerId\":\"0195e2a4-0000-7000-8000-{i:D12}\"", "P" + i, 1000 - i))), total: 20), "more entries than asked for" },
        { Page(Entry(1, Ada, "Ada", 900), board: "ramen"), "another board" },
        { Page(Entry(1, Ada, "Ada", 9_007_199_254_740_992)), "an entry out of range" },
        { Page(Entry(1, Ada, "Ada", 900, "1970-01-01T00:00:00+00:00")), "a date out of range" },
        { Page("{\"rank\":1," + Ada + ",\"score\":900,\"wave\":3,\"seconds\":1,\"date\":\"2026-01-02T03:04:05Z\"}"), "not the API's JSON" }, // no name
        { Page("{\"rank\":1," + Ada + ",\"name\":null,\"score\":900,\"wave\":3,\"seconds\":1,\"date\":\"2026-01-02T03:04:05Z\"}"), "not the API's JSON" },
        { Page("{\"rank\":1," + Ada + ",\"name\":\"Ada\",\"score\":\"900\",\"wave\":3,\"seconds\":1,\"date\":\"2026-01-02T03:04:05Z\"}"), "not the API's JSON" },
        { "{\"board\":\"classic\",\"board\":\"classic\",\"total\":0,\"offset\":0,\"entries\":[]}", "not the API's JSON" }, // repeated member
        { "[1,2,3]", "not the API's JSON" },
        { new string('[', 5000) + new string(']', 5000), "not the API's JSON" },                        // too deep
    };

    [Theory]
    [MemberData(nameof(Pages))]
    public void A_board_is_shown_only_when_it_holds_up(string body, string? wrong)
    {
        using var fake = new FakeServer(async (r, s, ct) =>
        {
            byte[] answer = r.path.StartsWith("/v1/boards/classic?", StringComparison.Ordinal) ? Http1.Response(200, body)
                : r.path == "/v1/health" ? Http1.Response(200, "{\"status\":\"ok\",\"store\":\"sqlite\",\"schemaVersion\":1}")
                : Http1.Response(404, "{\"type\":\"x\",\"title\":\"No score\",\"status\":404,\"reason\":\"no-score\"}", "application/problem+json");
            await s.WriteAsync(answer, ct);
            return true;
        });
        using var dir = new TempFolder();
        using Client c = FaultTests.SignedInClient(fake.address, dir);
        Assert.True(c.PumpUntil(() => c.services.state == GameServiceState.SignedIn), c.Transcript);
        c.services.RequestBoard(Classic);
        Assert.True(c.PumpUntil(() => !c.services.GetWorldBoard(Classic).loading), c.Transcript);
        WorldBoard b = c.services.GetWorldBoard(Classic);
        if (wrong == null)
        {
            Assert.True(b.hasData);
            Assert.False(b.offline);
            Assert.Equal("Ada", b.top[0].name);
            Assert.Null(b.player);
            Assert.Equal(GameServiceState.SignedIn, c.services.state);
        }
        else
        {
            Assert.False(b.hasData);
            Assert.True(b.offline);
            Assert.Empty(b.top);
            Assert.Equal(GameServiceState.Error, c.services.state);
            Assert.Single(c.lines.Lines, l => l.Contains(wrong, StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData("https://scores.example.com", "https://scores.example.com/")]
    [InlineData("https://scores.example.com:8443/warpline", "https://scores.example.com:8443/warpline/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://127.9.8.7:5080/", "http://127.9.8.7:5080/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    [InlineData("http://LOCALHOST:5080", "http://localhost:5080/")]
    [InlineData("  https://scores.example.com  ", "https://scores.example.com/")]
    [InlineData("http://scores.example.com", "plain http to another computer")]
    [InlineData("http://192.168.1.10:5080", "plain http to another computer")]
    [InlineData("http://[::ffff:127.0.0.1]:5080", "http://[::ffff:127.0.0.1]:5080/")] // 127.0.0.1 written as IPv6
    [InlineData("http://localhost.example.com", "plain http to another computer")]
    [InlineData("http://127.0.0.1.nip.io", "plain http to another computer")]
    [InlineData("https://ada:secret@scores.example.com", "holds a user name or password")]
    [InlineData("https://scores.example.com/?token=x", "has a query or fragment")]
    [InlineData("https://scores.example.com/#top", "has a query or fragment")]
    [InlineData("ftp://scores.example.com", "is not an http or https address")]
    [InlineData("file:///etc/passwd", "is not an http or https address")]
    [InlineData("scores.example.com", "is not an http or https address")]
    [InlineData("", "is not an http or https address")]
    public void Only_https_or_http_to_this_computer_is_taken(string text, string expected)
    {
        Uri? uri = ScoreServerAddress.Parse(text, out string? refusal);
        if (expected.Contains("://", StringComparison.Ordinal))
        {
            Assert.Null(refusal);
            Assert.Equal(expected, uri!.AbsoluteUri);
        }
        else
        {
            Assert.Null(uri);
            Assert.Contains(expected, refusal, StringComparison.Ordinal);
            Assert.DoesNotContain("secret", refusal, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void The_refusal_codes_the_client_acts_on_are_the_servers()
    {
        Assert.Equal(Warpline.Server.Rules.Reasons.NameTaken, ProblemReasons.NameTaken);
        Assert.Equal(Warpline.Server.Rules.Reasons.UnknownRun, ProblemReasons.UnknownRun);
        Assert.Equal(Warpline.Server.Rules.Reasons.NotYourRun, ProblemReasons.NotYourRun);
        Assert.Equal(Warpline.Server.Rules.Reasons.WrongBoard, ProblemReasons.WrongBoard);
        Assert.Equal(Warpline.Server.Rules.Reasons.NoScore, ProblemReasons.NoScore);
    }

    [Fact]
    public void An_account_never_shows_its_token_when_printed()
    {
        var a = new Account("https://scores.example.com/", Guid.NewGuid(), "Ada", new string('T', 43));
        Assert.DoesNotContain("TTTT", a.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("TTTT", $"{a}", StringComparison.Ordinal);
    }
}
