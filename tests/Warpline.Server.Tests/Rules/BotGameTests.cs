using System.Diagnostics;
using System.Text.Json;
using Warpline.Server.Rules;
using Warpline.Server.Storage;
using Warpline.Server.Tests.Support;

namespace Warpline.Server.Tests.Rules;

/// <summary>The score limits against real games: the game itself, played headless by its bots.</summary>
public sealed class BotGameTests
{
    // mode, bot, seed, seconds: each stops while the game is still being played, so its seconds are the game's.
    public static TheoryData<string, string, int, int> Games => new()
    {
        { "ramen", "aim", 3, 170 },
        { "classic", "aim", 3, 80 },
        { "bombscare", "aim", 1, 20 },
    };

    private static async Task<JsonElement> Play(string mode, string bot, int seed, int seconds)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[Repo.DesktopDll, "--headless", "--mode", mode, "--bot", bot, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)])
            psi.ArgumentList.Add(a);
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string line = await p.StandardOutput.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, $"the game exited {p.ExitCode}: {await err}");
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    [Theory]
    [MemberData(nameof(Games))]
    public async Task A_real_game_is_far_inside_the_limit_and_accepted(string mode, string bot, int seed, int seconds)
    {
        JsonElement game = await Play(mode, bot, seed, seconds);
        Assert.Equal("playing", game.GetProperty("state").GetString());
        long score = game.GetProperty("score").GetInt64();
        Assert.True(score > 0, "the bot scored nothing: the check would prove nothing");
        // A strong player scores many times what the bots do; the limit leaves room for a hundred times more.
        Assert.True(score * 100 < ScoreLimits.Max(mode, seconds), $"{mode}: {score} in {seconds} s against a limit of {ScoreLimits.Max(mode, seconds)}");

        var run = new RunTicket(Guid.NewGuid(), Guid.NewGuid(), mode, 1_000_000);
        var s = new ScoreSubmission(run.RunId, run.PlayerId, mode, score, game.GetProperty("highestWave").GetInt32(), seconds, 1_000_000 + seconds * 1000L + 3000, 1_000_000 + seconds * 1000L + 4000);
        Assert.Null(new SubmissionJudge(6 * 3600).Judge(run, s));
    }
}
