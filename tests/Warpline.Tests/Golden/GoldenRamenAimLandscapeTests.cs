/*
 * Plays ramen with the aiming bot at 1280x720, where width 1280 makes Seeds pick the landscape
 * cases.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenRamenAimLandscapeTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Seeds), "ramen", "aim", 1280)]
    public void Ramen_game_with_the_aiming_bot_on_a_landscape_screen_plays_as_recorded(int seed) => Check(new GoldenCase("ramen", "aim", seed, 1280, 720));
}
