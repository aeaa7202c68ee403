using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Effects;
using Warpline.Game.Events;
using Warpline.Game.Input;
using Warpline.Game.Lines;
using Warpline.Game.Play;
using Warpline.Game.Pools;

namespace Warpline.Game.Hazards;

/// <summary>
/// A snake: a glowing head that always moves along one of the four axis directions, trailing the history of
/// where it has been. It dies when its head crosses any snake's tail (its own included) or leaves the screen, and
/// bursts into a ripple of line explosions along its tail. Steered by the player with the d-pad (boost on the
/// action button or any touch) or by a look-ahead AI; it eats the apples it runs over and grows.
/// </summary>
/// <remarks>Start one from its template with <see cref="Initialize"/>.</remarks>
public sealed class SnakeHead : VectorDrawable
{
    private GameEventManager events => GameEventManager.For(scene);

    /// <summary>Unit vector of <see cref="Direction.UP"/>.</summary>
    public Vec3 dirUp = new(0f, 1f, 0f);

    /// <summary>Unit vector of <see cref="Direction.RIGHT"/>.</summary>
    public Vec3 dirRight = new(1f, 0f, 0f);

    /// <summary>Unit vector of <see cref="Direction.DOWN"/>.</summary>
    public Vec3 dirDown = new(0f, -1f, 0f);

    /// <summary>Unit vector of <see cref="Direction.LEFT"/>.</summary>
    public Vec3 dirLeft = new(-1f, 0f, 0f);

    /// <summary>Current heading.</summary>
    public Direction inputDirection = Direction.UP;

    /// <summary>Driven by the AI; otherwise by the player while a game is running.</summary>
    public bool isAI;

    /// <summary>A demonstration snake: its death asks the controller for a new AI snake instead of sounding.</summary>
    public bool isDemo;

    /// <summary>Remove the snake on the next frame.</summary>
    public bool killFlag;

    /// <summary>Dying: fading out, no longer moving or colliding.</summary>
    public bool markedForDeath;

    /// <summary>1 → below 0 over the one-second death fade.</summary>
    public float deathFade = 1f;

    /// <summary>Colour of the snake.</summary>
    public ColorRGBA color = new(1f, 1f, 0.2f, 0.85f);

    /// <summary>Unit vector of <see cref="inputDirection"/>.</summary>
    public Vec3 velocity = new(0f, 1f, 0f);

    /// <summary>Cruising speed, units per second.</summary>
    public float originalSpeed;

    /// <summary>Current speed, units per second.</summary>
    public float speed;

    /// <summary>Speed factor: 1, or 1.5 while the player holds boost.</summary>
    public float boost = 1f;

    /// <summary>Head position.</summary>
    public Transform? myTransform;

    /// <summary>Head positions of past frames, newest first; its length is the tail length in frames.</summary>
    public SnakeTail tailObjects = new();

    /// <summary>The tail as a polyline: head, corners, tail end.</summary>
    public List<Vec2> simplifiedLine = new(64);

    /// <summary>Tail length at <see cref="Initialize"/>.</summary>
    public int startTailLength = 100;

    /// <summary>Shortest time between AI decisions, seconds.</summary>
    public float aiReactionTime = 1f;

    /// <summary>Time of the last AI decision.</summary>
    public float aiLastReactionTime;

    /// <summary>Longest straight run before the AI turns anyway, seconds.</summary>
    public float aiMaxStraightTime = 3f;

    /// <summary>Seconds since the AI last turned.</summary>
    public float aiCurrentStraightTime;

    /// <summary>Layers the apple cast sees.</summary>
    public int appleLayerMask = PhysicsLayers.DefaultRaycastLayers;

    private readonly RaycastHit2D[] appleHits = new RaycastHit2D[1];
    private IPlayState? playState;
    private SnakeArena? snakeArena;
    private ObjectPool? objectPool;
    private InputManager? inputManager;

    private IPlayState play => playState ??= scene.GetService<IPlayState>();

    private SnakeArena arena => snakeArena ??= SnakeArena.For(scene);

