using System.Globalization;
using System.Text;
using Warpline.Engine.Core;
using Warpline.Engine.Headless;
using Warpline.Game.Scenes;
using Warpline.Game.UI;

namespace Warpline.Server.Web;

/// <summary>
/// The game's title as an SVG picture, taken from the title the game itself builds: a headless scene is made once,
/// and its assembled title strokes are written out as lines with the game's glow.
/// </summary>
public static class TitleArt
{
    private static readonly Lazy<string> Picture = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The SVG document.</summary>
    public static string Svg => Picture.Value;

    private static string Build()
    {
        var platform = new HeadlessPlatform(1280, 720, 1f / 60f);
        Scene scene = SceneBuilder.Build(platform, new SceneOptions { seed = 1 });
        try
        {
            var runner = new HeadlessRunner(scene, platform);
            // One frame runs every set-up step; the title lays out its strokes in its own.
            runner.Frame();
            Logo title = scene.FindFirst<Logo>(includeInactive: true) ?? throw new InvalidOperationException("The scene has no title.");
            return Write(title.points, title.idxs, title.numLines);
        }
        finally
        {
            scene.Dispose();
        }
    }

    /// <summary>The SVG of segments <paramref name="idxs"/> between <paramref name="points"/> (y up, as in the game).</summary>
    public static string Write(IReadOnlyList<Vec3> points, IReadOnlyList<int> idxs, int lines)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (Vec3 p in points)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        float w = maxX - minX, h = maxY - minY;
        float pad = 0.06f * w;
        var d = new StringBuilder();
        for (int i = 0; i < lines; i++)
        {
            Vec3 a = points[idxs[2 * i]], b = points[idxs[2 * i + 1]];
            // The page's y runs down.
            d.Append(CultureInfo.InvariantCulture, $"M{a.X - minX + pad:0.##} {maxY - a.Y + pad:0.##}L{b.X - minX + pad:0.##} {maxY - b.Y + pad:0.##}");
        }
        string vw = (w + 2 * pad).ToString("0.##", CultureInfo.InvariantCulture);
        string vh = (h + 2 * pad).ToString("0.##", CultureInfo.InvariantCulture);
        string stroke = (0.006f * w).ToString("0.##", CultureInfo.InvariantCulture);
        string blur = (0.008f * w).ToString("0.##", CultureInfo.InvariantCulture);
        return $"""
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 {vw} {vh}" role="img" aria-label="WARPLINE">
            <defs><filter id="glow" x="-10%" y="-30%" width="120%" height="160%"><feGaussianBlur stdDeviation="{blur}"/></filter></defs>
            <g fill="none" stroke-linecap="round" stroke-linejoin="round">
            <path d="{d}" stroke="#5a7dff" stroke-width="{stroke}" stroke-opacity="0.9" filter="url(#glow)"/>
            <path d="{d}" stroke="#b4c4ff" stroke-width="{stroke}" stroke-opacity="0.8"/>
            <path d="{d}" stroke="#ffffff" stroke-width="{(0.0025f * w).ToString("0.##", CultureInfo.InvariantCulture)}"/>
            </g>
            </svg>
            """;
    }
}
