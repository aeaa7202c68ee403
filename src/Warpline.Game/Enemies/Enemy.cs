using Warpline.Engine.Physics;
using Warpline.Game.Audio;
using Warpline.Game.Backdrop;
using Warpline.Game.Lines;
using Warpline.Game.Pickups;
using Warpline.Game.Play;
using Warpline.Game.Pools;

namespace Warpline.Game.Enemies;

/// <summary>
/// Base of every hostile kind: spawn-in behind a closing reticle, steering with speed and force limits, bouncing
/// off the play-area edges, a fire timer, hits and death (score, pickups, the next-wave check), the outline
/// drawing with its death burst, and the steering toolkit the kinds combine every frame.
/// </summary>
/// <remarks>
/// A kind builds its outline (then <see cref="BuildOutlineData(float)"/>), collider and every size that follows the screen
/// in <see cref="BuildShape"/>, which the base runs at set-up (or earlier, through <see cref="EnsureShape"/>) and
/// again whenever the global scale has moved since, so a resize or a switch to fullscreen reaches pooled and live
/// enemies alike. Its <see cref="Begin"/> and <see cref="Init"/> call the base first; its <see cref="Tick"/> adds
/// its steering and then calls the base.
/// </remarks>
public abstract class Enemy : VectorDrawable
{
    /// <summary>Size of the neighbour-query buffer.</summary>
    public const int MAX_HITS = 10;

    /// <summary>Damage of a bomb blast; such a kill is worth ten times the score.</summary>
    public const int BombDamage = 9999;

    /// <summary>Outline colour.</summary>
    public ColorRGBA color = ColorRGBA.White;

    /// <summary>Points for a kill.</summary>
    public int scoreValue;

    /// <summary>Pickups dropped by a kill.</summary>
    public int gemValue;

    /// <summary>Hits left.</summary>
    public int health;

    /// <summary>Fully spawned and alive: only active enemies hurt the ship, are aimed at and hold back the next wave.</summary>
    public bool active;

    /// <summary>Units per second (z = 0).</summary>
    public Vec3 velocity;

    /// <summary>Accumulated steering force; persists between frames.</summary>
    public Vec3 steering;

    /// <summary>Divides the steering force.</summary>
    public float mass = 1f;

    /// <summary>Length limit of <see cref="steering"/>.</summary>
    public float maxForce;

    /// <summary>Cruising speed used by the steering behaviours.</summary>
    public float maxVelocity;

    /// <summary>Degrees; state of the wander behaviour.</summary>
    public float wanderAngle;

    /// <summary>Number of outline vertices.</summary>
    public int numPoints;

    /// <summary>Outline vertices in local coordinates, already scaled.</summary>
    public Vec3[]? points;

    /// <summary>Per line: unit vector from the centre to the line's midpoint.</summary>
    public Vec3[] lineNormals = [];

    /// <summary>Per line: burst speed, uniform in [50, 100] × gs.</summary>
    public float[] explodeSpeeds = [];

    /// <summary>Number of outline lines.</summary>
    public int numLines;

    /// <summary>Lines as vertex index pairs.</summary>
    public int[] idxs = [];

    /// <summary>Position and rotation.</summary>
    public Transform? myTransform;

    /// <summary>Size of the kind.</summary>
    public float radius;

    /// <summary><see cref="radius"/> squared.</summary>
    public float radiusSquared;

    /// <summary>Length limit of <see cref="velocity"/>; a kind that never sets it stays put.</summary>
    public float speed;

    /// <summary>Turn to face the direction of travel.</summary>
    public bool faceForwards = true;

    /// <summary>Run the fire timer.</summary>
    public bool isFiring;

    /// <summary>Seconds between <see cref="Fire"/> calls.</summary>
    public float fireDelay = 0.1f;

    /// <summary>Countdown to the next <see cref="Fire"/>.</summary>
    public float fireCount;

    /// <summary>0 → 1 while spawning in, above 1 while alive, 0.99 → below 0 while dying.</summary>
    public float life;

    /// <summary>The death burst is playing.</summary>
    public bool dying;

    /// <summary>Still spawning in.</summary>
    public bool spawning;

    /// <summary>Brightening after a hit: 1 on a hit, × 0.9 every frame.</summary>
    public float flash;

    /// <summary>The kinematic body that moves and turns the enemy.</summary>
    public Rigidbody2D? rb;

