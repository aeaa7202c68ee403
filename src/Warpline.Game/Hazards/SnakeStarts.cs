using Warpline.Game.Events;
using Warpline.Game.Flow;
using Warpline.Game.Glow;
using Warpline.Game.Play;
using Warpline.Game.Settings;
using Warpline.Game.Ship;
using Warpline.Game.Waves;

namespace Warpline.Game.Hazards;

/// <summary>Where a new snake may start: a point of the screen's central 80 % with a clear run ahead.</summary>
public static class SnakeStarts
{
    /// <summary>Clear run ahead a start must have, in base units.</summary>
    public const float ClearRun = 150f;

    /// <summary>Attempts before the last random choice is taken as it is.</summary>
    public const int Attempts = 24;

    /// <summary>Makes a snake from <paramref name="template"/> and starts it at a random clear point and heading.</summary>
    public static SnakeHead? StartRandom(Scene scene, Template template, bool ai, bool demo)
    {
        PickRandom(scene, out Vec3 pos, out Direction dir);
        return Start(scene, template, ai, demo, pos, dir);
    }

    /// <summary>Makes a snake from <paramref name="template"/> and starts it at <paramref name="pos"/> heading <paramref name="dir"/>.</summary>
    public static SnakeHead? Start(Scene scene, Template template, bool ai, bool demo, Vec3 pos, Direction dir)
    {
        GameObject go = scene.Instantiate(template, pos);
        SnakeHead? snake = go.GetBehaviour<SnakeHead>();
        if (snake == null || go.isDestroyed) return null;
        snake.Initialize(ai, pos, dir);
        snake.isDemo = demo;
        return snake;
    }

    /// <summary>A random point of the central 80 % of the screen and a heading with <see cref="ClearRun"/> free ahead.</summary>
    public static void PickRandom(Scene scene, out Vec3 pos, out Direction dir)
    {
        RandomSource rng = scene.random;
        IDevice d = scene.platform.device;
        float w = d.screenWidth, h = d.screenHeight;
        pos = default;
        dir = Direction.UP;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            pos = new Vec3(MathF.Round(rng.Range(0.1f * w, 0.9f * w)), MathF.Round(rng.Range(0.1f * h, 0.9f * h)), 0f);
            dir = (Direction)rng.Range(0, 4);
            if (ClearAhead(pos, dir)) return;
        }
    }

    /// <summary>The heading from <paramref name="pos"/> with a clear run, trying <paramref name="preferred"/> first, then clockwise.</summary>
    public static Direction ClearHeading(Vec3 pos, Direction preferred)
    {
        for (int i = 0; i < 4; i++)
        {
            var d = (Direction)(((int)preferred + i) & 3);
            if (ClearAhead(pos, d)) return d;
        }
        return preferred;
    }

    private static bool ClearAhead(Vec3 pos, Direction dir)
    {
        Vec3 v = dir switch
        {
            Direction.RIGHT => new Vec3(1f, 0f, 0f),
            Direction.DOWN => new Vec3(0f, -1f, 0f),
            Direction.LEFT => new Vec3(-1f, 0f, 0f),
            _ => new Vec3(0f, 1f, 0f),
        };
        return !SnakeHead.Collision(pos, pos + v * ClearRun * ScreenMetrics.globalScale);
    }
}