    protected override void OnCreate()
    {
        dirUp = new Vec3(0f, 1f, 0f);
        dirRight = new Vec3(1f, 0f, 0f);
        dirDown = new Vec3(0f, -1f, 0f);
        dirLeft = new Vec3(-1f, 0f, 0f);
        velocity = dirUp;
        myTransform = transform;
    }

    /// <summary>Starts the snake at <paramref name="startPos"/> heading <paramref name="startDir"/>, AI- or player-steered.</summary>
    public void Initialize(bool ai, Vec3 startPos, Direction startDir)
    {
        killFlag = false;
        markedForDeath = false;
        deathFade = 1f;
        isDemo = false;
        isAI = ai;

        float gs = lines.globalScale;
        RandomSource rng = scene.random;
        if (ai)
        {
            color = rng.ColorHSV(0f, 1f, 0f, 1f, 0.5f, 1f, 0.85f, 0.85f);
            originalSpeed = rng.Range(125f, 200f) * gs;
            startTailLength = rng.Range(50, 200);
            aiReactionTime = 0.1f;
            aiMaxStraightTime = rng.Range(2f, 5f);
            aiCurrentStraightTime = 0f;
        }
        else
        {
            color = new ColorRGBA(1f, 1f, 0.2f, 0.85f);
            originalSpeed = 150f * gs;
            startTailLength = 100;
        }

        myTransform ??= transform;
        myTransform.position = startPos;
        tailObjects.Clear();
        simplifiedLine.Clear();
        tailObjects.AddOldest(startPos, startTailLength);

        speed = originalSpeed;
        boost = 1f;
        inputDirection = startDir;
        aiLastReactionTime = scene.time.time;
    }

    /// <summary>Unit vector of a heading.</summary>
    public Vec3 DirectionVector(Direction d) => d switch
    {
        Direction.RIGHT => dirRight,
        Direction.DOWN => dirDown,
        Direction.LEFT => dirLeft,
        _ => dirUp,
    };

    /// <summary>The heading opposite <paramref name="d"/>.</summary>
    public static Direction Opposite(Direction d) => (Direction)(((int)d + 2) & 3);

    protected override void OnTick()
    {
        if (killFlag)
        {
            scene.Destroy(gameObject);
            return;
        }
        IPlayState gm = play;
        if (gm.paused) return;
        float dt = scene.time.deltaTime;
        if (markedForDeath)
        {
            deathFade -= dt;
            if (deathFade < 0f) killFlag = true;
            return;
        }

        // A boost that is not renewed this frame ends on the next one.
        if (boost > 1f) boost = MathF.Max(1f, boost * 0.995f * dt);

        bool running = gm.running;
        if (isAI || !running) SteerByAI(dt);
        else SteerByPlayer(SnakeInput.Read(inputManager ??= scene.GetService<InputManager>()));

        Step(dt);
    }

    /// <summary>One look-ahead decision at most every <see cref="aiReactionTime"/>: turn when danger is near or the run is long.</summary>
    public void SteerByAI(float dt)
    {
        aiCurrentStraightTime += dt;
        float t = scene.time.time;
        if (!(t - aiLastReactionTime > aiReactionTime)) return;
        aiLastReactionTime = t;

        float gs = lines.globalScale;
        Vec3 h = transform.position;
        bool danger = Collision(h, h + velocity * 60f * gs);
        if (!danger && !(aiCurrentStraightTime > aiMaxStraightTime)) return;

        aiCurrentStraightTime = 0f;
        float s = 2f * gs;
        bool vertical = inputDirection is Direction.UP or Direction.DOWN;
        Direction first = vertical ? Direction.RIGHT : Direction.UP;
        Direction second = vertical ? Direction.LEFT : Direction.DOWN;
        bool a = Collision(h, h + DirectionVector(first) * s);
        bool b = Collision(h, h + DirectionVector(second) * s);
        if (!a && b) inputDirection = first;
        else if (a && !b) inputDirection = second;
        else if (!a && !b) inputDirection = scene.random.Range(1, 11) >= 6 ? first : second;
        // Both blocked: keep going.
    }