    /// <summary>Preallocated neighbour-query results.</summary>
    public readonly Collider2D[] hitResults = new Collider2D[MAX_HITS];

    /// <summary>Layers the neighbour queries test; must include the enemies' layer.</summary>
    public int myLayerMask = 1 << PhysicsLayers.Enemy;

    /// <summary>Preferred by the ship's automatic aim.</summary>
    public bool isPriority;

    // Made in the static constructor, which runs before the pools build the first enemy: a lambda left to the first
    // kill would allocate its delegate in play.
    private static readonly Func<Enemy, bool> isHoldingTheWave;

    static Enemy() => isHoldingTheWave = static e => e.active && e.holdsTheWave;

    private IPlayState? playState;
    private IFieldEffects? fieldEffects;
    private IScoreSink? scoreSink;
    private IWaveDirector? waveDirector;
    private WarpGrid? warpGrid;
    private BitzPool? bitzPool;
    private ObjectPool? objectPool;

    /// <summary>The game's flow as the kinds read it, found on first use.</summary>
    protected IPlayState play => playState ??= scene.GetService<IPlayState>();

    /// <summary>Explosions and shakes, found on first use.</summary>
    protected IFieldEffects effects => fieldEffects ??= scene.GetService<IFieldEffects>();

    /// <summary>The warp grid, or null in a scene without one.</summary>
    protected WarpGrid? grid => warpGrid ??= scene.GetServiceOrNull<WarpGrid>();

    /// <summary>The keyed pool the kinds come from and go back to, or null in a scene without one.</summary>
    protected ObjectPool? pool => objectPool ??= scene.GetServiceOrNull<ObjectPool>();

    /// <summary>Where a kill's points go, found on first use.</summary>
    protected IScoreSink score => scoreSink ??= scene.GetService<IScoreSink>();

    /// <summary>
    /// Whether a live one holds the next wave back: the wave starts early once every enemy that does is gone. Rocks
    /// drift on between waves, so they do not.
    /// </summary>
    protected virtual bool holdsTheWave => true;

    /// <summary>The global scale the shape was last built for; 0 before the first build.</summary>
    public float builtScale { get; private set; }

    protected override void OnSetUp() => Begin();

    protected override void OnTick()
    {
        FollowScale();
        Tick();
    }

    // ---- life cycle ----

    /// <summary>Set-up, once per object, the first time it is live (possibly after the first <see cref="Init"/>).</summary>
    public virtual void Begin()
    {
        myTransform = transform;
        gameObject.layer = PhysicsLayers.Enemy;
        EnsureShape();
    }

    /// <summary>
    /// Builds the kind's outline, collider and every size that follows the screen for <paramref name="gs"/>. Runs
    /// once before the enemy is first used and again after every change of scale; <see cref="builtScale"/> is still
    /// the previous scale while it runs. The base has no shape.
    /// </summary>
    protected virtual void BuildShape(float gs) { }

    /// <summary>Builds the shape for the current scale unless it already is (a pool calls it to build ahead of play).</summary>
    protected void EnsureShape()
    {
        float gs = lines.globalScale;
        if (gs == builtScale || !(gs > 0f)) return;
        BuildShape(gs);
        builtScale = gs;
    }

    // Only a shape that has been built follows the scale: the first build stays where the kind puts it.
    private void FollowScale()
    {
        if (builtScale > 0f) EnsureShape();
    }

    /// <summary>Starts (or restarts) the enemy at <paramref name="pos"/>; <see cref="velocity"/> is kept.</summary>
    public virtual void Init(Vec3 pos)
    {
        FollowScale();
        myTransform ??= transform;
        spawning = true;
        life = 0f;
        isFiring = false;
        fireCount = fireDelay;
        active = false;
        dying = false;
        flash = 0f;
        steering = Vec3.Zero;
        Rigidbody2D body = EnsureBody();
        myTransform.position = pos;
        body.MovePosition(new Vec2(pos.X, pos.Y));
        faceForwards = true;
        isPriority = false;
    }

