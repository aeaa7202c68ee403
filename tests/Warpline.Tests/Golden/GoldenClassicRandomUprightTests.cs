/*
 * Plays classic with the random bot at 1080x1920, where width 1080 makes Seeds pick the portrait
 * cases.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenClassicRandomUprightTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Seeds), "classic", "random", 1080)]
    public void Classic_game_with_the_random_bot_on_a_upright_screen_plays_as_recorded(int seed) => Check(new GoldenCase("classic", "random", seed, 1080, 1920));
}
