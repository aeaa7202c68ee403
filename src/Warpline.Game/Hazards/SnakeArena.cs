using Warpline.Game.Lines;

namespace Warpline.Game.Hazards;

/// <summary>
/// The ground the snakes share, one per scene: whether a move runs into any snake's tail or off the screen, and where
/// a new snake may start (a point of the screen's central 80 % with a clear run ahead).
/// </summary>
public sealed class SnakeArena
{
    /// <summary>Clear run ahead a start must have, in base units.</summary>
    public const float ClearRun = 150f;

    /// <summary>Attempts before the last random choice is taken as it is.</summary>
    public const int Attempts = 24;

    private readonly Scene scene;

    // Every snake asks every frame, so the list of live snakes is gathered into one kept buffer.
    private readonly List<SnakeHead> liveBuffer = new(32);

    private SnakeArena(Scene scene) => this.scene = scene;

    /// <summary>The arena of <paramref name="scene"/>, made the first time a snake or a start asks for it.</summary>
    public static SnakeArena For(Scene scene) => scene.GetOrAddService(static s => new SnakeArena(s));

    /// <summary>
    /// Does the move from <paramref name="ptA"/> to <paramref name="ptB"/> cross the tail of any live snake that is
    /// not dying, or end outside the screen?
    /// </summary>
    public bool Collision(Vec3 ptA, Vec3 ptB)
    {
        List<SnakeHead> snakes = liveBuffer;
        scene.FindAll(snakes);
        bool hit = false;
        for (int i = 0; i < snakes.Count && !hit; i++)
        {
            SnakeHead s = snakes[i];
            if (s.markedForDeath) continue;
            hit = s.TailCollision(ptA, ptB, out _, out _);
        }
        snakes.Clear();
        if (hit) return true;
        IDevice d = scene.platform.device;
        return ptB.X < 0f || ptB.X > d.screenWidth || ptB.Y < 0f || ptB.Y > d.screenHeight;
    }

    /// <summary>Makes a snake from <paramref name="template"/> and starts it at a random clear point and heading.</summary>
    public SnakeHead? StartRandom(Template template, bool ai, bool demo)
    {
        PickRandom(out Vec3 pos, out Direction dir);
        return Start(template, ai, demo, pos, dir);
    }

    /// <summary>Makes a snake from <paramref name="template"/> and starts it at <paramref name="pos"/> heading <paramref name="dir"/>.</summary>
    public SnakeHead? Start(Template template, bool ai, bool demo, Vec3 pos, Direction dir)
    {
        GameObject go = scene.Instantiate(template, pos);
        SnakeHead? snake = go.GetBehaviour<SnakeHead>();
        if (snake == null || go.isDestroyed) return null;
        snake.Initialize(ai, pos, dir);
        snake.isDemo = demo;
        return snake;
    }

    /// <summary>A random point of the central 80 % of the screen and a heading with <see cref="ClearRun"/> free ahead.</summary>
    public void PickRandom(out Vec3 pos, out Direction dir)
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
    public Direction ClearHeading(Vec3 pos, Direction preferred)
    {
        for (int i = 0; i < 4; i++)
        {
            var d = (Direction)(((int)preferred + i) & 3);
            if (ClearAhead(pos, d)) return d;
        }
        return preferred;
    }

    private bool ClearAhead(Vec3 pos, Direction dir)
    {
        Vec3 v = dir switch
        {
            Direction.RIGHT => new Vec3(1f, 0f, 0f),
            Direction.DOWN => new Vec3(0f, -1f, 0f),
            Direction.LEFT => new Vec3(-1f, 0f, 0f),
            _ => new Vec3(0f, 1f, 0f),
        };
        return !Collision(pos, pos + v * ClearRun * LineManager.GlobalScaleOf(scene));
    }
}
