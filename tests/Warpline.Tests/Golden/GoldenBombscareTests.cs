/*
 * Checks bombscare against its fixtures, taking bot, seed and screen size from each row of Cases.
 */
using Xunit.Abstractions;

namespace Warpline.Tests.Golden;

public sealed class GoldenBombscareTests(ITestOutputHelper output) : GoldenRunTests(output)
{
    [Theory]
    [MemberData(nameof(Cases), "bombscare")]
    public void Bombscare_game_plays_as_recorded(string bot, int seed, int width, int height) => Check(new GoldenCase("bombscare", bot, seed, width, height));
}
