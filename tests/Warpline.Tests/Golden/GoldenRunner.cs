using System.Text.Json;
using Warpline.Desktop;
using Warpline.Engine.Diagnostics;
using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Scenes;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Tests.Golden;

/// <summary>Plays a golden case headless, exactly as the command line's headless run does, and traces it.</summary>
public static class GoldenRunner
{
    public static GoldenTrace Run(GoldenCase c)
    {
        var log = new Log();
        var platform = new HeadlessPlatform(c.width, c.height, 1f / 60f, log);
        var scene = SceneBuilder.Build(platform, new SceneOptions { seed = c.seed, startMode = Mode(c.mode) });
        try
        {
            var runner = new HeadlessRunner(scene, platform)
            {
                beforeFrame = HeadlessSession.Bot(c.bot, c.seed, platform.Input, platform.frameDeltaTime),
            };
            var lines = new int[GoldenCase.Frames];
            var scores = new long[GoldenCase.Frames];
            LineManager lm = scene.FindFirst<LineManager>(includeInactive: true)!;
            GameManager gm = scene.FindFirst<GameManager>(includeInactive: true)!;
            for (int i = 0; i < GoldenCase.Frames; i++)
            {
                runner.Frame();
                lines[i] = lm.numLines;
                scores[i] = gm.scoring.score;
            }
            var summary = new Dictionary<string, object?>
            {
                ["frames"] = GoldenCase.Frames,
                ["seconds"] = Math.Round(scene.time.timeAsDouble, 4),
            };
            GameSummary.Fill(scene, summary);
            summary["logLines"] = log.LineCount;
            summary["exceptions"] = log.ExceptionCount;
            return new GoldenTrace(JsonSerializer.Serialize(summary), lines, scores);
        }
        finally
        {
            scene.NotifyApplicationQuit();
            scene.Dispose();
        }
    }

    private static GameMode Mode(string name) => name switch
    {
        "classic" => GameMode.Classic,
        "ramen" => GameMode.Ramen,
        _ => GameMode.Bombscare,
    };
}
