/*
 * Checks the account side of the score client against a server started for each test: creating a
 * player, refused names, signing out, and a stored token the server does not know. The account is
 * kept in the client's data folder, so a second Client on the same folder stands for the game
 * started again, and one on a new folder for somebody else. The test's thread pumps the client, so
 * a test pumps before it checks anything the server has to answer.
 */
using System.Text.Json;
using Warpline.Online.Tests.Support;

namespace Warpline.Online.Tests;

public sealed class SignInTests
{
    [Fact]
    public async Task The_first_sign_in_asks_for_a_name_keeps_the_token_for_the_owner_only_and_never_logs_it()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        string token;
        using (var c = new Client(server.address, dir.path))
        {
            // The folder is new and holds no account, so signing in fails and the client asks for
            // a name.
            Assert.False(c.SignIn());
            Assert.Equal(GameServiceState.NeedsName, c.services.state);
            Assert.False(c.services.isSignedIn);

            // Outer spaces go and the inner run of three becomes one; on success the message
            // carries the name as kept.
            CreatePlayerResult r = c.Create("  Ada   Lovelace ");
            Assert.Equal(CreatePlayerOutcome.Created, r.outcome);
            Assert.Equal("Ada Lovelace", r.message);
            Assert.True(c.PumpUntil(() => c.services.state == GameServiceState.SignedIn), c.Transcript);
            Assert.True(c.services.isSignedIn);
            Assert.Equal("Ada Lovelace", c.services.playerName);
            Assert.Equal(server.address.AbsoluteUri, c.services.websiteUrl);

            string file = c.services.accountPath;
            // File.GetUnixFileMode is not supported on Windows, so the owner-only mode is checked
            // elsewhere only.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(file));
            // Kept outside the block because the second client's log is searched for the same
            // token.
            token = doc.RootElement.GetProperty("accounts")[0].GetProperty("token").GetString()!;
            Assert.Matches("^[A-Za-z0-9_-]{43}$", token);
            Assert.DoesNotContain(c.lines.Lines, l => l.Contains(token, StringComparison.Ordinal));
            Assert.Contains(c.lines.Lines, l => l.Contains("signed in as the new player Ada Lovelace", StringComparison.Ordinal));
        }

