/*
 * Plays classic with the aiming bot at 1080x1920, once per seed from Seeds, against the recorded
 * traces.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenClassicAimUprightTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Seeds), "classic", "aim", 1080)]
    public void Classic_game_with_the_aiming_bot_on_a_upright_screen_plays_as_recorded(int seed) => Check(new GoldenCase("classic", "aim", seed, 1080, 1920));
}