    /// <summary>Flash decay, the spawn-in, dying and alive phases, movement, edge bounce and the fire timer.</summary>
    public virtual void Tick()
    {
        IPlayState gm = play;
        if (gm.paused) return;
        float dt = scene.time.deltaTime;
        if (flash > 0f) flash *= 0.9f;

        if (dying)
        {
            life -= 2f * dt;
            if (life < 0f) ReturnToPool();
            return;
        }
        if (life <= 1f)
        {
            life += 1.5f * dt;
            return;
        }

        spawning = false;
        active = true;
        if (!gm.running) return;

        steering = ClampLength(steering, maxForce);
        steering /= mass;
        velocity = ClampLength(velocity + steering, speed);
        Rigidbody2D body = EnsureBody();
        if (faceForwards) body.MoveRotation(AngleFromUp(velocity));

        Vec3 p = transform.position + velocity * dt;
        RectF b = gm.playBounds;
        if (p.X < b.xMin) { steering.X = -steering.X; velocity.X = -velocity.X; p.X = b.xMin; }
        if (p.X > b.xMax) { steering.X = -steering.X; velocity.X = -velocity.X; p.X = b.xMax; }
        if (p.Y < b.yMin) { steering.Y = -steering.Y; velocity.Y = -velocity.Y; p.Y = b.yMin; }
        if (p.Y > b.yMax) { steering.Y = -steering.Y; velocity.Y = -velocity.Y; p.Y = b.yMax; }
        body.MovePosition(new Vec2(p.X, p.Y));

        if (isFiring)
        {
            fireCount -= dt;
            if (fireCount < 0f)
            {
                fireCount = fireDelay;
                Fire();
            }
        }
    }

    /// <summary>Called by the fire timer; the firing kinds define it.</summary>
    public virtual void Fire() { }

    /// <summary>Takes <paramref name="damage"/> at <paramref name="hitPt"/>; dies at zero health or when forced.</summary>
    public virtual void Hit(int damage, Vec3 hitPt, Vec3 direction, bool forceKill)
    {
        if (forceKill)
        {
            DoDeath(true);
            return;
        }
        if (damage == BombDamage) scoreValue *= 10;
        flash = 1f;
        health -= damage;
        if (health <= 0)
        {
            DoDeath(false);
            return;
        }
        effects.Splode(hitPt, 0f, 1f, color * 1.25f, 250f, 400f, 8, 1f);
        grid?.ApplyDirectedForce(new Vec3(0f, 0f, 500f), hitPt, 40f * lines.globalScale);
        scene.platform.audio.PlaySound(AudioNames.AsteroidHit, transform.position);
    }

    /// <summary>
    /// Starts the death burst. Unless forced (a field clear): grid push, score and pickups (none while still
    /// spawning in), shake, sound and, when no active enemy is left, the next wave.
    /// </summary>
    public virtual void DoDeath(bool forceKill)
    {
        bool wasSpawning = spawning;
        dying = true;
        active = false;
        life = 0.99f;
        IFieldEffects fx = effects;
        Vec3 pos = transform.position;
        fx.Splode(pos, 0f, 1f, color * 1.25f, 500f, 800f, 16, 4f);
        if (forceKill) return;

        grid?.ApplyDirectedForce(new Vec3(0f, 0f, 1000f), pos, 80f * lines.globalScale);
        if (!wasSpawning)
        {
            score.ScoreKill(scoreValue);
            DropPickups(pos);
        }
        fx.Shake(30f, 0.75f);
        scene.platform.audio.PlaySound(AudioNames.PhaseExplode, pos);

        if (ActiveEnemyCount(scene) == 0)
        {
            (waveDirector ??= scene.GetServiceOrNull<IWaveDirector>())?.NextWave();
        }
    }

    /// <summary>Scatters <see cref="gemValue"/> Bitz of value 1 at <paramref name="pos"/>, as many as the pool has free.</summary>
    protected void DropPickups(Vec3 pos)
    {
        BitzPool? drops = bitzPool ??= scene.GetServiceOrNull<BitzPool>();
        for (int i = 0; i < gemValue && drops != null; i++) (drops.GetObject() as Bitz)?.Init(1, pos);
    }

    /// <summary>
    /// Live enemies that hold back the next wave: active ones only, so those still spawning in do not count.
    /// </summary>
    public static int ActiveEnemyCount(Scene scene) => scene.CountActive(isHoldingTheWave);

    private void ReturnToPool()
    {
        ObjectPool? keyed = pool;
        if (keyed != null) keyed.PoolObject(gameObject);
        else scene.Destroy(gameObject);
    }

    // ---- drawing ----

