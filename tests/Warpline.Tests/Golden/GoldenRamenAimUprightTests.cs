/*
 * Plays ramen with the aiming bot at 1080x1920, once per seed from Seeds, against the recorded
 * traces.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenRamenAimUprightTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Seeds), "ramen", "aim", 1080)]
    public void Ramen_game_with_the_aiming_bot_on_a_upright_screen_plays_as_recorded(int seed) => Check(new GoldenCase("ramen", "aim", seed, 1080, 1920));
}
