using Warpline.Game.Backdrop;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Hazards;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Simulation;

/// <summary>The game's state as the headless summary reports it.</summary>
public static class GameSummary
{
    /// <summary>
    /// Adds the state of <paramref name="scene"/>'s game to <paramref name="summary"/>: flow state, mode, wave,
    /// score and counts, the ship, the screen's scale and play area, the line path and the frame's line count, and
    /// in the snake scene its snakes and apples.
    /// </summary>
    public static void Fill(Scene scene, Dictionary<string, object?> summary)
    {
        scene.MakeCurrent();
        GameManager? gm = scene.GetServiceOrNull<GameManager>();
        LineManager? lines = scene.FindFirst<LineManager>(includeInactive: true);
        summary["state"] = gm?.stateName;
        summary["mode"] = gm?.mode.ToString().ToLowerInvariant();
        summary["wave"] = scene.GetServiceOrNull<WaveManager>()?.wave ?? 0;
        summary["score"] = gm?.scoring.score ?? 0;
        summary["kills"] = gm?.scoring.kills ?? 0;
        summary["bitzPicked"] = gm?.scoring.bitzPicked ?? 0;
        summary["deaths"] = gm?.scoring.deaths ?? 0;
        summary["highestWave"] = gm?.prefs.highestWaveThisRun ?? 0;
        summary["multiplier"] = gm?.scoring.scoreMultiplier ?? 0;
        summary["lives"] = gm?.player?.lives;
        if (gm?.player is { } ship)
        {
            Vec3 p = ship.transform.position;
            summary["ship"] = new[] { Round(p.X), Round(p.Y) };
            summary["shipDying"] = ship.dying;
        }
        summary["globalScale"] = Math.Round(lines?.globalScale ?? 0f, 4);
        summary["renderer"] = lines?.activePath.ToString().ToLowerInvariant();
        if (gm != null)
        {
            RectF b = gm.playBounds;
            summary["playBounds"] = new[] { Round(b.x), Round(b.y), Round(b.width), Round(b.height) };
        }
        summary["lines"] = lines?.numLines ?? 0;
        SnakePit? pit = scene.FindFirst<SnakePit>();
        if (pit != null)
        {
            summary["snakes"] = scene.CountActive<SnakeHead>();
            summary["apples"] = scene.CountActive<Apple>();
            summary["playerSnakes"] = pit.playerStarts;
        }
    }

    private static double Round(float f) => Math.Round(f, 3);
}
