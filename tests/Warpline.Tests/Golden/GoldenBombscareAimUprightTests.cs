/*
 * Plays bombscare with the aiming bot at 1080x1920, once per seed from Seeds, against the recorded
 * traces.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenBombscareAimUprightTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Seeds), "bombscare", "aim", 1080)]
    public void Bombscare_game_with_the_aiming_bot_on_a_upright_screen_plays_as_recorded(int seed) => Check(new GoldenCase("bombscare", "aim", seed, 1080, 1920));
}