        // Started again, the game is signed in at once from the file, without asking for a name.
        using (var again = new Client(server.address, dir.path))
        {
            // Nothing is pumped between this call and the next two checks, so the name must come
            // from the account file and not from an answer.
            again.services.SignIn();
            Assert.True(again.services.isSignedIn);
            Assert.Equal("Ada Lovelace", again.services.playerName);
            Assert.True(again.SignIn());
            Assert.True(again.PumpUntil(() => again.services.state == GameServiceState.SignedIn), again.Transcript);
            Assert.DoesNotContain(again.lines.Lines, l => l.Contains(token, StringComparison.Ordinal));
        }
        // Still one row after two starts: the second used the stored player and made no new one.
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM players"));
    }

    /// <summary>
    /// Each row meets a server that already has "Ada Lovelace". The first differs from it only in
    /// case and still counts as taken; the fourth is 17 characters long, one over the limit. The
    /// message is matched as a fragment, and for the accepted name it is the name itself.
    /// </summary>
    [Theory]
    [InlineData("ada lovelace", CreatePlayerOutcome.NameTaken, "NAME TAKEN")]
    [InlineData("Ada<script>", CreatePlayerOutcome.InvalidName, "A CHARACTER OTHER THAN LETTERS")]
    [InlineData("", CreatePlayerOutcome.InvalidName, "AT LEAST ONE LETTER")]
    [InlineData("Seventeen chars 1", CreatePlayerOutcome.InvalidName, "AT MOST 16")]
    [InlineData("Grace", CreatePlayerOutcome.Created, "Grace")]
    public async Task A_name_the_server_refuses_says_why(string name, CreatePlayerOutcome outcome, string message)
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var first = new TempFolder();
        using (var c = new Client(server.address, first.path)) Assert.Equal(CreatePlayerOutcome.Created, c.Create("Ada Lovelace").outcome);
        using var dir = new TempFolder();
        using var other = new Client(server.address, dir.path);
        other.SignIn();
        CreatePlayerResult r = other.Create(name);
        Assert.Equal(outcome, r.outcome);
        Assert.Contains(message, r.message, StringComparison.Ordinal);
        Assert.Equal(outcome == CreatePlayerOutcome.Created, other.services.isSignedIn);
        // A refusal leaves the client asking, so the player can try another name.
        if (outcome != CreatePlayerOutcome.Created) Assert.Equal(GameServiceState.NeedsName, other.services.state);
    }

    [Fact]
    public async Task Signing_out_is_at_once_and_an_answer_on_its_way_no_longer_signs_in()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        using (var c = new Client(server.address, dir.path)) c.Create("Ada");
        using var again = new Client(server.address, dir.path);
        bool? answered = null;
        again.services.SignIn(ok => answered = ok);
        // Signs out before any pump, while the sign-in is still unanswered.
        again.services.SignOut();
        Assert.False(again.services.isSignedIn);
        Assert.Equal(GameServiceState.SignedOut, again.services.state);
        // The callback must come even after signing out, or a caller would wait forever; which
        // value it brings is not checked.
        Assert.True(again.PumpUntil(() => answered != null));
        // Gives a late answer time to arrive, and the pump after it the chance to apply it
        // wrongly.
        Thread.Sleep(200);
        again.services.Pump();
        Assert.False(again.services.isSignedIn);
        Assert.Equal(GameServiceState.SignedOut, again.services.state);

        // Signed out, a finished game is kept on no board at all, as with local boards.
        again.services.BeginRun("warpline.classic");
        bool? kept = null;
        again.services.SubmitScore(500, "warpline.classic", 2, 1, ok => kept = ok);
        Assert.True(again.PumpUntil(() => kept != null));
        Assert.False(kept);
        Assert.Equal(0, again.services.waitingGames);
        Assert.Empty(again.services.GetScores("warpline.classic"));
    }

    [Fact]
    public async Task A_token_the_server_no_longer_knows_asks_for_sign_in_again_and_the_waiting_game_goes_to_the_new_player()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        string lost = new('A', 43);
        // Writes an account by hand with a random id, so the client finds a player that this
        // server never made.
        new AccountStore(Path.Combine(dir.path, AccountStore.FileName)).Save(new Account(server.address.AbsoluteUri, Guid.NewGuid(), "Ghost", lost));
        using var c = new Client(server.address, dir.path);
        // Succeeds from the stored account alone; the server's refusal shows only later, as the
        // state changes to NeedsName.
        Assert.True(c.SignIn());
        Assert.Equal("Ghost", c.services.playerName);
        c.services.BeginRun("warpline.classic");
        c.services.SubmitScore(300, "warpline.classic", 1, 0.5);
        Assert.True(c.PumpUntil(() => c.services.state == GameServiceState.NeedsName), c.Transcript);
        Assert.Equal("SIGN IN AGAIN", c.services.stateText);
        Assert.False(c.services.isSignedIn);
        Assert.Single(c.lines.Lines, l => l.Contains("no longer knows the player Ghost", StringComparison.Ordinal));
        Assert.DoesNotContain(c.lines.Lines, l => l.Contains(lost, StringComparison.Ordinal));
        // Assert.True rather than Assert.Equal, so that a failure prints the queue file and the
        // log. The game must outlast the lost account.
        Assert.True(1 == c.services.waitingGames, File.ReadAllText(c.services.queuePath) + c.Transcript);

        Assert.Equal(CreatePlayerOutcome.Created, c.Create("Bob").outcome);
        Assert.True(c.PumpUntil(() => c.services.waitingGames == 0), c.Transcript);
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM submissions WHERE status = 'accepted'"));
        // The 300 points were played as Ghost but stand under Bob, who was signed in when the game
        // was accepted.
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM best b JOIN players p ON p.id = b.player_id WHERE p.name = 'Bob' AND b.score = 300"));
    }
}
