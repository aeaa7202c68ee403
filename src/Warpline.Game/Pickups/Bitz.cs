using Warpline.Game.Audio;
using Warpline.Game.Lines;
using Warpline.Game.Play;

namespace Warpline.Game.Pickups;

/// <summary>
/// The small spinning diamond a destroyed enemy scatters. It bursts away from the death point, drifts to rest and
/// pulses; within three ship radii it locks on and homes in ever faster, and on touching the ship it raises the
/// score multiplier by its value. Unpicked, it fades out over its last second and is gone after three.
/// </summary>
public sealed class Bitz : VectorDrawable
{
    /// <summary>Seconds a Bitz lives.</summary>
    public const float lifeMax = 3f;

    /// <summary>How much a pick-up adds to the multiplier.</summary>
    public int value = 1;

    /// <summary>Spin rate, degrees per second.</summary>
    public float rotSpeed;

    /// <summary>Homing speed at lock-on, units per second.</summary>
    public float initMoveSpeed;

    /// <summary>Current homing speed, units per second.</summary>
    public float moveSpeed;

    /// <summary>Size of the diamond.</summary>
    public float radius;

    /// <summary>Lock-on distance, squared.</summary>
    public float pickupRadius;

    /// <summary>Colour; its alpha is rewritten every frame by the pulse.</summary>
    public ColorRGBA color = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>Seconds left.</summary>
    public float life;

    /// <summary>Position and spin of the diamond.</summary>
    public Transform? myTransform;

    /// <summary>The diamond's corners in local coordinates; null until the first <see cref="Init"/>.</summary>
    public Vec3[]? points;

    /// <summary>Locked on to the ship.</summary>
    public bool picked;

    /// <summary>Random phase of the pulse, 0..1.</summary>
    public float timeOffset;

    /// <summary>Unit direction of the initial burst.</summary>
    public Vec3 spawnDir;

    /// <summary>Speed of the initial burst, units per second.</summary>
    public float spawnSpeed;

    // The ship's radius squared, taken with pickupRadius at Init: it only changes with the screen.
    private float shipRadiusSquared;

    private readonly Vec3[] corners = new Vec3[4];
    private IPlayState? playState;
    private IScoreSink? scoreSink;
    private BitzPool? ownPool;

    private IPlayState play => playState ??= scene.GetService<IPlayState>();

    protected override void OnSetUp() => Begin();

    protected override void OnTick() => Tick();

    /// <summary>Nothing to set up: everything is started by <see cref="Init"/>.</summary>
    public void Begin() { }

    /// <summary>Starts a Bitz worth <paramref name="val"/> at <paramref name="pos"/>; its spin angle carries over from its last use.</summary>
    public void Init(int val, Vec3 pos)
    {
        RandomSource rng = scene.random;
        float gs = lines.globalScale;
        myTransform ??= transform;
        timeOffset = rng.Range(0f, 1f);
        picked = false;
        life = lifeMax;
        myTransform.position = pos;
        value = val;
        radius = val < 2 ? 20f * gs : (val * 0.1f + 1f) * 20f * gs;
        initMoveSpeed = 200f * gs;
        float shipRadius = ShipState.Radius(play, gs);
        shipRadiusSquared = shipRadius * shipRadius;
        pickupRadius = (shipRadius * 3f) * (shipRadius * 3f);
        rotSpeed = rng.Range(50f, 100f);
        if (rng.Range(0, 100) > 50) rotSpeed = -rotSpeed;
        Vec2 d = MathX.PointOnCircle(1f, rng.Range(0f, 360f));
        spawnDir = new Vec3(d.X, d.Y, 0f);
        spawnSpeed = rng.Range(200f, 300f) * gs;
        // The corners are refilled in place, in a buffer made with the object: a drop per kill must not allocate.
        float r = radius;
        points = corners;
        points[0] = new Vec3(0f, 0.5f * r, 0f);
        points[1] = new Vec3(0.4f * r, 0f, 0f);
        points[2] = new Vec3(0f, -0.5f * r, 0f);
        points[3] = new Vec3(-0.4f * r, 0f, 0f);
    }

    /// <summary>Pulse, age, spin, the burst with its edge bounce, then lock-on and homing.</summary>
    public void Tick()
    {
        IPlayState gm = play;
        if (gm.paused) return;
        float dt = scene.time.deltaTime;
        color.a = MathF.Abs(DetMath.Sin((scene.time.time + timeOffset) * 4f)) * 0.25f + 0.75f;
        if (life < 0f)
        {
            ReturnToPool();
            return;
        }
        if (picked) moveSpeed *= 1.5f;
        life -= dt;
        Transform t = myTransform ??= transform;
        t.rotation += rotSpeed * dt;

        if (!picked)
        {
            Vec3 p = t.position + spawnDir * spawnSpeed * dt;
            RectF b = gm.playBounds;
            if (p.X < b.xMin) { spawnDir.X = -spawnDir.X; p.X = b.xMin; }
            if (p.X > b.xMax) { spawnDir.X = -spawnDir.X; p.X = b.xMax; }
            if (p.Y < b.yMin) { spawnDir.Y = -spawnDir.Y; p.Y = b.yMin; }
            if (p.Y > b.yMax) { spawnDir.Y = -spawnDir.Y; p.Y = b.yMax; }
            t.position = p;
            spawnSpeed *= 0.975f;
        }

        if (!ShipState.TryGetPosition(gm, out Vec3 ship)) return;
        Vec3 d = ship - t.position;
        d.Z = 0f;
        float s = d.LengthSquared();
        if (s < shipRadiusSquared)
        {
            PickedUp();
            return;
        }
        if (s < pickupRadius)
        {
            if (!picked)
            {
                picked = true;
                moveSpeed = initMoveSpeed;
            }
        }
        else if (!picked)
        {
            return;
        }

        // Never past the ship: the step is clamped to the distance left.
        float dist = MathF.Sqrt(s);
        float step = Math.Min(moveSpeed * dt, dist);
        if (dist > 0f) t.position += d / dist * step;
    }

    /// <summary>Credits the pick-up to the multiplier and goes back to the pool.</summary>
    public void PickedUp()
    {
        (scoreSink ??= scene.GetService<IScoreSink>()).BitzPickedUp(value);
        scene.platform.audio.PlaySound(AudioNames.AppleEat, transform, 1f);
        ReturnToPool();
    }

    public override void Draw()
    {
        if (points == null) return;
        float a = life < 1f ? Math.Clamp(life, 0f, 1f) : color.a;
        ColorRGBA8 c = new ColorRGBA(color.r, color.g, color.b, a);
        Transform t = transform;
        Vec2 p0 = Flat(t.TransformPoint(points[0]));
        Vec2 p1 = Flat(t.TransformPoint(points[1]));
        Vec2 p2 = Flat(t.TransformPoint(points[2]));
        Vec2 p3 = Flat(t.TransformPoint(points[3]));
        LineManager lm = lines;
        lm.DrawLine(p0, p1, c);
        lm.DrawLine(p1, p2, c);
        lm.DrawLine(p2, p3, c);
        lm.DrawLine(p3, p0, c);
        lm.DrawLine(p0, p2, c);
        lm.DrawLine(p1, p3, c);
    }

    private void ReturnToPool()
    {
        BitzPool? pool = ownPool ??= scene.GetServiceOrNull<BitzPool>();
        if (pool != null) pool.PoolObject(this);
        else scene.Destroy(gameObject);
    }

    private static Vec2 Flat(Vec3 v) => new(v.X, v.Y);
}
