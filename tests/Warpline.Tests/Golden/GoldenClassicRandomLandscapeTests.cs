/*
 * Plays classic with the random bot at 1280x720; the width given to Seeds must match the case
 * checked.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenClassicRandomLandscapeTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Seeds), "classic", "random", 1280)]
    public void Classic_game_with_the_random_bot_on_a_landscape_screen_plays_as_recorded(int seed) => Check(new GoldenCase("classic", "random", seed, 1280, 720));
}
