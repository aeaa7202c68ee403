/*
 * Runs the game as a separate process and judges it from outside: by its exit code, the JSON
 * summary on stdout, the messages on stderr and the files left in the data folder. Where a live
 * score service takes part, some tests also count the players in its database. The data folder is
 * what one run hands to the next, so a test that wants a returning player reuses the folder and
 * one that wants a newcomer takes a fresh one. Each run ends before its results are read.
 */
using System.Text.Json;
using Warpline.Online.Tests.Support;

namespace Warpline.Online.Tests;

/// <summary>The game's own headless runs with <c>--score-server</c>: sign-in by name, the wait for the queue, what it prints.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public async Task A_scripted_run_makes_its_player_keeps_to_the_clock_and_reports_the_queue()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        string url = server.address.AbsoluteUri;
        GameProcess.Result r = GameProcess.Run("--headless", "--seconds", "2", "--mode", "bombscare", "--score-server", url, "--data-dir", dir.path, "--player-name", "Bot Ada");
        Assert.True(r.exitCode == 0, r.stderr);
        JsonElement summary = JsonDocument.Parse(r.stdout).RootElement;
        // Two seconds were asked for, and the tenth below that is tolerance. A headless run not
        // held to real time could finish its frames far sooner and leave the server no time to
        // answer.
        Assert.True(summary.GetProperty("realSeconds").GetDouble() >= 1.9, "a run with a score server keeps to the clock");
        JsonElement s = summary.GetProperty("scoreServer");
        Assert.Equal(url, s.GetProperty("server").GetString());
        Assert.Equal("SignedIn", s.GetProperty("state").GetString());
        Assert.Equal("Bot Ada", s.GetProperty("player").GetString());
        Assert.Equal(0, s.GetProperty("waiting").GetInt32());
        Assert.Contains("signed in as the new player Bot Ada", r.stderr, StringComparison.Ordinal);
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM players"));
        // The match is exact, so a read bit for group or others fails it too. Windows is left out
        // because the call is not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir.path, "account.json")));
        // The token comes into being during the run, so the test has to learn it from the account
        // file before it can search the output and the log for it.
        string token = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.path, "account.json"))).RootElement.GetProperty("accounts")[0].GetProperty("token").GetString()!;
        foreach (string text in new[] { r.stdout, r.stderr, File.ReadAllText(Path.Combine(dir.path, "warpline.log")) })
            Assert.DoesNotContain(token, text, StringComparison.Ordinal);

        // Again on the same folder: the stored player, no new one, whatever name is given.
        r = GameProcess.Run("--headless", "--seconds", "0.5", "--score-server", url, "--data-dir", dir.path, "--player-name", "Someone Else");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal("Bot Ada", JsonDocument.Parse(r.stdout).RootElement.GetProperty("scoreServer").GetProperty("player").GetString());
        // Still one row after two runs with different names, so the second run reused the stored
        // account and did not register again.
        Assert.Equal(1, server.Count("SELECT COUNT(*) FROM players"));
    }

    [Theory]
    [InlineData("bot ada", "the player name 'bot ada' is taken")]
    [InlineData("Bot!", "the player name is refused")]
    [InlineData(null, "give --player-name")]
    public async Task A_scripted_run_without_a_usable_name_stops_with_one_line(string? name, string line)
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var first = new TempFolder();
        // Takes the name from another folder, so the run under test finds no account of its own
        // and has to ask the server for the name. "bot ada" then collides with "Bot Ada", which
        // shows that case does not make a name different.
        Assert.Equal(0, GameProcess.Run("--headless", "--seconds", "0.2", "--score-server", server.address.AbsoluteUri, "--data-dir", first.path, "--player-name", "Bot Ada").exitCode);
        using var dir = new TempFolder();
        string[] args = ["--headless", "--seconds", "0.2", "--score-server", server.address.AbsoluteUri, "--data-dir", dir.path];
        // Null leaves the flag out altogether, which is a different case from passing an empty
        // name.
        GameProcess.Result r = GameProcess.Run(name == null ? args : [.. args, "--player-name", name]);
        Assert.Equal(2, r.exitCode);
        Assert.Contains(line, r.stderr, StringComparison.Ordinal);
        // Nothing at all on stdout, so a script that reads the summary cannot mistake a refused
        // start for a played game.
        Assert.Equal("", r.stdout);
    }

    [Fact]
    public void A_scripted_run_whose_server_is_down_plays_on_and_says_where_its_games_wait()
    {
        using var dir = new TempFolder();
        // The account is written by hand because no player can be created on a port where nobody
        // listens, and without one the run would stop for want of a name.
        new AccountStore(Path.Combine(dir.path, AccountStore.FileName)).Save(new Account($"http://127.0.0.1:{Ports.Free()}/", Guid.NewGuid(), "Ada", new string('C', 43)));
        // Read back from the file so that the flag carries the very text the account was stored
        // under.
        string url = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.path, "account.json"))).RootElement.GetProperty("accounts")[0].GetProperty("server").GetString()!;
        GameProcess.Result r = GameProcess.Run("--headless", "--seconds", "0.5", "--score-server", url, "--data-dir", dir.path);
        // An outage is not a failed run: the exit code stays 0 and the state tells of it.
        Assert.True(r.exitCode == 0, r.stderr);
        JsonElement s = JsonDocument.Parse(r.stdout).RootElement.GetProperty("scoreServer");
        Assert.Equal("Offline", s.GetProperty("state").GetString());
        Assert.Contains("not reachable", r.stderr, StringComparison.Ordinal);
        Assert.DoesNotContain(new string('C', 43), r.stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_setting_names_the_server_and_the_flag_wins_over_it()
    {
        await using LiveServer server = await LiveServer.StartAsync();
        using var dir = new TempFolder();
        // Doubled braces stand for single ones in an interpolated string, so the file reads
        // {"strings":{"scoreServer":"..."}} with the server's address inside.
        File.WriteAllText(Path.Combine(dir.path, "settings.json"), $"{{\"strings\":{{\"scoreServer\":\"{server.address.AbsoluteUri}\"}}}}");
        // No --score-server here, so the address in the summary can come from the settings file
        // alone.
        GameProcess.Result r = GameProcess.Run("--headless", "--seconds", "0.2", "--data-dir", dir.path, "--player-name", "Ada");
        Assert.True(r.exitCode == 0, r.stderr);
        Assert.Equal(server.address.AbsoluteUri, JsonDocument.Parse(r.stdout).RootElement.GetProperty("scoreServer").GetProperty("server").GetString());

        string other = $"http://127.0.0.1:{Ports.Free()}/";
        // The settings file still names the live server, so the two sources disagree and the flag
        // has to win. Just the reported address is checked, since nothing listens there.
        r = GameProcess.Run("--headless", "--seconds", "0.2", "--data-dir", dir.path, "--score-server", other, "--player-name", "Ada");
        Assert.Equal(other, JsonDocument.Parse(r.stdout).RootElement.GetProperty("scoreServer").GetProperty("server").GetString());
    }

    [Theory]
    [InlineData("http://scores.example.com", "plain http to another computer")]
    [InlineData("not a url", "is not an http or https address")]
    public void A_refused_address_leaves_the_local_boards_with_one_line(string url, string line)
    {
        using var dir = new TempFolder();
        GameProcess.Result r = GameProcess.Run("--headless", "--seconds", "0.2", "--score-server", url, "--data-dir", dir.path);
        Assert.True(r.exitCode == 0, r.stderr);
        // Both texts must stand in the same line, and in one line only, so the reason and its
        // consequence are told together and once.
        Assert.Single(r.stderr.Split('\n'), l => l.Contains(line, StringComparison.Ordinal) && l.Contains("local leaderboards only", StringComparison.Ordinal));
        // The summary has no scoreServer entry at all, unlike a run whose server is down, which
        // reports the state Offline.
        Assert.False(JsonDocument.Parse(r.stdout).RootElement.TryGetProperty("scoreServer", out _));
    }
}
