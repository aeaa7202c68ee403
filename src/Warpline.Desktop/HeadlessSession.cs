using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Warpline.Engine.Diagnostics;
using Warpline.Engine.Headless;
using Warpline.Game.Game;

namespace Warpline.Desktop;

/// <summary>Runs the game scene without a window for a simulated time and prints one JSON summary line.</summary>
internal static class HeadlessSession
{
    public static int Run(CommandLineOptions o, Log log, TextWriter output)
    {
        var platform = new HeadlessPlatform(o.width, o.height, 1f / 60f, log);
        var watch = Stopwatch.StartNew();
        var scene = SceneBuilder.Build(platform, new SceneOptions { seed = o.seed, startMode = o.mode, sceneName = o.scene, playerSnake = o.playerSnake, linePath = o.renderer });
        var runner = new HeadlessRunner(scene, platform);
        int frames = o.frames ?? (int)MathF.Ceiling(o.seconds * 60f - 1e-3f);
        int ran = runner.Frames(frames);
        double realSeconds = watch.Elapsed.TotalSeconds;

        var summary = new Dictionary<string, object?>
        {
            ["frames"] = ran,
            ["seconds"] = Math.Round(scene.time.timeAsDouble, 4),
            ["realSeconds"] = Math.Round(realSeconds, 4),
        };
        GameSummary.Fill(scene, summary);
        summary["logLines"] = log.LineCount;
        summary["exceptions"] = log.ExceptionCount;
        scene.NotifyApplicationQuit();
        scene.Dispose();
        output.WriteLine(JsonSerializer.Serialize(summary));
        return 0;
    }

    internal static string Format(float f) => f.ToString("0.###", CultureInfo.InvariantCulture);
}
