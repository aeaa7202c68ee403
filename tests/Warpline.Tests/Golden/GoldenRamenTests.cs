/*
 * Checks ramen against its fixtures, taking bot, seed and screen size from each row of Cases.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenRamenTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Cases), "ramen")]
    public void Ramen_game_plays_as_recorded(string bot, int seed, int width, int height) => Check(new GoldenCase("ramen", bot, seed, width, height));
}