    /// <summary>
    /// Fills <see cref="lineNormals"/> and <see cref="explodeSpeeds"/> from <see cref="points"/> and
    /// <see cref="idxs"/>; a kind calls it in its <see cref="BuildShape"/> once its outline is built. A rebuild for
    /// a new scale keeps the burst speeds it drew and scales them, so a resize draws nothing from the random source.
    /// </summary>
    protected void BuildOutlineData(float gs)
    {
        BuildOutlineData(gs, explodeSpeeds.Length != numLines || !(builtScale > 0f));
    }

    /// <summary><see cref="BuildOutlineData(float)"/> at the current scale, for an outline built outside <see cref="BuildShape"/>.</summary>
    protected void BuildOutlineData() => BuildOutlineData(lines.globalScale, true);

    private void BuildOutlineData(float gs, bool draw)
    {
        if (points == null) return;
        if (lineNormals.Length != numLines) lineNormals = new Vec3[numLines];
        if (explodeSpeeds.Length != numLines) explodeSpeeds = new float[numLines];
        float ratio = draw ? 1f : gs / builtScale;
        for (int i = 0; i < numLines; i++)
        {
            Vec3 mid = (points[idxs[2 * i]] + points[idxs[2 * i + 1]]) / 2f;
            lineNormals[i] = Normalise(mid);
            explodeSpeeds[i] = draw ? scene.random.Range(50f, 100f) * gs : explodeSpeeds[i] * ratio;
        }
    }

    /// <summary>
    /// Makes the outline's buffers for <paramref name="pointCount"/> points and the line pairs of
    /// <paramref name="lineIndices"/> without building the shape, for a kind that builds it only at set-up.
    /// </summary>
    protected void ReserveOutline(int pointCount, int[] lineIndices)
    {
        points = Reuse(points, pointCount);
        if (idxs.Length != lineIndices.Length) idxs = (int[])lineIndices.Clone();
        int lineCount = lineIndices.Length / 2;
        if (lineNormals.Length != lineCount) lineNormals = new Vec3[lineCount];
        if (explodeSpeeds.Length != lineCount) explodeSpeeds = new float[lineCount];
    }

    /// <summary><paramref name="buffer"/> when it holds <paramref name="length"/> entries, else a new array of that length.</summary>
    protected static T[] Reuse<T>(T[]? buffer, int length) => buffer != null && buffer.Length == length ? buffer : new T[length];

    public override void Draw()
    {
        if (points == null) return;
        LineManager lm = lines;
        float a = life < 1f ? life * color.a : color.a;
        var c = new ColorRGBA(Math.Clamp(color.r + flash, 0f, 1f), Math.Clamp(color.g + flash, 0f, 1f),
            Math.Clamp(color.b + flash, 0f, 1f), Math.Clamp(a, 0f, 1f));
        ColorRGBA8 c8 = c;

        Vec3 o = transform.position;
        float rad = transform.rotation * (MathF.PI / 180f);
        float cs = DetMath.Cos(rad), sn = DetMath.Sin(rad);

        if (spawning && !dying)
        {
            float s = 2f * radius * (1f - life);
            float l = 20f * lm.globalScale;
            ColorRGBA8 w = new ColorRGBA(1f, 1f, 1f, Math.Clamp(1f - life, 0f, 1f));
            Corner(lm, o, cs, sn, -s, s, l, -l, w);
            Corner(lm, o, cs, sn, s, s, -l, -l, w);
            Corner(lm, o, cs, sn, s, -s, -l, l, w);
            Corner(lm, o, cs, sn, -s, -s, l, l, w);
        }

        bool burst = dying && life < 1f;
        for (int i = 0; i < numLines; i++)
        {
            Vec3 p0 = points[idxs[2 * i]];
            Vec3 p1 = points[idxs[2 * i + 1]];
            if (burst && i < lineNormals.Length)
            {
                Vec3 off = lineNormals[i] * (explodeSpeeds[i] * (1f - life));
                p0 += off;
                p1 += off;
            }
            lm.DrawLine(ToWorld(o, cs, sn, p0.X, p0.Y), ToWorld(o, cs, sn, p1.X, p1.Y), c8);
        }
    }

