namespace Warpline.Game.Lines;

/// <summary>
/// The random source of what is only drawn: line shake and extension, the stars, the title's scatter, fireworks.
/// Play draws from the scene's own source and nothing else, so a replay comes out the same whatever was on screen
/// (a window of another size has more stars, a menu shown longer scatters the title more often).
/// </summary>
public sealed class RenderRandom
{
    private RenderRandom(Scene scene)
    {
        // Derived from the scene's seed so a seeded scene still looks the same from run to run.
        source = new RandomSource(unchecked(scene.seed * -1640531535 + 0x52454E44));
    }

    /// <summary>The source to draw from.</summary>
    public RandomSource source { get; }

    /// <summary>The scene's render source, made the first time it is asked for.</summary>
    public static RandomSource For(Scene scene) => scene.GetOrAddService(static s => new RenderRandom(s)).source;
}
