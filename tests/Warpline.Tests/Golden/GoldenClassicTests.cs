/*
 * Checks classic against its fixtures, taking bot, seed and screen size from each row of Cases.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenClassicTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Cases), "classic")]
    public void Classic_game_plays_as_recorded(string bot, int seed, int width, int height) => Check(new GoldenCase("classic", bot, seed, width, height));
}
