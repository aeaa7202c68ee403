using System.Globalization;

namespace Warpline.Tests.Golden;

/// <summary>One seeded headless game whose frame-by-frame trace is kept as a fixture.</summary>
public sealed record GoldenCase(string mode, string bot, int seed, int width, int height)
{
    /// <summary>Three simulated minutes at the headless platform's 60 frames a second.</summary>
    public const int Frames = 180 * 60;

    /// <summary>Every mode with both playing bots, two seeds, a landscape and a portrait screen.</summary>
    public static IEnumerable<GoldenCase> All()
    {
        foreach (string mode in new[] { "classic", "ramen", "bombscare" })
        {
            foreach (string bot in new[] { "aim", "random" })
            {
                foreach (int seed in new[] { 1, 7 })
                {
                    yield return new GoldenCase(mode, bot, seed, 1280, 720);
                    yield return new GoldenCase(mode, bot, seed, 1080, 1920);
                }
            }
        }
    }

    /// <summary>The fixture's file name, for example "classic-aim-s1-1280x720.txt".</summary>
    public string FileName => string.Create(CultureInfo.InvariantCulture, $"{mode}-{bot}-s{seed}-{width}x{height}.txt");

    public override string ToString() => FileName[..^4];
}