    // Two reticle arms from the corner (x, y): one along x by dx, one along y by dy.
    private static void Corner(LineManager lm, Vec3 o, float cs, float sn, float x, float y, float dx, float dy, ColorRGBA8 col)
    {
        Vec2 corner = ToWorld(o, cs, sn, x, y);
        lm.DrawLine(corner, ToWorld(o, cs, sn, x + dx, y), col);
        lm.DrawLine(corner, ToWorld(o, cs, sn, x, y + dy), col);
    }

    private static Vec2 ToWorld(Vec3 o, float cs, float sn, float x, float y) => new(o.X + x * cs - y * sn, o.Y + x * sn + y * cs);

    // ---- steering toolkit ----

    /// <summary>Towards <paramref name="target"/> at cruising speed.</summary>
    public Vec3 SteerForSeek(Vec3 target, float weight)
        => (Normalise(Flat(target - transform.position)) * maxVelocity - velocity) * weight;

    /// <summary>Away from <paramref name="target"/> at three times cruising speed.</summary>
    public Vec3 SteerForFlee(Vec3 target, float weight)
        => (Normalise(Flat(transform.position - target)) * maxVelocity * 3f - velocity) * weight;

    /// <summary>Away from the average position of the other enemies within <paramref name="rad"/>; zero without any.</summary>
    public Vec3 SteerForSeparation(float rad, float weight)
    {
        if (!NeighbourAverage(rad, out Vec3 avg)) return Vec3.Zero;
        return Normalise(Flat(transform.position - avg)) * maxVelocity * weight;
    }

    /// <summary>Towards the average position of the other enemies within <paramref name="rad"/>; zero without any.</summary>
    public Vec3 SteerForCohesion(float rad, float weight)
    {
        if (!NeighbourAverage(rad, out Vec3 avg)) return Vec3.Zero;
        return Normalise(Flat(avg - transform.position)) * maxVelocity * weight;
    }

    /// <summary>A point on a circle ahead of the enemy that drifts by up to ±<paramref name="angle"/>/2 degrees a call.</summary>
    public Vec3 SteerForWander(float circleRadius, float angle, float weight)
    {
        float r = circleRadius * lines.globalScale;
        Vec3 centre = Normalise(velocity) * r;
        float w = wanderAngle * (MathF.PI / 180f);
        var offset = new Vec3(r * DetMath.Cos(w), r * DetMath.Sin(w), 0f);
        wanderAngle += scene.random.Range(0f, 1f) * angle - angle / 2f;
        return (centre + offset) * weight;
    }

    private bool NeighbourAverage(float rad, out Vec3 avg)
    {
        Vec3 me = transform.position;
        int n = Physics2D.For(scene).OverlapCircle(new Vec2(me.X, me.Y), rad, myLayerMask, hitResults, out _);
        Vec3 sum = Vec3.Zero;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            Enemy? other = hitResults[i].GetBehaviour<Enemy>();
            if (other == null || other == this) continue;
            sum += other.transform.position;
            count++;
        }
        avg = count > 0 ? Flat(sum / count) : Vec3.Zero;
        return count > 0;
    }

    // ---- helpers ----

    /// <summary>Unit vector along <paramref name="v"/>; zero for a vector shorter than 1e-5 or an undefined one.</summary>
    public static Vec3 Normalise(Vec3 v)
    {
        float len = v.Length();
        if (!(len >= 1e-5f) || float.IsInfinity(len)) return Vec3.Zero;
        return v / len;
    }

    /// <summary><paramref name="v"/> shortened to at most <paramref name="max"/>.</summary>
    public static Vec3 ClampLength(Vec3 v, float max)
    {
        float sq = v.LengthSquared();
        if (sq <= max * max) return v;
        if (!(max > 0f)) return Vec3.Zero;
        return v * (max / MathF.Sqrt(sq));
    }

    /// <summary>Signed angle in degrees from (0, 1) to <paramref name="v"/> in the play plane; 0 for a zero vector.</summary>
    public static float AngleFromUp(Vec3 v)
    {
        Vec3 n = Normalise(new Vec3(v.X, v.Y, 0f));
        if (n == Vec3.Zero) return 0f;
        return DetMath.Atan2(-n.X, n.Y) * (180f / MathF.PI);
    }

    private static Vec3 Flat(Vec3 v) => new(v.X, v.Y, 0f);

    private Rigidbody2D EnsureBody()
    {
        rb ??= GetBehaviour<Rigidbody2D>() ?? gameObject.AddBehaviour<Rigidbody2D>();
        return rb;
    }
}
