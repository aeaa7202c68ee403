using Warpline.Tests.Support;
using Xunit.Abstractions;

namespace Warpline.Tests.Soak;

// One class per mode so the three soaks run side by side.
[Trait(Categories.Name, Categories.Soak)]
public sealed class SoakRamenTests(ITestOutputHelper log)
{
    [Theory]
    [InlineData("aim")]
    [InlineData("random")]
    public void A_190_second_soak_returns_to_the_menu_and_stays_healthy(string bot)
        => SoakRun.AssertHealthy(SoakRun.Run("ramen", bot, 190), "ramen", 1, log);
}
