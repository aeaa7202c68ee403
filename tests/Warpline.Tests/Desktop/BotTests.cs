/*
 * Covers the bots that play headless runs, from the command-line option to their effect on the
 * game. Run plays a short Classic game with a chosen bot and seed and returns the JSON summary,
 * and the tests compare ship position and line count between runs.
 */
using System.Text.Json;
using Warpline.Desktop;
using Warpline.Engine.Diagnostics;
using Warpline.Game.Play;
using Warpline.Simulation;

namespace Warpline.Tests.Desktop;

public sealed class BotTests
{
    [Theory]
    [InlineData("idle", "idle")]
    [InlineData("CIRCLE", "circle")]
    [InlineData("random", "random")]
    public void The_bot_is_taken_from_the_command_line(string arg, string bot)
    {
        CommandLineOptions? o = CommandLineOptions.Parse(["--headless", "--bot", arg], out string? error);
        Assert.Null(error);
        Assert.Equal(bot, o!.bot);
        // Leaving the option out gives the idle bot.
        Assert.Equal("idle", CommandLineOptions.Parse(["--headless"], out _)!.bot);
    }

    [Theory]
    [InlineData("--bot dance")]
    [InlineData("--bot")]
    public void An_unknown_bot_is_refused(string args)
    {
        // The second case splits into a lone flag, so it covers a missing value rather than a
        // wrong one.
        Assert.Null(CommandLineOptions.Parse(args.Split(' '), out string? error));
        Assert.Contains("bot", error);
    }

    private static JsonElement Run(string bot, int seed = 5)
    {
        Assert.True(Bots.TryParse(bot, out BotKind kind), bot);
        var o = new HeadlessOptions { mode = GameMode.Classic, seconds = 6, seed = seed, bot = kind };
        var output = new StringWriter();
        Assert.Equal(0, HeadlessRun.Run(o, new Log(), output));
        // Clone detaches the element from its JsonDocument, so callers can keep it without holding
        // the document.
        return JsonDocument.Parse(output.ToString()).RootElement.Clone();
    }

    [Theory]
    [InlineData("idle", false)]
    [InlineData("random", true)]
    [InlineData("circle", true)]
    public void A_bot_flies_and_fires_and_the_summary_shows_the_ship(string bot, bool flies)
    {
        JsonElement s = Run(bot);
        Assert.Equal(3, s.GetProperty("lives").GetInt32());
        Assert.Equal(0, s.GetProperty("exceptions").GetInt32());
        JsonElement ship = s.GetProperty("ship");
        JsonElement pb = s.GetProperty("playBounds");
        // playBounds is x, y, width, height. Half the width and height is the centre because the
        // area starts at 0, 0; a ship still within 10 units of it counts as not having flown.
        double dx = ship[0].GetDouble() - pb[2].GetDouble() / 2, dy = ship[1].GetDouble() - pb[3].GetDouble() / 2;
        Assert.Equal(flies, Math.Sqrt(dx * dx + dy * dy) > 10);
        // A firing ship's bullets add lines to what the idle one's frame shows.
        int idleLines = Run("idle").GetProperty("lines").GetInt32();
        Assert.Equal(flies, s.GetProperty("lines").GetInt32() > idleLines + 10);
    }

    [Fact]
    public void A_seeded_random_bot_repeats_itself()
    {
        Assert.Equal(Run("random", 11).GetProperty("ship").ToString(), Run("random", 11).GetProperty("ship").ToString());
        // A different seed must end elsewhere; without this, a bot that ignored its seed would
        // pass.
        Assert.NotEqual(Run("random", 11).GetProperty("ship").ToString(), Run("random", 12).GetProperty("ship").ToString());
    }
}
