using Warpline.Tests.Support;
using Xunit.Abstractions;

namespace Warpline.Tests.Soak;

// Its own class, so it runs beside the three modes' soaks.
[Trait(Categories.Name, Categories.Soak)]
public sealed class SoakUprightTests(ITestOutputHelper log)
{
    // Upright the ship aims by itself, searching for enemies every frame, and a second game starts within the run,
    // so a new ship's first frames of play are measured too.
    [Fact]
    public void A_150_second_soak_on_an_upright_screen_returns_to_the_menu_and_stays_healthy()
        => SoakRun.AssertHealthy(SoakRun.Run("classic", "aim", 150, width: 720, height: 1280), "classic", 1, log);
}
