using Warpline.Tests.Support;
using Xunit.Abstractions;

namespace Warpline.Tests.Soak;

// One class per mode so the three soaks run side by side.
[Trait(Categories.Name, Categories.Soak)]
public sealed class SoakClassicTests(ITestOutputHelper log)
{
    [Theory]
    [InlineData("aim")]
    [InlineData("random")]
    // Long enough for the careful pilot to lose its three lives once: its first game (seed 1) is back on the menu
    // after a little over three minutes.
    public void A_240_second_soak_returns_to_the_menu_and_stays_healthy(string bot)
        => SoakRun.AssertHealthy(SoakRun.Run("classic", bot, 240), "classic", 1, log);
}
