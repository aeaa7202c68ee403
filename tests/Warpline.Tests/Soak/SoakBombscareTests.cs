using Warpline.Tests.Support;
using Xunit.Abstractions;

namespace Warpline.Tests.Soak;

// One class per mode so the three soaks run side by side.
[Trait(Categories.Name, Categories.Soak)]
public sealed class SoakBombscareTests(ITestOutputHelper log)
{
    [Theory]
    [InlineData("aim")]
    [InlineData("random")]
    public void A_120_second_soak_returns_to_the_menu_and_stays_healthy(string bot)
        => SoakRun.AssertHealthy(SoakRun.Run("bombscare", bot, 120), "bombscare", 4, log);
}
