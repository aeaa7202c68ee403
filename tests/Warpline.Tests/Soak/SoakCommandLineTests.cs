/*
 * Checks which combinations of soak options the command-line parser accepts, and that a refused
 * line gives no options object but a message saying what was wrong.
 */
using Warpline.Desktop;

namespace Warpline.Tests.Soak;

public sealed class SoakCommandLineTests
{
    [Theory]
    [InlineData("--headless --soak --mode ramen --seconds 1800 --bot aim", null)]
    [InlineData("--headless --mode ramen", null)]
    [InlineData("--soak --mode classic", "--soak needs --headless")]
    [InlineData("--headless --soak", "--soak needs --headless and --mode")]
    [InlineData("--headless --soak --mode classic --scene snakes", "in the game scene")]
    public void A_soak_needs_a_headless_game_and_a_mode(string args, string? error)
    {
        CommandLineOptions? o = CommandLineOptions.Parse(args.Split(' '), out string? message);
        if (error == null)
        {
            Assert.Null(message);
            // The row without --soak must parse as well, so the expected flag is taken from the
            // arguments themselves.
            Assert.Equal(args.Contains("--soak", StringComparison.Ordinal), o!.soak);
        }
        else
        {
            Assert.Null(o);
            Assert.Contains(error, message);
        }
    }
}
