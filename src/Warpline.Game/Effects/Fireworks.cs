using Warpline.Game.Lines;

namespace Warpline.Game.Effects;

/// <summary>
/// A burst of up to 512 sparks flying out from a point, slowing, bouncing off the play-area edges and fading,
/// each drawn as a tapering streak behind its head. Armed by an explosion request (FieldEffects.Splode); goes back to
/// its pool by itself once every spark has died. It keeps running while play is paused.
/// </summary>
public sealed class Fireworks : VectorDrawable
{
    /// <summary>Spark capacity of one burst.</summary>
    public const int MAX_PARTICLES = 512;

    /// <summary>Sparks in the current burst.</summary>
    public int numParticles;

    /// <summary>Current spark positions in pixels.</summary>
    public Vec3[] positions = [];

    /// <summary>Positions before the last step.</summary>
    public Vec3[] lastPositions = [];

    /// <summary>Unit direction of each spark in the play plane.</summary>
    public Vec3[] velocities = [];

    /// <summary>Pixels per second.</summary>
    public float[] speeds = [];

    /// <summary>Seconds left.</summary>
    public float[] lifetimes = [];

    /// <summary>Spark colours.</summary>
    public ColorRGBA[] colors = [];

    /// <summary>Spark still alive.</summary>
    public bool[] alives = [];

    /// <summary>Stops the animation; the game never sets it.</summary>
    public bool isPaused;

    /// <summary>Streak length factor.</summary>
    public float lengthScale;

    /// <summary>Head width in base units.</summary>
    public float thickness;

    /// <summary>Brightness of the whole burst: 1 at arming, × 0.95 per frame.</summary>
    public float fade;

    /// <summary>The rectangle the sparks bounce in.</summary>
    public RectF bounds;

    private bool setUpDone;
    private FireworkPool? ownPool;

    // Pooled bursts are made long before their first use: their spark buffers are made with them, so the first
    // burst of each instance in play allocates nothing.
    protected override void OnCreate() => SetUp();

    protected override void OnSetUp() => SetUp();

    private void SetUp()
    {
        if (setUpDone) return;
        setUpDone = true;
        positions = new Vec3[MAX_PARTICLES];
        lastPositions = new Vec3[MAX_PARTICLES];
        velocities = new Vec3[MAX_PARTICLES];
        speeds = new float[MAX_PARTICLES];
        lifetimes = new float[MAX_PARTICLES];
        colors = new ColorRGBA[MAX_PARTICLES];
        alives = new bool[MAX_PARTICLES];
        numParticles = 0;
        isPaused = false;
    }

    /// <summary>
    /// Arms a burst of <paramref name="num"/> × <paramref name="density"/> sparks (at most 512) at
    /// <paramref name="pos"/>; speeds in pixels per second, <paramref name="life"/> in seconds.
    /// </summary>
    public void Init(Vec3 pos, float startRadius, float life, ColorRGBA col, float minSpeed, float maxSpeed, int num,
        RectF inbounds, int density, float length)
    {
        bounds = inbounds;
        SetUp();
        lengthScale = length;
        thickness = LineWidth() * 1.5f;
        fade = 1f;
        transform.position = pos;

        long wanted = (long)num * density;
        numParticles = (int)Math.Clamp(wanted, 0L, MAX_PARTICLES);
        RandomSource rng = RenderRandom.For(scene);
        for (int i = 0; i < numParticles; i++)
        {
            positions[i] = pos;
            lastPositions[i] = pos;
            speeds[i] = rng.Range(minSpeed, maxSpeed);
            lifetimes[i] = rng.Range(0.95f, 1.05f) * life;
            colors[i] = col;
            alives[i] = true;
            Vec3 v = new(rng.Range(-1f, 1f), rng.Range(-1f, 1f), 0f);
            float len = v.Length();
            velocities[i] = len > 1e-5f ? v / len : Vec3.Zero;
            positions[i] += velocities[i] * startRadius;
            lastPositions[i] = positions[i];
        }
    }

    protected override void OnTick()
    {
        if (isPaused) return;
        Step(scene.time.deltaTime);
    }

    /// <summary>One animation step of <paramref name="dt"/> seconds; a spent burst returns itself to its pool.</summary>
    public void Step(float dt)
    {
        if (fade > 0.001f) fade *= 0.95f;
        bool anyAlive = false;
        float xMin = bounds.xMin, xMax = bounds.xMax, yMin = bounds.yMin, yMax = bounds.yMax;
        for (int i = 0; i < numParticles; i++)
        {
            if (!alives[i]) continue;
            anyAlive = true;
            lifetimes[i] -= dt;
            if (lifetimes[i] < 0f)
            {
                alives[i] = false;
                continue;
            }
            lastPositions[i] = positions[i];
            Vec3 p = positions[i] + velocities[i] * speeds[i] * dt;
            if (p.X < xMin || p.X > xMax) velocities[i].X = -velocities[i].X;
            if (p.Y < yMin || p.Y > yMax) velocities[i].Y = -velocities[i].Y;
            p.X = Math.Clamp(p.X, xMin, Math.Max(xMin, xMax));
            p.Y = Math.Clamp(p.Y, yMin, Math.Max(yMin, yMax));
            speeds[i] *= 0.985f;
            positions[i] = p;
        }
        if (anyAlive) return;

        FireworkPool? pool = ownPool ??= scene.GetServiceOrNull<FireworkPool>();
        if (pool != null) pool.PoolObject(this);
        else scene.Destroy(gameObject);
    }

    public override void Draw()
    {
        if (numParticles == 0) return;
        LineManager lm = lines;
        for (int i = 0; i < numParticles; i++)
        {
            Vec3 head = positions[i];
            Vec3 d = lastPositions[i] - head;
            var a = new Vec2(head.X, head.Y);
            var b = new Vec2(head.X + d.X * lengthScale, head.Y + d.Y * lengthScale);
            ColorRGBA c = colors[i];
            ColorRGBA8 ca = c.WithAlpha(c.a * fade);
            ColorRGBA8 cb = c.WithAlpha(c.a * fade * 0.5f);
            lm.Draw3DLine(a, b, ca, cb, thickness, thickness * 0.5f);
        }
    }

    // A burst armed in a scene without lines (the pools' own tests) still gets a sensible width.
    private float LineWidth() => scene.TryGetService(out LineManager? lm) ? lm.lineWidth : 5f;
}