    /// <summary>The d-pad sets the heading (a reversal is refused); boost while the action button or a touch is held.</summary>
    public void SteerByPlayer(in SnakeInput input)
    {
        Direction old = inputDirection;
        Direction d = old;
        if (input.left) d = Direction.LEFT;
        if (input.right) d = Direction.RIGHT;
        if (input.up) d = Direction.UP;
        if (input.down) d = Direction.DOWN;
        if (d == Opposite(old)) d = old;
        inputDirection = d;

        if (input.touching || input.action) boost = 1.5f;

        if (d != old) scene.platform.audio.PlaySound(AudioNames.Swip, transform.position);
    }

    private void Step(float dt)
    {
        velocity = DirectionVector(inputDirection);
        Vec3 p = transform.position;
        Vec3 q = p + velocity * speed * boost * dt;

        EatApplesOn(p, q);

        if (Collision(p, q))
        {
            DoDeath();
            return;
        }

        if (tailObjects.Count > 0) tailObjects.ShiftIn(p);
        transform.position = q;
        SimplifyLine();
    }

    private void EatApplesOn(Vec3 p, Vec3 q)
    {
        Physics2D physics = Physics2D.For(scene);
        int n = physics.Linecast(new Vec2(p.X, p.Y), new Vec2(q.X, q.Y), appleLayerMask, appleHits, out _);
        if (n == 0) return;
        Apple? apple = appleHits[0].collider.GetBehaviour<Apple>();
        appleHits[0] = default;
        if (apple == null) return;

        // Gone at once, so a second snake crossing it in the same frame cannot eat it again.
        scene.DestroyImmediate(apple.gameObject);
        AddTail(10);
        scene.platform.audio.PlaySound(AudioNames.AppleEat, transform.position);
        if (!isAI) scene.GetService<IScoreSink>().AddPoints(5);
        scene.GetService<ISnakeHost>().SpawnApple();
    }

    /// <summary>Rebuilds <see cref="simplifiedLine"/> from the head and the tail: head, every corner, tail end.</summary>
    public void SimplifyLine()
    {
        simplifiedLine.Clear();
        int n = tailObjects.Count;
        if (n == 0) return;
        Vec3 h = transform.position;
        var last = new Vec2(h.X, h.Y);
        simplifiedLine.Add(last);
        for (int i = 1; i < n; i++)
        {
            Vec3 ti = tailObjects[i];
            if (ti.X != last.X && ti.Y != last.Y)
            {
                Vec3 corner = tailObjects[i - 1];
                last = new Vec2(corner.X, corner.Y);
                simplifiedLine.Add(last);
            }
        }
        Vec3 end = tailObjects[n - 1];
        simplifiedLine.Add(new Vec2(end.X, end.Y));
    }

    /// <summary>
    /// Does the move from <paramref name="ptA"/> to <paramref name="ptB"/> cross the tail of any live snake that is
    /// not dying, or end outside the screen?
    /// </summary>
    public bool Collision(Vec3 ptA, Vec3 ptB) => arena.Collision(ptA, ptB);

    /// <summary>
    /// Does the move cross this snake's polyline? A segment starting exactly at <paramref name="ptA"/> is skipped,
    /// so a snake's own neck never counts. The crossing point goes to <paramref name="ix"/>, <paramref name="iy"/>
    /// (−1, −1 when none).
    /// </summary>
    public bool TailCollision(Vec3 ptA, Vec3 ptB, out float ix, out float iy)
    {
        ix = -1f;
        iy = -1f;
        List<Vec2> line = simplifiedLine;
        for (int k = 0; k < line.Count - 1; k++)
        {
            Vec2 s = line[k];
            if (s.X == ptA.X && s.Y == ptA.Y) continue;
            Vec2 e = line[k + 1];
            if (lineintersects(ptA.X, ptA.Y, ptB.X, ptB.Y, s.X, s.Y, e.X, e.Y, out ix, out iy)) return true;
        }
        return false;
    }

