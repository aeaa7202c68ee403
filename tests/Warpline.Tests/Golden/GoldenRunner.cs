/*
 * Plays one golden case through a headless session and samples the number of lines drawn and the
 * score after every frame. Run turns the case's bot and mode strings into enum values, steps the
 * session's runner for GoldenCase.Frames frames, and packs the two arrays with the serialized
 * summary into a GoldenTrace. The trace can then be written out as text or compared with one
 * parsed from a fixture.
 */
using System.Text.Json;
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
using Warpline.Simulation;

namespace Warpline.Tests.Golden;

/// <summary>Plays a golden case headless, exactly as the command line's headless run does, and traces it.</summary>
public static class GoldenRunner
{
    public static GoldenTrace Run(GoldenCase c)
    {
        Assert.True(Bots.TryParse(c.bot, out BotKind bot), c.bot);
        var log = new Log();
        using var session = new HeadlessSession(new HeadlessOptions { width = c.width, height = c.height, seed = c.seed, mode = Mode(c.mode), bot = bot }, log);
        try
        {
            var lines = new int[GoldenCase.Frames];
            var scores = new long[GoldenCase.Frames];
            // Inactive objects are searched too, so both managers are found whether or not they
            // are active before the first frame.
            LineManager lm = session.scene.FindFirst<LineManager>(includeInactive: true)!;
            GameManager gm = session.scene.FindFirst<GameManager>(includeInactive: true)!;
            for (int i = 0; i < GoldenCase.Frames; i++)
            {
                session.runner.Frame();
                // Both values are read after the frame has run, so index 0 holds the state at the
                // end of the first frame.
                lines[i] = lm.numLines;
                scores[i] = gm.scoring.score;
            }
            string summary = JsonSerializer.Serialize(session.Summary(GoldenCase.Frames, realSeconds: null));
            return new GoldenTrace(summary, lines, scores);
        }
        finally
        {
            // The finally block sends the quit notification even when a frame throws, and it runs
            // before the using declaration disposes the session.
            session.NotifyApplicationQuit();
        }
    }

    /// <summary>
    /// Any name other than "classic" or "ramen" selects Bombscare.
    /// </summary>
    private static GameMode Mode(string name) => name switch
    {
        "classic" => GameMode.Classic,
        "ramen" => GameMode.Ramen,
        _ => GameMode.Bombscare,
    };
}