    /// <summary>
    /// Does the moving segment p0 → p1 cross the segment p2 → p3? Parallel and degenerate segments never do; the
    /// crossing counts from the moving segment's start (t = 0) up to but not including its end (t = 1), and
    /// anywhere on the other segment, ends included. The crossing point goes to <paramref name="ix"/>,
    /// <paramref name="iy"/> (−1, −1 when none).
    /// </summary>
    public static bool lineintersects(float p0x, float p0y, float p1x, float p1y, float p2x, float p2y, float p3x, float p3y,
        out float ix, out float iy)
    {
        ix = -1f;
        iy = -1f;
        float s1x = p1x - p0x, s1y = p1y - p0y;
        float s2x = p3x - p2x, s2y = p3y - p2y;
        float d = s1x * s2y - s1y * s2x;
        if (d == 0f) return false;
        float qx = p2x - p0x, qy = p2y - p0y;
        float u = (qx * s1y - qy * s1x) / d;
        float t = (qx * s2y - qy * s2x) / d;
        if (u < 0f || u > 1f || t < 0f || t >= 1f) return false;
        ix = p0x + t * s1x;
        iy = p0y + t * s1y;
        return true;
    }

    /// <summary>Lengthens the tail by <paramref name="amt"/> frames: copies of its end.</summary>
    public void AddTail(int amt)
    {
        Vec3 end = tailObjects.Count > 0 ? tailObjects.Oldest : transform.position;
        tailObjects.AddOldest(end, amt);
    }

    /// <summary>Shortens the tail by <paramref name="amt"/> frames from its end.</summary>
    public void EatTail(int amt)
    {
        tailObjects.RemoveOldest(amt);
        SimplifyLine();
    }

    /// <summary>Kills the snake: sound (or a new demonstration snake), the burst along the tail, the fade, and game over for the player's.</summary>
    public void DoDeath()
    {
        IPlayState gm = play;
        if (isDemo) scene.GetService<ISnakeHost>().SpawnRandomAI(true);
        else scene.platform.audio.PlaySound(AudioNames.SnakeSplode, transform.position);

        int n = tailObjects.Count;
        int e = n <= 10 ? 1 : n / 10;
        ColorRGBA burst = color;
        int k = 0;
        for (int passed = 0, i = n - 1; passed < n; passed += e, i -= e, k++)
        {
            CreateParticle(tailObjects[i], burst, k * 0.0125f);
        }

        color.a = 1f;
        markedForDeath = true;

        if (!isAI && gm.running) events.TriggerGameOver();
    }

    /// <summary>One line explosion from the keyed pool at <paramref name="pos"/>; skipped when the pool has none free.</summary>
    public void CreateParticle(Vec3 pos, ColorRGBA col, float delay)
    {
        GameObject? go = (objectPool ??= scene.GetServiceOrNull<ObjectPool>())?.GetObjectForType(LineExplosion.PoolTag, true);
        if (go == null) return;
        go.transform.position = pos;
        go.GetBehaviour<LineExplosion>()?.Setup(col, delay, 0.5f, 16, 10f);
    }

    public override void Draw()
    {
        if (killFlag) return;
        LineManager lm = lines;
        if (markedForDeath)
        {
            int n = tailObjects.Count;
            if (n == 0) return;
            ColorRGBA c = color * deathFade;
            Vec3 h = transform.position;
            Vec3 t0 = tailObjects[0];
            lm.DrawLine(new Vec2(h.X, h.Y), new Vec2(t0.X, t0.Y), c);
            for (int i = 0; i < n - 1; i++)
            {
                Vec3 a = tailObjects[i];
                Vec3 b = tailObjects[i + 1];
                lm.DrawLine(new Vec2(a.X, a.Y), new Vec2(b.X, b.Y), c * (1f - (float)i / n));
            }
            return;
        }

        ColorRGBA8 body = color * deathFade;
        for (int k = 1; k < simplifiedLine.Count; k++) lm.DrawLine(simplifiedLine[k - 1], simplifiedLine[k], body);
        Vec3 head = transform.position;
        float alpha = MathF.Abs(DetMath.Sin(8f * scene.time.time)) * 0.25f + 0.75f;
        lm.DrawPoint(new Vec2(head.X, head.Y), new ColorRGBA(color.r, color.g, color.b, alpha), 32f);
    }
}
